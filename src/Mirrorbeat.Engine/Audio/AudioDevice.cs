using Mirrorbeat.Engine.Statics;

namespace Mirrorbeat.Engine.Audio;

/// <summary>The device every audio source plays through; the host installs it before the first scene.</summary>
public static class AudioDevice
{
    static AudioDevice() => ClassState.Register(typeof(AudioDevice), () => Current = new SilentAudioDevice(), nameof(Current));

    public static IAudioDevice Current { get; set; } = new SilentAudioDevice();
}
