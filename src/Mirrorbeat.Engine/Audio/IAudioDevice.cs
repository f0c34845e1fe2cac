namespace Mirrorbeat.Engine.Audio;

/// <summary>
/// Where sound goes. Each <see cref="AudioSource"/> owns one voice; one-shot plays mix over a
/// voice without changing its clip. The desktop plays through the sound card; headless runs and
/// machines without a device use <see cref="SilentAudioDevice"/>, whose clocks still run.
/// </summary>
public interface IAudioDevice
{
    /// <summary>Human-readable name of what the device is (printed by diagnostics).</summary>
    string Description { get; }

    /// <summary>Gain on the whole output, after the voices are mixed: 0..1 (anything else is brought into that range).</summary>
    float MasterGain { get; set; }

    /// <summary>
    /// Silences the output and nothing else: every voice goes on playing and its clock goes on
    /// running, so unmuting brings the sound back where the music has got to.
    /// </summary>
    bool Muted { get; set; }

    int CreateVoice();

    void ReleaseVoice(int voice);

    /// <summary>Plays a clip on a voice from <paramref name="startTime"/>, cutting off what it played.</summary>
    void Play(int voice, AudioClip clip, bool loop, float volume, float pitch, float startTime);

    /// <summary>Mixes a clip over the voice once; the voice's own clip is untouched.</summary>
    void PlayOneShot(int voice, AudioClip clip, float volume, float pitch);

    void Stop(int voice);

    void SetPaused(int voice, bool paused);

    void SetVolume(int voice, float volume);

    void SetPitch(int voice, float pitch);

    void SetLoop(int voice, bool loop);

    /// <summary>Playback position of the voice's clip in seconds (0 when stopped), as heard at the sample <see cref="BeginFrame"/> took.</summary>
    float GetTime(int voice);

    void Seek(int voice, float seconds);

    bool IsPlaying(int voice);

    /// <summary>
    /// Samples the clock that every playback time is read against until the next frame begins, so
    /// all readers in one frame see one song time. The engine calls it first thing in each frame.
    /// </summary>
    void BeginFrame();

    /// <summary>Advances the device by one frame of unscaled time.</summary>
    void Update(float unscaledDeltaSeconds);

    /// <summary>Pauses or resumes everything (the host's focus pause).</summary>
    void SetAllPaused(bool paused);
}
