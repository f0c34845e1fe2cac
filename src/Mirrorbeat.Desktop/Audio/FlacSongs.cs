namespace Mirrorbeat.Desktop.Audio;

/// <summary>
/// FLAC songs, the one format the game's own decoders leave to the host. They are decoded by the
/// system's sound-file library (<see cref="SoundFileLibrary"/>), in the window and headless alike,
/// since the window library's native build leaves FLAC out of its decoders. Where the sound-file
/// library is not installed a FLAC file is named and refused in one clear line rather than called
/// "not a song".
/// </summary>
internal static class FlacSongs
{
    /// <summary>Whether the window library's native build decodes FLAC (a test holds this to the library it ships with).</summary>
    public const bool WindowLibraryDecodes = false;

    /// <summary>The line a FLAC song is refused with where the sound-file library is missing.</summary>
    public const string NoLibrary = "a FLAC song, which this game plays through the system's sound-file library (libsndfile), and that is not installed here; install it, or play an Ogg Vorbis, MP3 or WAV copy";

    /// <summary>The host's decoder of further formats (<see cref="Game.Tracks.TrackDecoder.Extra"/>): FLAC, recognised by its first bytes.</summary>
    public static Game.Tracks.TrackDecoder? Open(Stream stream, ReadOnlyMemory<byte> head) => Open(stream, head, SoundFileLibrary.Loaded);

    /// <summary>As <see cref="Open(Stream, ReadOnlyMemory{byte})"/>, through <paramref name="library"/> (null: none installed).</summary>
    internal static Game.Tracks.TrackDecoder? Open(Stream stream, ReadOnlyMemory<byte> head, SoundFileLibrary.Calls? library)
    {
        if (head.Length < 4 || !head.Span[..4].SequenceEqual("fLaC"u8))
        {
            return null;
        }
        if (library is null)
        {
            stream.Dispose();
            throw new InvalidDataException(NoLibrary);
        }
        return SoundFileDecoder.Open(library, stream, SoundFileLibrary.FlacFormat, "FLAC");
    }
}
