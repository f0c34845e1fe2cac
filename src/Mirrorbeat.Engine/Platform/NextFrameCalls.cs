namespace Mirrorbeat.Engine.Platform;

/// <summary>
/// The answers a made-up store owes, raised at its next update as a real store's arrive later:
/// what a handler asks for while they are raised waits for the update after.
/// </summary>
internal sealed class NextFrameCalls
{
    private readonly List<Action> due = new();

    public void Add(Action call) => due.Add(call);

    /// <summary>Raises every call owed before this update, in the order they were added.</summary>
    public void RaiseDue()
    {
        if (due.Count == 0)
        {
            return;
        }
        var now = due.ToArray();
        due.Clear();
        foreach (var raise in now)
        {
            raise();
        }
    }
}
