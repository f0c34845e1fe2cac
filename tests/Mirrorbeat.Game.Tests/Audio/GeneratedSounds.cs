using Mirrorbeat.Engine.Audio;
using Mirrorbeat.Game.Content.Audio;

namespace Mirrorbeat.Game.Tests.Audio;

/// <summary>
/// Every generated clip, made once for all the audio tests (generation is the slow part), with
/// the onset analysis of the song made on first use.
/// </summary>
public sealed class GeneratedSounds
{
    private readonly Lazy<OnsetDetector> songOnsets;

    public GeneratedSounds()
    {
        Sounds = SoundLibrary.CreateAll();
        Song = Sounds.Music.Single(c => c.Name == "song");
        Title = Sounds.Music.Single(c => c.Name == "titlesong");
        SongSamples = Song.ToFloats();
        TitleSamples = Title.ToFloats();
        songOnsets = new Lazy<OnsetDetector>(() => new OnsetDetector(SongSamples, Song.SampleRate));
    }

    public SoundSet Sounds { get; }

    public AudioClip Song { get; }

    public AudioClip Title { get; }

    /// <summary>The song's samples as floats (the clip itself holds them as 16-bit values).</summary>
    public float[] SongSamples { get; }

    public float[] TitleSamples { get; }

    /// <summary>Any clip's samples as floats.</summary>
    public float[] SamplesOf(AudioClip clip) =>
        ReferenceEquals(clip, Song) ? SongSamples : ReferenceEquals(clip, Title) ? TitleSamples : clip.ToFloats();

    internal OnsetDetector SongOnsets => songOnsets.Value;

    public IEnumerable<AudioClip> AllClips => Sounds.Effects.Concat(Sounds.Music);
}

[CollectionDefinition(Name)]
public sealed class GeneratedSoundsCollection : ICollectionFixture<GeneratedSounds>
{
    public const string Name = "Generated sounds";
}
