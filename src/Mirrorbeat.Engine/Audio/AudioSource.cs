using Mirrorbeat.Engine.Scenes;

namespace Mirrorbeat.Engine.Audio;

/// <summary>
/// Plays clips on one voice of the audio device. A disabled source plays nothing: play requests
/// are ignored, and disabling a playing source pauses it until it is enabled again. Giving the
/// source another clip stops its voice, on or off, so what it plays and what it reports is always
/// its current clip: a paused old clip can neither sound again nor drive a clock that reads it.
/// </summary>
public sealed class AudioSource : Component
{
    private AudioClip? clip;
    private int voice = -1;
    private float volume = 1f;
    private float pitch = 1f;
    private bool loop;
    private bool pausedByDisable;

    /// <summary>The source's current clip (one-shot plays never change it). A different clip stops the voice; it starts at the next <see cref="Play"/>.</summary>
    public AudioClip? Clip
    {
        get => clip;
        set
        {
            if (value == clip)
            {
                return;
            }
            clip = value;
            pausedByDisable = false;
            if (voice >= 0 && AudioDevice.Current.IsPlaying(voice))
            {
                AudioDevice.Current.Stop(voice);
            }
        }
    }

    public float Volume
    {
        get => volume;
        set
        {
            volume = AudioGain.Sanitize(value);
            if (voice >= 0)
            {
                AudioDevice.Current.SetVolume(voice, volume);
            }
        }
    }

    public float Pitch
    {
        get => pitch;
        set
        {
            pitch = AudioGain.SanitizePitch(value);
            if (voice >= 0)
            {
                AudioDevice.Current.SetPitch(voice, pitch);
            }
        }
    }

    public bool Loop
    {
        get => loop;
        set
        {
            loop = value;
            if (voice >= 0)
            {
                AudioDevice.Current.SetLoop(voice, loop);
            }
        }
    }

    /// <summary>Playback position of the current clip in seconds; 0 when stopped.</summary>
    public float Time
    {
        get => voice >= 0 ? AudioDevice.Current.GetTime(voice) : 0f;
        set
        {
            if (voice >= 0)
            {
                AudioDevice.Current.Seek(voice, value);
            }
        }
    }

    public bool IsPlaying => voice >= 0 && AudioDevice.Current.IsPlaying(voice);

    /// <summary>Plays the current clip from its start (restarting it if it plays already).</summary>
    public void Play()
    {
        if (Clip is null || !IsActiveAndEnabled)
        {
            return;
        }
        pausedByDisable = false;
        AudioDevice.Current.Play(Voice(), Clip, loop, volume, pitch, 0f);
    }

    /// <summary>Mixes a clip over whatever the source plays, leaving <see cref="Clip"/> unchanged.</summary>
    public void PlayOneShot(AudioClip? clip, float volumeScale = 1f)
    {
        if (clip is null || !IsActiveAndEnabled)
        {
            return;
        }
        AudioDevice.Current.PlayOneShot(Voice(), clip, volume * AudioGain.Sanitize(volumeScale), pitch);
    }

    public void Stop()
    {
        pausedByDisable = false;
        if (voice >= 0)
        {
            AudioDevice.Current.Stop(voice);
        }
    }

    protected override void OnEnable()
    {
        if (pausedByDisable && voice >= 0)
        {
            AudioDevice.Current.SetPaused(voice, false);
        }
        pausedByDisable = false;
    }

    protected override void OnDisable()
    {
        if (voice >= 0 && AudioDevice.Current.IsPlaying(voice))
        {
            AudioDevice.Current.SetPaused(voice, true);
            pausedByDisable = true;
        }
    }

    protected override void OnDestroy()
    {
        if (voice >= 0)
        {
            AudioDevice.Current.Stop(voice);
            AudioDevice.Current.ReleaseVoice(voice);
            voice = -1;
        }
    }

    private int Voice()
    {
        if (voice < 0)
        {
            voice = AudioDevice.Current.CreateVoice();
            AudioDevice.Current.SetVolume(voice, volume);
            AudioDevice.Current.SetPitch(voice, pitch);
        }
        return voice;
    }
}
