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
        songOnsets = new Lazy<OnsetDetector>(() => new OnsetDetector(Song.Samples, Song.SampleRate));
    }

    public SoundSet Sounds { get; }

    public AudioClip Song { get; }

    public AudioClip Title { get; }

    internal OnsetDetector SongOnsets => songOnsets.Value;

    public IEnumerable<AudioClip> AllClips => Sounds.Effects.Concat(Sounds.Music);
}

[CollectionDefinition(Name)]
public sealed class GeneratedSoundsCollection : ICollectionFixture<GeneratedSounds>
{
    public const string Name = "Generated sounds";
}
