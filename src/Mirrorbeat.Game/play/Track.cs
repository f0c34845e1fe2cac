using Mirrorbeat.Engine.Audio;
using Mirrorbeat.Engine.Statics;
using Mirrorbeat.Game.Audio;
using Mirrorbeat.Game.Core;
using Mirrorbeat.Game.Lanes;

namespace Mirrorbeat.Game.Play;

/// <summary>
/// A song as a run plays it: the music clip, the beat grid its chart steps stand on, the chart
/// (one character a step: "3" toggles rain, "1" flips the picture, anything else pulses it), the
/// name a player reads and the stable id its scores, best run, ghost and attempts are kept under.
/// A run plays one track from its start to its end.
/// </summary>
public sealed class Track
{
    /// <summary>The id of the song the game is built with; its records keep the keys they always had.</summary>
    public const string BuiltInId = "mirrorbeat";

    static Track() => ClassState.Register(typeof(Track), () => current = BuiltIn, nameof(current));

    /// <summary>The built-in song and its chart, on the constant grid they were composed on.</summary>
    public static Track BuiltIn { get; } = new(BuiltInId, "Mirrorbeat", SoundManager.IN_GAME_BACKGROUND_MUSIC,
        BeatGrid.Uniform(BeatChart.StepSeconds), BeatChart.Code, BeatChart.LoopSeconds,
        new TrackFacts(60.0 / BeatChart.StepSeconds, BeatChart.LoopSteps, BeatChart.LoopSteps / 8, 0));

    // After the built-in track, which it starts from: class-level values are made in their order.
    private static Track current = BuiltIn;

    /// <summary>
    /// The track the runs play, for the process: each new game scene's chart walks it, and the
    /// records read and written are its own. Set between runs, never during one.
    /// </summary>
    public static Track Current
    {
        get => current;
        set => current = value ?? BuiltIn;
    }

    /// <param name="id">Stable across versions and machines: the records of the track are kept under it, in
    /// preference keys and file names, so it is made of ASCII letters, digits, '-' and '_' only (up to 64).</param>
    /// <param name="name">The song's name as a player reads it.</param>
    /// <param name="musicClip">The name of the clip the sound manager plays for it.</param>
    /// <param name="grid">Where each chart step begins, in seconds of song time.</param>
    /// <param name="chart">One character a step; any length.</param>
    /// <param name="passSeconds">One pass of the song, where it loops; used when the clip does not say.</param>
    /// <param name="facts">What is known of its beat (the run summary prints it); null for none.</param>
    /// <param name="music">The song's own clip when it is not one of the game's (a song from a file); null plays <paramref name="musicClip"/> from the game's clips.</param>
    public Track(string id, string name, string musicClip, BeatGrid grid, string chart, float passSeconds,
        TrackFacts? facts = null, AudioClip? music = null)
    {
        if (!IsValidId(id))
        {
            throw new ArgumentException("a track id is 1 to 64 ASCII letters, digits, '-' or '_'", nameof(id));
        }
        ArgumentNullException.ThrowIfNull(grid);
        ArgumentNullException.ThrowIfNull(chart);
        Id = id;
        Name = name ?? id;
        MusicClip = musicClip ?? "";
        Grid = grid;
        Chart = chart;
        PassSeconds = passSeconds;
        Facts = facts ?? new TrackFacts(0, 0, 0, 0);
        Music = music;
    }

    /// <summary>The stable id the track's records are kept under.</summary>
    public string Id { get; }

    /// <summary>The song's name as a player reads it.</summary>
    public string Name { get; }

    /// <summary>The name of the music clip the sound manager plays for the track.</summary>
    public string MusicClip { get; }

    /// <summary>Where each chart step begins, in seconds of song time.</summary>
    public BeatGrid Grid { get; }

    /// <summary>The chart, one character a step.</summary>
    public string Chart { get; }

    /// <summary>One pass of the song in seconds, where its clip cannot say.</summary>
    public float PassSeconds { get; }

    /// <summary>Its tempo, how many beats and bars were found in it and how long finding them took.</summary>
    public TrackFacts Facts { get; }

    /// <summary>The song's own clip (a song from a file), which the sound manager is given beside the game's; null for one of the game's.</summary>
    public AudioClip? Music { get; }

