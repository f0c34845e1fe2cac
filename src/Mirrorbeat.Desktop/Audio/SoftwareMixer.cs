using Mirrorbeat.Engine.Audio;

namespace Mirrorbeat.Desktop.Audio;

/// <summary>Where the mixer's output goes: fixed-size chunks of mono float samples at <see cref="SoftwareMixer.OutputRate"/>.</summary>
internal interface IAudioOutput
{
    /// <summary>Frames in every chunk handed to <see cref="Submit"/>.</summary>
    int ChunkFrames { get; }

    /// <summary>True when the output has room for one more chunk.</summary>
    bool CanAccept { get; }

    void Start();

    void Submit(float[] chunk);
}

/// <summary>
/// Mixes every voice and one-shot into one mono stream, chunk by chunk, from the main loop.
/// <para>
/// The song clock is what makes a rhythm game feel right, so it is not read from the output
/// device: devices report what they were handed, not what was heard (an ALSA null device swallows
/// audio several times faster than real time). Instead the mixer lays its output on a timeline
/// pinned to the wall clock: output frame <c>f</c> is heard at <c>start + (f + latency) / rate</c>.
/// The mixer never runs more than <see cref="MaxAheadFrames"/> ahead of that timeline, and after a
/// stall (the device starved) it skips forward to it, so what is mixed stays what is heard.
/// A voice's playback time is then its anchor (the clip position at the output frame where it
/// started, was sought, resumed or changed pitch) plus the wall time since that frame was heard,
/// times its pitch: monotonic while playing and sample accurate against the timeline.
/// </para>
/// <para>
/// Pausing (a voice, or everything for the focus pause) freezes the clock at what was heard and
/// rewinds the voice's read head to that point, so resuming continues exactly where the player
/// left off; while everything is paused the mixer writes silence.
/// </para>
/// <para>
/// The master gain and the mute act on the mixed output only: voices and clocks never notice,
/// so a muted song keeps its place and the beat chart on it. Gain changes glide over
/// <see cref="GainRampFrames"/> instead of jumping, which would click. Last comes the
/// <see cref="OutputLimiter"/>: each clip is mastered under -1 dBFS, but two at once can add up
/// past full scale, and it holds the sum at -1 dBFS instead of letting it clip.
/// </para>
/// </summary>
internal sealed class SoftwareMixer : IAudioDevice
{
    public const int OutputRate = 44100;

    /// <summary>One-shots sounding at once; a new one beyond this replaces the oldest.</summary>
    public const int MaxOneShots = 32;

    /// <summary>How far the mixer may run ahead of the wall clock (100 ms).</summary>
    public const int MaxAheadFrames = OutputRate / 10;

    /// <summary>How far the output limiter looks ahead: the output runs this much later than the mix.</summary>
    public const int LimiterLookAheadFrames = OutputLimiter.LookAheadFrames;

    /// <summary>Frames over which the output gain glides from silence to full or back (10 ms).</summary>
    public const int GainRampFrames = OutputRate / 100;

    private readonly IAudioOutput output;
    private readonly Func<long> clock;
    private readonly double ticksPerFrame;
    private readonly float[] chunk;
    private readonly List<MixVoice> voices = new();
    private readonly List<int> freeVoices = new();
    private readonly OneShot[] oneShots = new OneShot[MaxOneShots];
    private readonly OutputLimiter limiter = new(OutputRate);
    private readonly long startTicks;
    private long frameTicks;
    private long mixedFrames;
    private long oneShotSerial;
    private bool allPaused;
    private float masterGain = 1f;
    private float outputGain = 1f;

    /// <param name="output">Receives the mixed chunks.</param>
    /// <param name="clock">The wall clock, in ticks.</param>
    /// <param name="ticksPerSecond">Ticks of <paramref name="clock"/> in one second.</param>
    public SoftwareMixer(IAudioOutput output, Func<long> clock, long ticksPerSecond, string description)
    {
        this.output = output;
        this.clock = clock;
        ticksPerFrame = ticksPerSecond / (double)OutputRate;
        chunk = new float[output.ChunkFrames];
        Description = description;
        for (int i = 0; i < oneShots.Length; i++)
        {
            oneShots[i] = new OneShot();
        }
        startTicks = clock();
        frameTicks = startTicks;
        output.Start();
    }

