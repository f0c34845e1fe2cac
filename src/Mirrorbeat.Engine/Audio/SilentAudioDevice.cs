namespace Mirrorbeat.Engine.Audio;

/// <summary>
/// Plays nothing but keeps every voice's clock: the playback time advances with the frame time,
/// wraps when looping and ends at the clip's end. Headless runs and machines without a sound
/// device use it so the song clock, and with it the beat chart, still runs.
/// </summary>
public sealed class SilentAudioDevice : IAudioDevice
{
    private readonly List<Voice> voices = new();
    private bool allPaused;
    private float masterGain = 1f;

    public SilentAudioDevice(string description = "silent (no audio output)") => Description = description;

    public string Description { get; }

    public float MasterGain
    {
        get => masterGain;
        set => masterGain = AudioGain.Sanitize(value);
    }

    public bool Muted { get; set; }

    /// <summary>The gain a real device would put on its output now: 0 while muted.</summary>
    public float OutputGain => Muted ? 0f : masterGain;

    /// <summary>One-shot plays requested so far, by clip name (tests read it).</summary>
    public List<string> OneShots { get; } = new();

    /// <summary>Full plays requested so far, by clip name (tests read it).</summary>
    public List<string> Plays { get; } = new();

    /// <summary>When false, request logs are not kept (long runs).</summary>
    public bool RecordRequests { get; set; } = true;

    public int CreateVoice()
    {
        voices.Add(new Voice());
        return voices.Count - 1;
    }

    public void ReleaseVoice(int voice)
    {
        if (Valid(voice))
        {
            voices[voice] = new Voice();
        }
    }

    public void Play(int voice, AudioClip clip, bool loop, float volume, float pitch, float startTime)
    {
        if (!Valid(voice))
        {
            return;
        }
        var v = voices[voice];
        v.Clip = clip;
        v.Loop = loop;
        v.Pitch = AudioGain.SanitizePitch(pitch);
        v.Volume = AudioGain.Sanitize(volume);
        v.Time = Math.Clamp(startTime, 0, clip.Length);
        v.Playing = true;
        v.Paused = false;
        if (RecordRequests)
        {
            Plays.Add(clip.Name);
        }
    }

    public void PlayOneShot(int voice, AudioClip clip, float volume, float pitch)
    {
        if (RecordRequests)
        {
            OneShots.Add(clip.Name);
        }
    }

    public void Stop(int voice)
    {
        if (Valid(voice))
        {
            voices[voice].Playing = false;
            voices[voice].Time = 0;
        }
    }

    public void SetPaused(int voice, bool paused)
    {
        if (Valid(voice))
        {
            voices[voice].Paused = paused;
        }
    }

    public void SetVolume(int voice, float volume)
    {
        if (Valid(voice))
        {
            voices[voice].Volume = AudioGain.Sanitize(volume);
        }
    }

    public void SetPitch(int voice, float pitch)
    {
        if (Valid(voice))
        {
            voices[voice].Pitch = AudioGain.SanitizePitch(pitch);
        }
    }

    public void SetLoop(int voice, bool loop)
    {
        if (Valid(voice))
        {
            voices[voice].Loop = loop;
        }
    }

    public float GetTime(int voice) => Valid(voice) && voices[voice].Playing ? voices[voice].Time : 0f;

    public void Seek(int voice, float seconds)
    {
        if (Valid(voice) && voices[voice].Clip is { } clip)
        {
            voices[voice].Time = Math.Clamp(seconds, 0, clip.Length);
        }
    }

    public bool IsPlaying(int voice) => Valid(voice) && voices[voice].Playing;

    /// <summary>Nothing to sample: these clocks only move in <see cref="Update"/>, once a frame.</summary>
    public void BeginFrame()
    {
    }

    public void Update(float unscaledDeltaSeconds)
    {
        if (allPaused)
        {
            return;
        }
        for (int i = 0; i < voices.Count; i++)
        {
            var v = voices[i];
            if (!v.Playing || v.Paused || v.Clip is null)
            {
                continue;
            }
            v.Time += unscaledDeltaSeconds * Math.Abs(v.Pitch);
            float length = v.Clip.Length;
            if (v.Time >= length)
            {
                if (v.Loop && length > 0)
                {
                    v.Time %= length;
                }
                else
                {
                    v.Playing = false;
                    v.Time = 0;
                }
            }
        }
    }

    public void SetAllPaused(bool paused) => allPaused = paused;

    private bool Valid(int voice) => (uint)voice < (uint)voices.Count;

    private sealed class Voice
    {
        public AudioClip? Clip;
        public bool Loop;
        public bool Playing;
        public bool Paused;
        public float Time;
        public float Pitch = 1;
        public float Volume = 1;
    }
}
