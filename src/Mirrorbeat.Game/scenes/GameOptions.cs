using Mirrorbeat.Game.Play;

namespace Mirrorbeat.Game.Scenes;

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

    /// <summary>Begin a run on the track of the day as soon as the title shows and the day is known (--daily).</summary>
    public bool Daily { get; set; }

    /// <summary>The settings this run uses over what is stored (the flags --reduce-motion, --offset MS and the like).</summary>
    public RunSettings SettingsForRun { get; set; } = new();

    /// <summary>Reduce motion for this run only, whatever is stored.</summary>
    public bool ReduceMotion { get => SettingsForRun.IsOn(GameSettings.Motion); set => SettingsForRun.SetOn(GameSettings.Motion, value); }

    /// <summary>Reduce flashing for this run only.</summary>
    public bool ReduceFlashing { get => SettingsForRun.IsOn(GameSettings.Flashing); set => SettingsForRun.SetOn(GameSettings.Flashing, value); }

    /// <summary>The same track every attempt, for this run only.</summary>
    public bool SameTrack { get => SettingsForRun.IsOn(GameSettings.Track); set => SettingsForRun.SetOn(GameSettings.Track, value); }

    /// <summary>The audio/visual offset in milliseconds for this run only; null uses the stored one.</summary>
    public int? OffsetMs { get => SettingsForRun[GameSettings.Offset]; set => SettingsForRun[GameSettings.Offset] = value; }

    /// <summary>Practice runs for this run of the game only.</summary>
    public bool Practice { get => SettingsForRun.IsOn(GameSettings.PracticeRuns); set => SettingsForRun.SetOn(GameSettings.PracticeRuns, value); }

    /// <summary>The best run's ghost for this run of the game only.</summary>
    public bool Ghost { get => SettingsForRun.IsOn(GameSettings.BestRunGhost); set => SettingsForRun.SetOn(GameSettings.BestRunGhost, value); }

    /// <summary>The time server the start-up date check asks; null or empty keeps the toolkit's placeholder (the check then fails at once).</summary>
    public string? TimeServerUrl { get; set; }

    /// <summary>The track the runs play (a song file opened from the command line); null leaves <see cref="Track.Current"/> as it is.</summary>
    public Track? Track { get; set; }

    /// <summary>Where generated content may be cached between starts; null disables the cache.</summary>
    public string? CacheDirectory { get; set; }

    /// <summary>A line the title shows when this run cannot save scores or settings (why, in a few words); null when it can.</summary>
    public string? StorageNotice { get; set; }
}
