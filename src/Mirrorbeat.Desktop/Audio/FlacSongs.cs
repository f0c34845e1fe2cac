namespace Mirrorbeat.Desktop.Audio;

/// <summary>
/// FLAC songs, the one format the game's own decoders leave to the host. The window library's
/// native build carries decoders for WAV, Ogg, MP3, QOA and tracker modules but not FLAC (its
/// build leaves that format out), so a FLAC file is named and refused in one clear line rather
/// than called "not a song". A test holds this to the native library: when a build with FLAC
/// arrives it fails, and this is where its decoder goes in.
/// </summary>
internal static class FlacSongs
{
    /// <summary>Whether the window library's native build decodes FLAC.</summary>
    public const bool WindowLibraryDecodes = false;

    /// <summary>The host's decoder of further formats (<see cref="Game.Tracks.TrackDecoder.Extra"/>): FLAC is recognised by its first bytes and refused.</summary>
    public static Game.Tracks.TrackDecoder? Open(Stream stream, ReadOnlyMemory<byte> head)
    {
        if (head.Length >= 4 && head.Span[..4].SequenceEqual("fLaC"u8))
        {
            throw new InvalidDataException("a FLAC song, which this build cannot play (its sound library has no FLAC decoder); an Ogg Vorbis, MP3 or WAV copy of it plays");
        }
        return null;
    }
}
