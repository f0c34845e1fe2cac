using System.Globalization;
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

    /// <summary>Largest offset either way, in milliseconds.</summary>
    public const int MaxOffsetMs = 250;

    private static bool storedMotion;
    private static bool storedFlashing;
    private static bool storedSameTrack;
    private static int storedOffsetMs;
    private static bool storedPractice;
    private static bool storedGhost;
    private static bool? practiceForRun;
    private static bool? ghostForRun;
    private static bool? motionForRun;
    private static bool? flashingForRun;
    private static bool? sameTrackForRun;
    private static int? offsetForRun;

    static GameSettings() => ClassState.Register(typeof(GameSettings), Reset,
        nameof(storedMotion), nameof(storedFlashing), nameof(storedSameTrack), nameof(storedOffsetMs),
        nameof(motionForRun), nameof(flashingForRun), nameof(sameTrackForRun), nameof(offsetForRun),
        nameof(storedPractice), nameof(storedGhost), nameof(practiceForRun), nameof(ghostForRun));

    /// <summary>No picture pulse scaling, flips as a cross-fade to the mirrored picture, no screen shake.</summary>
    public static bool ReduceMotion => motionForRun ?? storedMotion;

    /// <summary>Bursts and streaks at most a quarter opaque and never over the runners' band; the death ring keeps one colour; the picture still (<see cref="StillPicture"/>).</summary>
    public static bool ReduceFlashing => flashingForRun ?? storedFlashing;

    /// <summary>
    /// The picture holds still (no pulse, no shake, flips as a cross-fade): with reduced motion, and
    /// with reduced flashing too, since a pulsing, shaking or squeezed picture makes the lit edges of
    /// the lanes flicker over an area the usual flash rule counts.
    /// </summary>
    public static bool StillPicture => ReduceMotion || ReduceFlashing;

    /// <summary>Each attempt's lanes come from one fixed seed of the song, so the layout can be learnt.</summary>
    public static bool SameTrack => sameTrackForRun ?? storedSameTrack;

    /// <summary>Runs begun while this is on are practice runs: spikes count as hits instead of ending them, and the best score is never written.</summary>
    public static bool Practice => practiceForRun ?? storedPractice;

    /// <summary>A faint copy of the best run's runners plays alongside each run.</summary>
    public static bool Ghost => ghostForRun ?? storedGhost;

    /// <summary>How far the chart clock runs behind the heard song, in milliseconds (negative: ahead).</summary>
    public static int OffsetMs => offsetForRun ?? storedOffsetMs;

    /// <summary>The offset in seconds, as the chart clock takes it.</summary>
    public static float OffsetSeconds => OffsetMs / 1000f;

    /// <summary>Everything the command line set for this run, to be put back after a replay has had its own way.</summary>
    public static (bool? Motion, bool? Flashing, bool? SameTrack, int? OffsetMs, bool? Practice, bool? Ghost) RunOverrides
    {
        get => (motionForRun, flashingForRun, sameTrackForRun, offsetForRun, practiceForRun, ghostForRun);
        set => (motionForRun, flashingForRun, sameTrackForRun, offsetForRun, practiceForRun, ghostForRun) = value;
    }

    /// <summary>Practice runs and the ghost for this run only (null leaves a setting as stored).</summary>
    public static void UseForThisRun(bool? practice, bool? ghost)
    {
        practiceForRun = practice;
        ghostForRun = ghost;
    }

    /// <summary>What the command line switched on for this run only (null leaves a setting as stored).</summary>
    public static void UseForThisRun(bool? reduceMotion, bool? reduceFlashing, bool? sameTrack, int? offsetMs)
    {
        motionForRun = reduceMotion;
        flashingForRun = reduceFlashing;
        sameTrackForRun = sameTrack;
        offsetForRun = offsetMs is { } ms ? Math.Clamp(ms, -MaxOffsetMs, MaxOffsetMs) : null;
    }

    /// <summary>
    /// Reads the stored settings, and puts the stored bindings in force when there are any. A value
    /// that makes no sense is reported once, repaired in the store and read as its default.
    /// </summary>
    public static void Load()
    {
        storedMotion = ExpandedPlayerPrefs.GetBool(REDUCE_MOTION_KEY, false, false);
        storedFlashing = ExpandedPlayerPrefs.GetBool(REDUCE_FLASHING_KEY, false, false);
        storedSameTrack = ExpandedPlayerPrefs.GetBool(SAME_TRACK_KEY, false, false);
        storedPractice = ExpandedPlayerPrefs.GetBool(PRACTICE_KEY, false, false);
        storedGhost = ExpandedPlayerPrefs.GetBool(GHOST_KEY, false, false);
        int offset = ExpandedPlayerPrefs.GetInt(AUDIO_OFFSET_KEY, 0, false);
        if (offset is < -MaxOffsetMs or > MaxOffsetMs)
        {
            int clamped = Math.Clamp(offset, -MaxOffsetMs, MaxOffsetMs);
            Log.Warning(string.Create(CultureInfo.InvariantCulture,
                $"The stored \"{AUDIO_OFFSET_KEY}\" is {offset} ms, outside -{MaxOffsetMs}..{MaxOffsetMs}; it is taken as {clamped} ms"));
            ExpandedPlayerPrefs.SetInt(AUDIO_OFFSET_KEY, clamped, false);
            offset = clamped;
        }
        storedOffsetMs = offset;
        LoadBindings();
    }

    public static void SetReduceMotion(bool on)
    {
        storedMotion = on;
        motionForRun = null;
        ExpandedPlayerPrefs.SetBool(REDUCE_MOTION_KEY, on, false);
    }

    public static void SetReduceFlashing(bool on)
    {
        storedFlashing = on;
        flashingForRun = null;
        ExpandedPlayerPrefs.SetBool(REDUCE_FLASHING_KEY, on, false);
    }

    public static void SetSameTrack(bool on)
    {
        storedSameTrack = on;
        sameTrackForRun = null;
        ExpandedPlayerPrefs.SetBool(SAME_TRACK_KEY, on, false);
    }

    public static void SetPractice(bool on)
    {
        storedPractice = on;
        practiceForRun = null;
        ExpandedPlayerPrefs.SetBool(PRACTICE_KEY, on, false);
    }

    public static void SetGhost(bool on)
    {
        storedGhost = on;
        ghostForRun = null;
        ExpandedPlayerPrefs.SetBool(GHOST_KEY, on, false);
    }

    /// <summary>Stores an offset (clamped to the range) and uses it from now on.</summary>
    public static void SetOffsetMs(int ms)
    {
        storedOffsetMs = Math.Clamp(ms, -MaxOffsetMs, MaxOffsetMs);
        offsetForRun = null;
        ExpandedPlayerPrefs.SetInt(AUDIO_OFFSET_KEY, storedOffsetMs, false);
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
        storedMotion = storedFlashing = storedSameTrack = storedPractice = storedGhost = false;
        storedOffsetMs = 0;
        motionForRun = flashingForRun = sameTrackForRun = practiceForRun = ghostForRun = null;
        offsetForRun = null;
    }
}