    /// <summary>
    /// The seed "same track every attempt" lays this song's lanes from: the built-in song keeps the
    /// one its name always gave, a song from a file has its own from its id.
    /// </summary>
    public uint SameTrackSeed => IsBuiltIn ? LearnableTrack.SongSeed : LearnableTrack.SeedOf(Id);

    /// <summary>True for the song the game is built with.</summary>
    public bool IsBuiltIn => Id == BuiltInId;

    /// <summary>
    /// The seed every lane lays its structures from, every attempt, whatever the same-track setting
    /// says; null for a track whose layout is the game's random one (or the same-track one).
    /// </summary>
    public uint? LayoutSeed { get; init; }

    /// <summary>
    /// The preference key of one of this track's records: the built-in track keeps the plain key
    /// stored files already hold, every other track its own beside it.
    /// </summary>
    public string KeyOf(string key) => IsBuiltIn ? key : key + "@" + Id;

    /// <summary>True for an id a track's records can be kept under: 1 to 64 ASCII letters, digits, '-' or '_'.</summary>
    public static bool IsValidId(string? id)
    {
        if (string.IsNullOrEmpty(id) || id.Length > 64)
        {
            return false;
        }
        foreach (char c in id)
        {
            if (!(char.IsAsciiLetterOrDigit(c) || c is '-' or '_'))
            {
                return false;
            }
        }
        return true;
    }

    public override string ToString() => Id;
}

/// <summary>
/// What is known of a track's beat, as a run summary prints it: the tempo in beats a minute, the
/// beats and bars of one pass, and the milliseconds its analysis took (0 when none ran: the
/// built-in song, or a song read back from the cache).
/// </summary>
public readonly record struct TrackFacts(double Bpm, int BeatsFound, int BarsFound, double AnalysisMs);

/// <summary>
/// Where the chart steps of a song begin. The built-in song stands on a constant step; an imported
/// song's steps fall wherever its beats were found, so a grid may also be any rising list of times.
/// Step i lasts from its own time to the next one's; a time before the first step is step -1 or
/// lower, as the constant grid counts it.
/// </summary>
public sealed class BeatGrid
{
    private readonly float step;
    private readonly float[] times;

    private BeatGrid(float step, float[] times)
    {
        this.step = step;
        this.times = times;
    }

    /// <summary>Steps of <paramref name="stepSeconds"/> each from song time 0, without end.</summary>
    public static BeatGrid Uniform(float stepSeconds)
    {
        if (!(stepSeconds > 0) || !float.IsFinite(stepSeconds))
        {
            throw new ArgumentOutOfRangeException(nameof(stepSeconds), "a step lasts a positive, finite time");
        }
        return new BeatGrid(stepSeconds, []);
    }

    /// <summary>Steps beginning at <paramref name="beatTimes"/>, which must rise; the last step lasts to the end of the song.</summary>
    public static BeatGrid FromTimes(IReadOnlyList<float> beatTimes)
    {
        ArgumentNullException.ThrowIfNull(beatTimes);
        var copy = new float[beatTimes.Count];
        for (int i = 0; i < copy.Length; i++)
        {
            copy[i] = beatTimes[i];
            if (!float.IsFinite(copy[i]) || (i > 0 && !(copy[i] > copy[i - 1])))
            {
                throw new ArgumentException("beat times are finite and rise", nameof(beatTimes));
            }
        }
        if (copy.Length == 0)
        {
            throw new ArgumentException("a grid has at least one beat", nameof(beatTimes));
        }
        return new BeatGrid(0, copy);
    }

    /// <summary>The beat times of a grid of found beats; empty for a constant grid.</summary>
    public IReadOnlyList<float> Beats => times;

    /// <summary>The constant length of a step; 0 for a grid of found beats.</summary>
    public float StepSeconds => step;

    /// <summary>The index of the step <paramref name="songTime"/> falls in.</summary>
    public int StepAt(float songTime)
    {
        if (step > 0)
        {
            return (int)MathF.Floor(songTime / step);
        }
        if (!(songTime >= times[0]))
        {
            return -1;
        }
        // The last beat at or before the time: a binary search, as a long song has thousands.
        int lo = 0;
        int hi = times.Length - 1;
        while (lo < hi)
        {
            int mid = (lo + hi + 1) >> 1;
            if (times[mid] <= songTime)
            {
                lo = mid;
            }
            else
            {
                hi = mid - 1;
            }
        }
        return lo;
    }
}