    public string Description { get; }

    public float MasterGain
    {
        get => masterGain;
        set => masterGain = AudioGain.Sanitize(value);
    }

    public bool Muted { get; set; }

    /// <summary>
    /// Frames between mixing a frame and the player hearing it, beyond what the mixer itself holds
    /// ahead: the limiter's look-ahead, then one chunk, the device's own buffering as far as we can tell.
    /// </summary>
    public int LatencyFrames => LimiterLookAheadFrames + output.ChunkFrames;

    /// <summary>Output frames mixed so far (tests read it).</summary>
    public long MixedFrames => mixedFrames;

    /// <summary>Output frames the wall clock has moved since the mixer started.</summary>
    public double WallFrames => (clock() - startTicks) / ticksPerFrame;

    public int CreateVoice()
    {
        if (freeVoices.Count > 0)
        {
            int reused = freeVoices[^1];
            freeVoices.RemoveAt(freeVoices.Count - 1);
            voices[reused] = new MixVoice();
            return reused;
        }
        voices.Add(new MixVoice());
        return voices.Count - 1;
    }

    public void ReleaseVoice(int voice)
    {
        if (!Valid(voice))
        {
            return;
        }
        StopOneShotsOf(voice);
        voices[voice].Released = true;
        voices[voice].Playing = false;
        freeVoices.Add(voice);
    }

    public void Play(int voice, AudioClip clip, bool loop, float volume, float pitch, float startTime)
    {
        if (!Valid(voice))
        {
            return;
        }
        CatchUp(clock());
        var v = voices[voice];
        v.Clip = clip;
        v.Loop = loop;
        v.Volume = AudioGain.Sanitize(volume);
        v.SetPitch(pitch);
        v.Playing = true;
        v.Paused = false;
        Anchor(v, Math.Clamp(startTime, 0, clip.Length));
    }

    public void PlayOneShot(int voice, AudioClip clip, float volume, float pitch)
    {
        if (!Valid(voice) || clip.Samples.Length == 0)
        {
            return;
        }
        CatchUp(clock());
        OneShot slot = oneShots[0];
        for (int i = 0; i < oneShots.Length; i++)
        {
            var s = oneShots[i];
            if (!s.Active)
            {
                slot = s;
                break;
            }
            if (s.Serial < slot.Serial)
            {
                slot = s;
            }
        }
        slot.Active = true;
        slot.Clip = clip;
        slot.Voice = voice;
        slot.Position = 0;
        slot.Volume = AudioGain.Sanitize(volume);
        slot.Step = Math.Abs(AudioGain.SanitizePitch(pitch)) * clip.SampleRate / OutputRate;
        slot.Serial = ++oneShotSerial;
    }

    public void Stop(int voice)
    {
        if (!Valid(voice))
        {
            return;
        }
        var v = voices[voice];
        v.Playing = false;
        v.Paused = false;
        v.ReadPos = 0;
        StopOneShotsOf(voice);
    }

