namespace Mirrorbeat.Game.Play;

/// <summary>
/// Runs begun: since the game started (it lives for the process, as the previous score does) and
/// ever of the track played, stored under <see cref="StoredNumbers.AttemptsTotalKey"/>. The stored total is read again
/// at each count, so what is stored is always the count the player sees.
/// </summary>
public sealed class AttemptCounter
{
    /// <summary>Runs begun since the game started.</summary>
    public int ThisSession { get; private set; }

    /// <summary>Runs ever begun, as last stored (0 before the first run of this process).</summary>
    public int Total { get; private set; }

    /// <summary>A run of <paramref name="track"/> begins: one more of each, and the track's total stored at once.</summary>
    public void Count(Track track)
    {
        ThisSession = OneMore(ThisSession);
        Total = OneMore(StoredNumbers.AttemptsTotal(track));
        StoredNumbers.StoreAttemptsTotal(track, Total);
    }

    // A count that has reached the largest int stays there rather than turning negative.
    private static int OneMore(int count) => count == int.MaxValue ? count : count + 1;
}
