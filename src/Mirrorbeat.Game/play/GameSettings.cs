using Mirrorbeat.Engine.InputSystem;
using Mirrorbeat.Engine.Logging;
using Mirrorbeat.Engine.Statics;
using ZOQ;

namespace Mirrorbeat.Game.Play;

/// <summary>
/// The player's settings beside the volume: reduce motion, reduce flashing, the audio/visual
/// offset, the same track every attempt, practice runs, the best run's ghost and the control
/// bindings. Each is stored with the
/// preferences and applies from the frame it changes. A command-line flag can switch one on (or
/// set the offset) for a single run: that run sees it, and what is stored stays as it was until the
/// player changes the setting on the panel. Everything is off (and the offset 0) by default, and
/// off is exactly the game as it always played.
/// </summary>
public static class GameSettings
{
    /// <summary>Int, 1 = no picture pulse, flips cross-fade, no screen shake (default 0).</summary>
    public const string REDUCE_MOTION_KEY = "ReduceMotion";

    /// <summary>Int, 1 = faint bursts and streaks kept off the runners' band, one death-ring colour (default 0).</summary>
    public const string REDUCE_FLASHING_KEY = "ReduceFlashing";

    /// <summary>Int, milliseconds the chart runs behind the heard song (default 0, -250..250).</summary>
    public const string AUDIO_OFFSET_KEY = "AudioOffsetMs";

    /// <summary>Int, 1 = every attempt lays the same track (default 0).</summary>
    public const string SAME_TRACK_KEY = "SameTrack";

    /// <summary>Int, 1 = runs are practice: spikes do not end them, each hit is counted and marked (default 0).</summary>
    public const string PRACTICE_KEY = "Practice";

    /// <summary>Int, 1 = a faint copy of the best run's runners plays alongside a run (default 0).</summary>
    public const string GHOST_KEY = "Ghost";

    /// <summary>Text, the control bindings as <see cref="ControlBindings.Format"/> writes them (absent: the defaults).</summary>
    public const string CONTROLS_KEY = "Controls";

    /// <summary>Text, the last track chosen on the title: a song file's full path, or empty for the built-in song.</summary>
    public const string LAST_TRACK_KEY = "LastTrack";

    /// <summary>Largest offset either way, in milliseconds.</summary>
    public const int MaxOffsetMs = 250;

    public static readonly Setting<bool> Motion = Settings.Switch(REDUCE_MOTION_KEY, "Reduce motion",
        "--reduce-motion", "no picture pulse or screen shake, flips cross-fade (this run)");

    public static readonly Setting<bool> Flashing = Settings.Switch(REDUCE_FLASHING_KEY, "Reduce flashing",
        "--reduce-flashing", "faint bursts and streaks off the runners' band (this run)");

    public static readonly Setting<int> Offset = Settings.Number(AUDIO_OFFSET_KEY, -MaxOffsetMs, MaxOffsetMs, "ms", "Audio offset",
        "--offset", "MS", "the chart runs MS milliseconds behind the song, -250..250 (this run)");

    public static readonly Setting<bool> Track = Settings.Switch(SAME_TRACK_KEY, "Same track every attempt",
        "--same-track", "every attempt lays the same track (this run)");

    public static readonly Setting<bool> PracticeRuns = Settings.Switch(PRACTICE_KEY, "Practice (spikes only count)",
        "--practice", "practice runs: spikes are counted, not the end (this run)");

    public static readonly Setting<bool> BestRunGhost = Settings.Switch(GHOST_KEY, "Ghost of the best run",
        "--ghost", "a faint copy of the best run's runners alongside (this run)");

    /// <summary>
    /// The track chosen last, opened again at the next start. Not among <see cref="All"/>: those
    /// are whole numbers with a flag each, which a replay's preferences carry; this is a path.
    /// </summary>
    public static readonly TextSetting LastTrack = new(LAST_TRACK_KEY);

    /// <summary>Every setting, in the order the usage lists their flags.</summary>
    public static readonly IReadOnlyList<Setting> All = [Motion, Flashing, Offset, Track, PracticeRuns, BestRunGhost];

