namespace Mirrorbeat.Engine.Audio;

/// <summary>The device every audio source plays through; the host installs it before the first scene.</summary>
public static class AudioDevice
{
    public static IAudioDevice Current { get; set; } = new SilentAudioDevice();
}
