using System.Diagnostics;
using System.Globalization;
using Mirrorbeat.Desktop.Platform;
using Mirrorbeat.Engine.Audio;
using Mirrorbeat.Engine.Logging;
using Raylib_cs;

namespace Mirrorbeat.Desktop.Audio;

/// <summary>
/// Opens the sound card through Raylib and plays the <see cref="SoftwareMixer"/> into one mono
/// float stream. Raylib's own sounds and music streams are not used: they cannot tell us what was
/// heard, and several of their calls crash without a device (see the mixer for how the clock is kept).
/// The stream is fed from the mixer's sound thread only: its calls take the audio library's lock,
/// which its own device thread holds while it plays, and the main loop must never wait on that.
/// </summary>
internal sealed class RaylibAudioDevice : IDisposable
{
    /// <summary>Frames per stream sub-buffer: small, because the stream's two sub-buffers are latency.</summary>
    public const int ChunkFrames = 1024;

    private readonly StreamOutput output;

    private RaylibAudioDevice(StreamOutput output, SoftwareMixer mixer)
    {
        this.output = output;
        Mixer = mixer;
    }

    public SoftwareMixer Mixer { get; }

    /// <summary>
    /// The device every audio source should play through: the mixer on the sound card, or, when no
    /// device opens, a silent device (its clocks still run with real time) after one warning.
    /// </summary>
    public static IAudioDevice OpenOrSilent(out RaylibAudioDevice? opened)
    {
        opened = null;
        Raylib.InitAudioDevice();
        if (!Raylib.IsAudioDeviceReady())
        {
            Log.Warning("No audio device could be opened; the game runs without sound (the music clock follows real time)");
            return new SilentAudioDevice("silent (no audio device could be opened)");
        }
        Raylib.SetAudioStreamBufferSizeDefault(ChunkFrames);
        // The stream at the device's own rate: a stream at another rate is resampled on the audio
        // library's thread for every frame played, which cost most of a core.
        int rate = StreamRate(RaylibLog.AudioDeviceRate);
        var stream = Raylib.LoadAudioStream((uint)rate, 32, 1);
        if (!Raylib.IsAudioStreamValid(stream))
        {
            Raylib.CloseAudioDevice();
            Log.Warning("The audio device opened but refused a sound stream; the game runs without sound (the music clock follows real time)");
            return new SilentAudioDevice("silent (the audio device refused a stream)");
        }
        string backend = RaylibLog.AudioBackend ?? "unknown backend";
        string description = string.Create(CultureInfo.InvariantCulture,
            $"{backend}, {rate} Hz mono float, {ChunkFrames}-frame buffers, software mixer on its own thread");
        var output = new StreamOutput(stream);
        var mixer = new SoftwareMixer(output, Stopwatch.GetTimestamp, Stopwatch.Frequency, description, outputRate: rate);
        Log.Info(string.Create(CultureInfo.InvariantCulture, $"Audio device opened: {rate} Hz{DeviceRateNote(RaylibLog.AudioDeviceRate)} ({backend})"));
        opened = new RaylibAudioDevice(output, mixer);
        mixer.StartThread();
        return mixer;
    }

    /// <summary>The rate to open the stream and mix at: the device's, or the default when it said none the mixer can take.</summary>
    internal static int StreamRate(int deviceRate) =>
        SoftwareMixer.SupportedRate(deviceRate) ? deviceRate : SoftwareMixer.DefaultOutputRate;

    private static string DeviceRateNote(int deviceRate) =>
        SoftwareMixer.SupportedRate(deviceRate) ? ""
        : deviceRate > 0 ? string.Create(CultureInfo.InvariantCulture, $", not the device's {deviceRate} Hz, which the mixer cannot take")
        : ", the device named no rate";

    public void Dispose()
    {
        // The stream is closed only once the thread that feeds it has ended.
        if (!Mixer.StopThread())
        {
            Log.Warning("The sound thread did not end; the sound stream is left open as the game exits");
            return;
        }
        output.Close();
        Raylib.CloseAudioDevice();
    }

    private sealed class StreamOutput : IAudioOutput
    {
        private AudioStream stream;
        private bool open = true;

        public StreamOutput(AudioStream stream) => this.stream = stream;

        public int ChunkFrames => RaylibAudioDevice.ChunkFrames;

        public bool CanAccept => open && Raylib.IsAudioStreamProcessed(stream);

        public void Start() => Raylib.PlayAudioStream(stream);

        public unsafe void Submit(float[] chunk)
        {
            fixed (float* p = chunk)
            {
                Raylib.UpdateAudioStream(stream, p, chunk.Length);
            }
        }

        public void Close()
        {
            if (open)
            {
                open = false;
                Raylib.StopAudioStream(stream);
                Raylib.UnloadAudioStream(stream);
            }
        }
    }
}
