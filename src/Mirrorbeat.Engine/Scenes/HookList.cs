namespace Mirrorbeat.Engine.Scenes;

/// <summary>
/// The components of one hook kind (per frame, fixed step or interface pass) in creation order,
/// each with a flag saying whether it runs now (started, enabled and active). Most of a scene's
/// components are pooled copies lying inactive; the per-frame walk reads only the flags, a small
/// dense array, instead of touching every component and its object.
/// </summary>
internal sealed class HookList
{
    private readonly HookFlags kind;
    private Component[] items = new Component[256];
    private bool[] runnable = new bool[256];

    public HookList(HookFlags kind) => this.kind = kind;

    public int Count { get; private set; }

    public void Add(Component c)
    {
        if (Count == items.Length)
        {
            Array.Resize(ref items, Count * 2);
            Array.Resize(ref runnable, Count * 2);
        }
        items[Count] = c;
        runnable[Count] = false;
        SetSlot(c, Count);
        Count++;
    }

    public void SetRunnable(int slot, bool value) => runnable[slot] = value;

    /// <summary>The first index from <paramref name="from"/> below <paramref name="end"/> whose component runs now, or -1.</summary>
    public int NextRunnable(int from, int end)
    {
        end = Math.Min(end, Count);
        if (from >= end)
        {
            return -1;
        }
        if (runnable[from])
        {
            return from;
        }
        // A vectorised search skips the long stretches of sleeping pool copies.
        int found = runnable.AsSpan(from + 1, end - from - 1).IndexOf(true);
        return found < 0 ? -1 : from + 1 + found;
    }

    public Component At(int index) => items[index];

    /// <summary>The component at <paramref name="index"/> when it runs now, else null.</summary>
    public Component? RunnableAt(int index) => index < Count && runnable[index] ? items[index] : null;

    /// <summary>Drops destroyed components, keeping the order of the rest.</summary>
    public void RemoveDestroyed()
    {
        int kept = 0;
        for (int i = 0; i < Count; i++)
        {
            var c = items[i];
            if (c.IsDestroyed)
            {
                SetSlot(c, -1);
                continue;
            }
            items[kept] = c;
            runnable[kept] = runnable[i];
            SetSlot(c, kept);
            kept++;
        }
        Array.Clear(items, kept, Count - kept);
        Array.Clear(runnable, kept, Count - kept);
        Count = kept;
    }

    private void SetSlot(Component c, int slot)
    {
        switch (kind)
        {
            case HookFlags.Update:
                c.UpdateSlot = slot;
                break;
            case HookFlags.FixedUpdate:
                c.FixedSlot = slot;
                break;
            default:
                c.GuiSlot = slot;
                break;
        }
    }
}
