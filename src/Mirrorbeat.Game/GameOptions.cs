namespace Mirrorbeat.Game;

/// <summary>How the host wants the game to run (from the command line).</summary>
public sealed class GameOptions
{
    /// <summary>No window: a simulated clock and the silent audio device.</summary>
    public bool Headless { get; set; }

    /// <summary>Press the start button on the first frame in which the title shows.</summary>
    public bool StartRun { get; set; }

    /// <summary>Runners ignore spikes.</summary>
    public bool Invincible { get; set; }

    /// <summary>The look-ahead policy holds the jump control instead of the player.</summary>
    public bool Autoplay { get; set; }

    /// <summary>Reduce motion for this run only, whatever is stored (--reduce-motion).</summary>
    public bool ReduceMotion { get; set; }

    /// <summary>Reduce flashing for this run only (--reduce-flashing).</summary>
    public bool ReduceFlashing { get; set; }

    /// <summary>The same track every attempt, for this run only (--same-track).</summary>
    public bool SameTrack { get; set; }

    /// <summary>The audio/visual offset in milliseconds for this run only (--offset MS); null uses the stored one.</summary>
    public int? OffsetMs { get; set; }

    /// <summary>Practice runs for this run of the game only (--practice).</summary>
    public bool Practice { get; set; }

    /// <summary>The best run's ghost for this run of the game only (--ghost).</summary>
    public bool Ghost { get; set; }

    /// <summary>The time server the start-up date check asks; null or empty keeps the toolkit's placeholder (the check then fails at once).</summary>
    public string? TimeServerUrl { get; set; }

    /// <summary>Where generated content may be cached between starts; null disables the cache.</summary>
    public string? CacheDirectory { get; set; }

    /// <summary>A line the title shows when this run cannot save scores or settings (why, in a few words); null when it can.</summary>
    public string? StorageNotice { get; set; }
}
