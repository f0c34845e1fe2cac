using BenchmarkDotNet.Attributes;
using Mirrorbeat.Engine.Audio;
using Mirrorbeat.Game.Content.Audio;

namespace Mirrorbeat.Bench;

/// <summary>
/// Start-up cost of the generated audio: every clip of the game, the music alone, and turning the
/// song into WAV bytes for the audio device.
/// </summary>
[MemoryDiagnoser]
public class AudioGenerationBenchmarks
{
    private AudioClip song = null!;

    [GlobalSetup]
    public void Setup() => song = SoundLibrary.CreateMusic().Single(c => c.Name == SoundLibrary.Song);

    [Benchmark]
    public SoundSet GenerateAll() => SoundLibrary.CreateAll();

    [Benchmark]
    public IReadOnlyList<AudioClip> GenerateMusic() => SoundLibrary.CreateMusic();

    [Benchmark]
    public IReadOnlyList<AudioClip> GenerateEffects() => SoundLibrary.CreateEffects();

    [Benchmark]
    public byte[] EncodeSong() => WavFile.Encode(song);
}
