using Mirrorbeat.Engine.Scenes;

namespace Mirrorbeat.Engine.Audio;

/// <summary>
/// Plays clips on one voice of the audio device. A disabled source plays nothing: play requests
/// are ignored, and disabling a playing source pauses it until it is enabled again. Giving the
/// source another clip stops its voice, on or off, so what it plays and what it reports is always
/// its current clip: a paused old clip can neither sound again nor drive a clock that reads it.
/// <see cref="Pause"/> holds the clip where it is until <see cref="UnPause"/>, whether or not the
/// source is disabled meanwhile; a play, a stop or another clip ends the pause.
/// </summary>
public sealed class AudioSource : Component
{
    private AudioClip? clip;
    private int voice = -1;
    private float volume = 1f;
    private float pitch = 1f;
    private bool loop;
    private bool pausedByDisable;
    private bool pausedByCall;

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
            pausedByCall = false;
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

    /// <summary>True between <see cref="Pause"/> and <see cref="UnPause"/> (or the play or stop that ends it).</summary>
    public bool IsPaused => pausedByCall;

    /// <summary>Plays the current clip from its start (restarting it if it plays already).</summary>
    public void Play()
    {
        if (Clip is null || !IsActiveAndEnabled)
        {
            return;
        }
        pausedByDisable = false;
        pausedByCall = false;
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
        pausedByCall = false;
        if (voice >= 0)
        {
            AudioDevice.Current.Stop(voice);
        }
    }

    /// <summary>Holds a playing clip where it is; its playback time stands still. Nothing playing: nothing to hold.</summary>
    public void Pause()
    {
        if (pausedByCall || voice < 0 || !AudioDevice.Current.IsPlaying(voice))
        {
            return;
        }
        pausedByCall = true;
        AudioDevice.Current.SetPaused(voice, true);
    }

    /// <summary>Lets a paused clip go on from where it was held (once the source is enabled, if it is not).</summary>
    public void UnPause()
    {
        if (!pausedByCall)
        {
            return;
        }
        pausedByCall = false;
        if (voice >= 0 && !pausedByDisable)
        {
            AudioDevice.Current.SetPaused(voice, false);
        }
    }

    protected override void OnEnable()
    {
        if (pausedByDisable && !pausedByCall && voice >= 0)
        {
            AudioDevice.Current.SetPaused(voice, false);
        }
        pausedByDisable = false;
    }

    protected override void OnDisable()
    {
        if (voice >= 0 && AudioDevice.Current.IsPlaying(voice))
        {
            if (!pausedByCall)
            {
                AudioDevice.Current.SetPaused(voice, true);
            }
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