    static GameSettings() => ClassState.Register(typeof(GameSettings), Reset, nameof(All), nameof(LastTrack));

    /// <summary>No picture pulse scaling, flips as a cross-fade to the mirrored picture, no screen shake.</summary>
    public static bool ReduceMotion => Motion.Value;

    /// <summary>Bursts and streaks at most a quarter opaque and never over the runners' band; the death ring keeps one colour; the picture still (<see cref="StillPicture"/>).</summary>
    public static bool ReduceFlashing => Flashing.Value;

    /// <summary>
    /// The picture holds still (no pulse, no shake, flips as a cross-fade): with reduced motion, and
    /// with reduced flashing too, since a pulsing, shaking or squeezed picture makes the lit edges of
    /// the lanes flicker over an area the usual flash rule counts.
    /// </summary>
    public static bool StillPicture => ReduceMotion || ReduceFlashing;

    /// <summary>Each attempt's lanes come from one fixed seed of the song, so the layout can be learnt.</summary>
    public static bool SameTrack => Track.Value;

    /// <summary>Runs begun while this is on are practice runs: spikes count as hits instead of ending them, and the best score is never written.</summary>
    public static bool Practice => PracticeRuns.Value;

    /// <summary>A faint copy of the best run's runners plays alongside each run.</summary>
    public static bool Ghost => BestRunGhost.Value;

    /// <summary>How far the chart clock runs behind the heard song, in milliseconds (negative: ahead).</summary>
    public static int OffsetMs => Offset.Value;

    /// <summary>The offset in seconds, as the chart clock takes it.</summary>
    public static float OffsetSeconds => OffsetMs / 1000f;

    /// <summary>Everything the command line set for this run (by <see cref="Setting.Key"/>), to be put back after a replay has had its own way.</summary>
    public static RunSettings RunOverrides
    {
        get
        {
            var run = new RunSettings();
            foreach (var setting in All)
            {
                if (setting.ForRunStoredForm is { } value)
                {
                    run[setting] = value;
                }
            }
            return run;
        }
        set
        {
            foreach (var setting in All)
            {
                setting.ForRunStoredForm = value?.Get(setting);
            }
        }
    }

    /// <summary>
    /// Reads the stored settings, and puts the stored bindings in force when there are any. A value
    /// that makes no sense is reported once, repaired in the store and read as its default.
    /// </summary>
    public static void Load()
    {
        foreach (var setting in All)
        {
            setting.Load();
        }
        LastTrack.Load();
        LoadBindings();
    }

    /// <summary>Puts <paramref name="bindings"/> in force and stores them; the defaults are stored as no entry at all.</summary>
    public static void SetBindings(ControlBindings bindings)
    {
        Input.Bindings = bindings;
        if (bindings.SameAs(ControlBindings.Defaults))
        {
            ExpandedPlayerPrefs.DeleteKey(CONTROLS_KEY, false);
        }
        else
        {
            ExpandedPlayerPrefs.SetString(CONTROLS_KEY, bindings.Format(), false);
        }
    }

    /// <summary>
    /// The stored bindings, when there are any and they can be used whole: a table that cannot be
    /// read, leaves a control without any binding or gives one key to two controls is set aside
    /// with one warning and the defaults stay in force, so a damaged entry can never lock the
    /// player out of a control.
    /// </summary>
    private static void LoadBindings()
    {
        if (!ExpandedPlayerPrefs.HasKey(CONTROLS_KEY, false))
        {
            return;
        }
        string text = ExpandedPlayerPrefs.GetString(CONTROLS_KEY, "", false);
        if (!ControlBindings.TryParse(text, out var table, out string? problem))
        {
            Log.Warning($"The stored \"{CONTROLS_KEY}\" cannot be used ({problem}); the default controls apply");
            ExpandedPlayerPrefs.DeleteKey(CONTROLS_KEY, false);
            Input.Bindings = ControlBindings.CreateDefault();
            return;
        }
        Input.Bindings = table;
    }

    private static void Reset()
    {
        foreach (var setting in All)
        {
            setting.Reset();
        }
        LastTrack.Reset();
    }
}