    public void SetPaused(int voice, bool paused)
    {
        if (!Valid(voice))
        {
            return;
        }
        var v = voices[voice];
        if (!v.Playing || v.Paused == paused)
        {
            return;
        }
        if (paused)
        {
            if (!allPaused)
            {
                Freeze(v, clock());
            }
            v.Paused = true;
        }
        else
        {
            v.Paused = false;
            if (!allPaused)
            {
                CatchUp(clock());
                Anchor(v, v.Frozen);
            }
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
        if (!Valid(voice))
        {
            return;
        }
        var v = voices[voice];
        if (v.Playing && !v.Paused && !allPaused && v.Clip is { } clip)
        {
            // What is already mixed keeps sounding at the old pitch: the clock follows the old
            // segment until the first frame mixed at the new pitch is heard.
            double heard = HeardFrame(clock());
            if (!(v.HasPrevious && heard < v.AnchorFrame))
            {
                v.PreviousFrame = v.AnchorFrame;
                v.PreviousSeconds = v.AnchorSeconds;
                v.PreviousStep = v.Step;
            }
            v.HasPrevious = true;
            v.AnchorFrame = mixedFrames;
            v.AnchorSeconds = v.ReadPos / clip.SampleRate;
        }
        v.SetPitch(pitch);
    }

    public void SetLoop(int voice, bool loop)
    {
        if (Valid(voice))
        {
            voices[voice].Loop = loop;
        }
    }

    /// <summary>What the player heard of the voice at the start of this frame (see <see cref="BeginFrame"/>).</summary>
    public float GetTime(int voice) => Valid(voice) ? (float)ClockOf(voices[voice], frameTicks, wrap: true) : 0f;

    public void Seek(int voice, float seconds)
    {
        if (!Valid(voice) || voices[voice].Clip is not { } clip)
        {
            return;
        }
        var v = voices[voice];
        double s = Math.Clamp(seconds, 0, clip.Length);
        if (!v.Playing)
        {
            v.ReadPos = s * clip.SampleRate;
            return;
        }
        if (v.Paused || allPaused)
        {
            v.Frozen = s;
            v.ReadPos = s * clip.SampleRate;
            v.LastClock = s;
            return;
        }
        CatchUp(clock());
        Anchor(v, s);
    }

    public bool IsPlaying(int voice) => Valid(voice) && voices[voice].Playing;

    /// <summary>
    /// Reads the wall clock once for the whole frame. Reading it at every call let the beat chart
    /// and anything else that looks at the song in the same frame see different times; the mix
    /// itself still follows the live clock, since the device drains it in real time.
    /// </summary>
    public void BeginFrame() => frameTicks = Math.Max(frameTicks, clock());

    /// <summary>Mixes whatever the output has room for (never more than 100 ms ahead of the wall clock) and ends the voices whose end was heard by this frame.</summary>
    public void Update(float unscaledDeltaSeconds)
    {
        long now = clock();
        CatchUp(now);
        double wall = (now - startTicks) / ticksPerFrame;
        int frames = chunk.Length;
        while (mixedFrames + frames - wall <= MaxAheadFrames && output.CanAccept)
        {
            MixChunk();
            output.Submit(chunk);
            mixedFrames += frames;
        }

        if (allPaused)
        {
            return;
        }
        for (int i = 0; i < voices.Count; i++)
        {
            var v = voices[i];
            if (v.Playing && !v.Paused && !v.Loop && v.Clip is { } clip && ClockOf(v, frameTicks, wrap: false) >= clip.Length)
            {
                v.Playing = false;
                v.ReadPos = 0;
            }
        }
    }

    public void SetAllPaused(bool paused)
    {
        if (allPaused == paused)
        {
            return;
        }
        long now = clock();
        if (paused)
        {
            for (int i = 0; i < voices.Count; i++)
            {
                var v = voices[i];
                if (v.Playing && !v.Paused)
                {
                    Freeze(v, now);
                }
            }
            allPaused = true;
            // What the limiter still holds was never heard; the voices replay it on resume.
            limiter.Reset();
            return;
        }
        allPaused = false;
        CatchUp(now);
        for (int i = 0; i < voices.Count; i++)
        {
            var v = voices[i];
            if (v.Playing && !v.Paused)
            {
                Anchor(v, v.Frozen);
            }
        }
    }

    private bool Valid(int voice) => (uint)voice < (uint)voices.Count && !voices[voice].Released;

    private double HeardFrame(long ticks) => (ticks - startTicks) / ticksPerFrame - LatencyFrames;

    /// <summary>The voice's clip position (seconds) that the player hears at <paramref name="ticks"/>.</summary>
    private double ClockOf(MixVoice v, long ticks, bool wrap)
    {
        if (!v.Playing || v.Clip is not { } clip)
        {
            return 0;
        }
        if (v.Paused || allPaused)
        {
            return v.Frozen;
        }
        double heard = HeardFrame(ticks);
        double t = v.HasPrevious && heard < v.AnchorFrame
            ? v.PreviousSeconds + Math.Max(0, heard - v.PreviousFrame) * v.PreviousStep
            : v.AnchorSeconds + Math.Max(0, heard - v.AnchorFrame) * v.Step;
        double length = clip.Samples.Length / (double)clip.SampleRate;
        if (!wrap)
        {
            return t;
        }
        if (v.Loop && length > 0)
        {
            t %= length;
        }
        else if (t > length)
        {
            t = length;
        }
        // Never step back within one pass of the clip; a big step back is the loop wrapping.
        if (t < v.LastClock && !(v.Loop && v.LastClock - t > length / 2))
        {
            t = v.LastClock;
        }
        v.LastClock = t;
        return t;
    }

    /// <summary>Starts the voice's timeline afresh at clip time <paramref name="seconds"/>, from the next frame to be mixed.</summary>
    private void Anchor(MixVoice v, double seconds)
    {
        v.AnchorFrame = mixedFrames;
        v.AnchorSeconds = seconds;
        v.HasPrevious = false;
        v.LastClock = seconds;
        v.Frozen = seconds;
        v.ReadPos = seconds * (v.Clip?.SampleRate ?? OutputRate);
        v.MixEnded = false;
    }

    private void Freeze(MixVoice v, long ticks)
    {
        double heard = ClockOf(v, ticks, wrap: true);
        v.Frozen = heard;
        // Rewind to what the player heard: the mixed-ahead part is played again on resume.
        v.ReadPos = heard * (v.Clip?.SampleRate ?? OutputRate);
        v.MixEnded = false;
    }

    /// <summary>After a stall the device has played silence; skip the mix forward so sound and clock agree again.</summary>
    private void CatchUp(long ticks)
    {
        double wall = (ticks - startTicks) / ticksPerFrame;
        long behind = (long)wall - mixedFrames;
        if (behind <= chunk.Length)
        {
            return;
        }
        if (!allPaused)
        {
            for (int i = 0; i < voices.Count; i++)
            {
                var v = voices[i];
                if (v.Playing && !v.Paused && !v.MixEnded && v.Clip is { } clip)
                {
                    Advance(v, clip, behind);
                }
            }
            for (int i = 0; i < oneShots.Length; i++)
            {
                var s = oneShots[i];
                if (s.Active && !VoicePaused(s.Voice))
                {
                    s.Position += behind * s.Step;
                    s.Active = s.Position < s.Clip!.Samples.Length;
                }
            }
        }
        mixedFrames += behind;
        // The device played silence meanwhile; what the limiter held belongs before the gap.
        limiter.Reset();
    }

    private static void Advance(MixVoice v, AudioClip clip, long frames)
    {
        int length = clip.Samples.Length;
        v.ReadPos += frames * v.StepSamples;
        if (v.ReadPos >= length)
        {
            if (v.Loop && length > 0)
            {
                v.ReadPos %= length;
            }
            else
            {
                v.MixEnded = true;
            }
        }
    }

    private bool VoicePaused(int voice) => Valid(voice) && voices[voice].Paused;

    private void MixChunk()
    {
        var buffer = chunk;
        Array.Clear(buffer);
        if (!allPaused)
        {
            for (int i = 0; i < voices.Count; i++)
            {
                var v = voices[i];
                if (v.Playing && !v.Paused && !v.MixEnded && v.Clip is { } clip && v.Volume > 0)
                {
                    MixVoiceInto(v, clip, buffer);
                }
                else if (v.Playing && !v.Paused && !v.MixEnded && v.Clip is { } silent)
                {
                    Advance(v, silent, buffer.Length); // a muted voice keeps its place
                }
            }
            for (int i = 0; i < oneShots.Length; i++)
            {
                var s = oneShots[i];
                if (s.Active && !VoicePaused(s.Voice))
                {
                    MixOneShotInto(s, buffer);
                }
            }
        }
        ApplyOutputGain(buffer);
        for (int i = 0; i < buffer.Length; i++)
        {
            // A broken clip (NaN or infinite samples) costs a sample of silence, not the whole output.
            if (!float.IsFinite(buffer[i]))
            {
                buffer[i] = 0f;
            }
        }
        limiter.Process(buffer);
    }

    /// <summary>Scales the mix by the master gain (0 while muted), gliding towards a new gain rather than jumping.</summary>
    private void ApplyOutputGain(float[] buffer)
    {
        float target = Muted ? 0f : masterGain;
        float gain = outputGain;
        if (gain == target && gain == 1f)
        {
            return;
        }
        const float step = 1f / GainRampFrames;
        for (int i = 0; i < buffer.Length; i++)
        {
            if (gain != target)
            {
                gain = gain < target ? MathF.Min(gain + step, target) : MathF.Max(gain - step, target);
            }
            buffer[i] *= gain;
        }
        outputGain = gain;
    }

    private static void MixVoiceInto(MixVoice v, AudioClip clip, float[] buffer)
    {
        float[] samples = clip.Samples;
        int length = samples.Length;
        if (length == 0)
        {
            v.MixEnded = true;
            return;
        }
        double pos = v.ReadPos;
        double step = v.StepSamples;
        float volume = v.Volume;
        for (int i = 0; i < buffer.Length; i++)
        {
            if (pos >= length)
            {
                if (!v.Loop)
                {
                    v.MixEnded = true;
                    break;
                }
                pos %= length;
            }
            int index = (int)pos;
            float frac = (float)(pos - index);
            float a = samples[index];
            float b = index + 1 < length ? samples[index + 1] : v.Loop ? samples[0] : 0f;
            buffer[i] += (a + (b - a) * frac) * volume;
            pos += step;
        }
        if (v.Loop && pos >= length)
        {
            pos %= length;
        }
        v.ReadPos = pos;
    }

    private static void MixOneShotInto(OneShot s, float[] buffer)
    {
        float[] samples = s.Clip!.Samples;
        int length = samples.Length;
        double pos = s.Position;
        for (int i = 0; i < buffer.Length; i++)
        {
            if (pos >= length)
            {
                s.Active = false;
                break;
            }
            int index = (int)pos;
            float frac = (float)(pos - index);
            float a = samples[index];
            float b = index + 1 < length ? samples[index + 1] : 0f;
            buffer[i] += (a + (b - a) * frac) * s.Volume;
            pos += s.Step;
        }
        s.Position = pos;
    }

    private void StopOneShotsOf(int voice)
    {
        for (int i = 0; i < oneShots.Length; i++)
        {
            if (oneShots[i].Active && oneShots[i].Voice == voice)
            {
                oneShots[i].Active = false;
            }
        }
    }

    private sealed class MixVoice
    {
        public AudioClip? Clip;
        public bool Released;
        public bool Playing;
        public bool Paused;
        public bool Loop;
        public bool MixEnded;
        public float Volume = 1f;

        /// <summary>Mixer read head, in clip samples.</summary>
        public double ReadPos;

        /// <summary>Clip samples per output frame.</summary>
        public double StepSamples = 1;

        /// <summary>Clip seconds per output frame.</summary>
        public double Step = 1.0 / OutputRate;

        public long AnchorFrame;
        public double AnchorSeconds;
        public bool HasPrevious;
        public long PreviousFrame;
        public double PreviousSeconds;
        public double PreviousStep;
        public double LastClock;
        public double Frozen;

        public void SetPitch(float pitch)
        {
            double p = Math.Abs(AudioGain.SanitizePitch(pitch));
            Step = p / OutputRate;
            StepSamples = p * (Clip?.SampleRate ?? OutputRate) / OutputRate;
        }
    }

    private sealed class OneShot
    {
        public bool Active;
        public AudioClip? Clip;
        public int Voice;
        public double Position;
        public double Step;
        public float Volume;
        public long Serial;
    }
}
