using Mirrorbeat.Game.Play;

namespace Mirrorbeat.Game.Tracks;

/// <summary>How a song file's music is held for its runs.</summary>
public enum TrackMusic
{
    /// <summary>Decoded once into 16-bit mono samples at the game's rate: what the window plays.</summary>
    Decoded,

    /// <summary>A silent clip of the song's length: a headless run, which hears nothing, needs only the clock.</summary>
    Silent,
}

/// <summary>What <see cref="TrackLoader.Open"/> needs besides the file.</summary>
public sealed class TrackLoadOptions
{
    /// <summary>Largest song file taken, in bytes: twenty minutes of 8 channels of 32-bit samples at 192 kHz lies above it, every real song file below.</summary>
    public const long DefaultLargestBytes = 1536L * 1024 * 1024;

    /// <summary>The folder the analyses are kept in under each file's content hash; null keeps none (every open analyses again).</summary>
    public string? CacheFolder { get; init; }

    /// <summary>A decoder of further formats the host brings (the desktop's FLAC); installed as <see cref="TrackDecoder.Extra"/> when none is.</summary>
    public Func<Stream, ReadOnlyMemory<byte>, TrackDecoder?>? ExtraDecoder { get; init; }

    /// <summary>How the music is held.</summary>
    public TrackMusic Music { get; init; } = TrackMusic.Decoded;

    /// <summary>The host's wall clock in milliseconds, for the figures; null times nothing (0 is reported).</summary>
    public Func<double>? Milliseconds { get; init; }

    /// <summary>Longest a decode and analysis may take before it is given up as a file the decoders cannot get through.</summary>
    public TimeSpan DecodeLimit { get; init; } = TimeSpan.FromSeconds(60);

    /// <summary>Larger files are refused before anything is read.</summary>
    public long LargestBytes { get; init; } = DefaultLargestBytes;
}

/// <summary>
/// The outcome of opening a song file: a track to play, or one plain line saying why not. The
/// beats found come along for tools (the --beats list), with how long finding them took.
/// </summary>
public sealed class TrackLoad
{
    public TrackLoad(Track? track, string? failure, FoundBeats? beats, double analysisMs, bool fromCache)
    {
        Track = track;
        Failure = failure;
        Beats = beats;
        AnalysisMs = analysisMs;
        FromCache = fromCache;
    }

    /// <summary>The track, or null when the file could not be taken.</summary>
    public Track? Track { get; }

    /// <summary>Why the file could not be taken, in one line naming it ("no steady beat found in NAME"); null when it was.</summary>
    public string? Failure { get; }

    /// <summary>The beats the track stands on; null on failure.</summary>
    public FoundBeats? Beats { get; }

    /// <summary>Milliseconds from the open to the track (hashing, decoding, analysis or the cache read).</summary>
    public double AnalysisMs { get; }

    /// <summary>True when the beats came from the cache rather than a fresh analysis.</summary>
    public bool FromCache { get; }

    /// <summary>
    /// Done when the track's music is all decoded. A song opened again from the cache for the
    /// window is ready at once and its music is decoded on a worker behind it; otherwise done already.
    /// </summary>
    public Task MusicReady { get; init; } = Task.CompletedTask;

    /// <summary>A refusal.</summary>
    public static TrackLoad Failed(string failure) => new(null, failure, null, 0, false);
}
