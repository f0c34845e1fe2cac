namespace Mirrorbeat.Game.Play;

/// <summary>
/// "3, 2, 1" before a paused run goes on, one number per chart step, so the player finds the
/// beat again before the runners move. It runs on unscaled time: the game's own time stands still
/// until the count is done.
/// </summary>
public sealed class CountIn
{
    /// <summary>Numbers counted: 3, 2, 1.</summary>
    public const int Counts = 3;

    /// <summary>Seconds each number shows: one chart step.</summary>
    public const float StepSeconds = ChartClock.StepSeconds;

    private float elapsed;

    /// <summary>True from <see cref="Start"/> until the count runs out or is cancelled.</summary>
    public bool Running { get; private set; }

    /// <summary>The number showing now (3, 2 or 1); 0 when no count runs.</summary>
    public int Showing => Running ? Counts - Math.Min(Counts - 1, (int)(elapsed / StepSeconds)) : 0;

    public void Start()
    {
        elapsed = 0;
        Running = true;
    }

    public void Cancel() => Running = false;

    /// <summary>Moves the count on by <paramref name="unscaledDeltaTime"/>; true in the step in which it runs out.</summary>
    public bool Step(float unscaledDeltaTime)
    {
        if (!Running)
        {
            return false;
        }
        elapsed += MathF.Max(0, unscaledDeltaTime);
        if (elapsed < Counts * StepSeconds)
        {
            return false;
        }
        Running = false;
        return true;
    }
}
