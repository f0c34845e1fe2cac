namespace Mirrorbeat.Engine.Scenes;

/// <summary>An item that remembers where it sits in a <see cref="SwapRemoveList{T}"/> (-1 when it is not in one).</summary>
internal interface ISwapRemoveItem
{
    int ActiveIndex { get; set; }
}

/// <summary>
/// The active items of a kind: a world's bodies or colliders, the renderers to draw. Adding and
/// removing cost O(1) whatever the size, which keeps pooled objects cheap to switch on and off;
/// the order of the items is not kept.
/// </summary>
internal sealed class SwapRemoveList<T>
    where T : class, ISwapRemoveItem
{
    private readonly List<T> items = new();

    public int Count => items.Count;

    public T this[int index] => items[index];

    public void Add(T item)
    {
        if (item.ActiveIndex >= 0)
        {
            return;
        }
        item.ActiveIndex = items.Count;
        items.Add(item);
    }

    public void Remove(T item)
    {
        int index = item.ActiveIndex;
        if (index < 0)
        {
            return;
        }
        int last = items.Count - 1;
        var moved = items[last];
        items[index] = moved;
        moved.ActiveIndex = index;
        items.RemoveAt(last);
        item.ActiveIndex = -1;
    }

    /// <summary>Empties the list; every item it held is out of it again.</summary>
    public void Clear()
    {
        for (int i = 0; i < items.Count; i++)
        {
            items[i].ActiveIndex = -1;
        }
        items.Clear();
    }
}
