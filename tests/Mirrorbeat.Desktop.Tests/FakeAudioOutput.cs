using Mirrorbeat.Desktop.Audio;

namespace Mirrorbeat.Desktop.Tests;

/// <summary>An audio output that keeps a copy of every chunk it is handed, and takes them only while told to.</summary>
internal sealed class FakeAudioOutput : IAudioOutput
{
    public FakeAudioOutput(int chunkFrames) => ChunkFrames = chunkFrames;

    public List<float[]> Chunks { get; } = new();

    public bool Accepting { get; set; } = true;

    public int ChunkFrames { get; }

    public bool CanAccept => Accepting;

    /// <summary>Every sample handed over so far, in order.</summary>
    public IEnumerable<float> Samples => Chunks.SelectMany(c => c);

    public void Start()
    {
    }

    public void Submit(float[] chunk) => Chunks.Add((float[])chunk.Clone());
}
