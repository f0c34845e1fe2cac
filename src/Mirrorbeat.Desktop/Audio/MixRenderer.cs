using Mirrorbeat.Engine.Audio;

namespace Mirrorbeat.Desktop.Audio;

/// <summary>
/// The sound-thread half of the <see cref="SoftwareMixer"/>: it takes the commands the main loop
/// posted, mixes every voice and one-shot into chunks and hands them to the output, never more
/// than <see cref="SoftwareMixer.MaxAheadFrames"/> ahead of the wall clock. After a stall (the
/// thread was not run, the device starved) it skips forward to the wall clock, so what is mixed
/// stays what is heard. Last come the output gain (master gain and mute, gliding) and the
/// <see cref="OutputLimiter"/>. Everything here belongs to the one thread that calls
/// <see cref="Pump"/>; only <see cref="MixedFrames"/> is read from the main loop.
/// </summary>
internal sealed class MixRenderer
{
    private readonly IAudioOutput output;
    private readonly SpscRing<MixCommand> commands;
    private readonly float[] chunk;
    private readonly OneShot[] oneShots = new OneShot[SoftwareMixer.MaxOneShots];
    private readonly OutputLimiter limiter;
    private readonly int maxAheadFrames;
    private readonly float gainStep;
    private readonly long startTicks;
    private readonly double ticksPerFrame;
    private RenderVoice[] voices = new RenderVoice[16];
    private long mixedFrames;
    private long oneShotSerial;
    private bool allPaused;
    private bool muted;
    private float masterGain = 1f;
    private float outputGain = 1f;

    /// <param name="outputRate">Output frames a second: the limiter's release, how far ahead to mix and the gain's glide are timed by it.</param>
    public MixRenderer(IAudioOutput output, SpscRing<MixCommand> commands, long startTicks, double ticksPerFrame, int outputRate)
    {
        this.output = output;
        limiter = new OutputLimiter(outputRate);
        // A tenth of a second ahead, but never less than two chunks: at a low device rate a tenth is
        // under one chunk, and the mix could never get ahead of the device.
        maxAheadFrames = Math.Max(outputRate / 10, 2 * output.ChunkFrames);
        gainStep = 1f / (outputRate / 100);
        this.commands = commands;
        this.startTicks = startTicks;
        this.ticksPerFrame = ticksPerFrame;
        chunk = new float[output.ChunkFrames];
        for (int i = 0; i < oneShots.Length; i++)
        {
            oneShots[i] = new OneShot();
        }
        for (int i = 0; i < voices.Length; i++)
        {
            voices[i] = new RenderVoice();
        }
    }

    /// <summary>The next output frame to be mixed: a voice started now starts there. Safe to read from any thread.</summary>
    public long MixedFrames => Volatile.Read(ref mixedFrames);

    /// <summary>
    /// Takes the posted commands and mixes whatever the output has room for, up to
    /// <see cref="SoftwareMixer.MaxAheadFrames"/> ahead of <paramref name="nowTicks"/>. Commands are
    /// taken again before every chunk, so one posted meanwhile waits for one chunk at most.
    /// </summary>
    public void Pump(long nowTicks)
    {
        Drain();
        CatchUp(nowTicks);
        double wall = (nowTicks - startTicks) / ticksPerFrame;
        int frames = chunk.Length;
        while (mixedFrames + frames - wall <= maxAheadFrames && output.CanAccept)
        {
            Drain();
            MixChunk();
            // Published before the hand-over, which may wait on the device: a voice started
            // meanwhile is anchored at the chunk after this one, which it will be mixed into.
            Volatile.Write(ref mixedFrames, mixedFrames + frames);
            output.Submit(chunk);
        }
    }

    private void Drain()
    {
        while (commands.TryRead(out var c))
        {
            Apply(in c);
        }
    }

    private void Apply(in MixCommand c)
    {
        switch (c.Kind)
        {
            case MixCommandKind.VoiceState:
                var v = VoiceAt(c.Voice);
                v.Clip = c.Clip;
                v.Loop = c.Loop;
                v.Volume = c.Volume;
                v.Playing = c.Playing;
                v.Paused = c.Paused;
                v.AnchorFrame = c.Frame;
                v.AnchorSeconds = c.Seconds;
                v.StepSamples = c.Step;
                v.Reanchor = true;
                v.MixEnded = false;
                break;
            case MixCommandKind.OneShot:
                StartOneShot(in c);
                break;
            case MixCommandKind.StopOneShots:
                for (int i = 0; i < oneShots.Length; i++)
                {
                    if (oneShots[i].Active && oneShots[i].Voice == c.Voice)
                    {
                        oneShots[i].Active = false;
                    }
                }
                break;
            case MixCommandKind.OutputGain:
                masterGain = c.Volume;
                muted = c.Paused;
                break;
            case MixCommandKind.AllPaused:
                if (c.Paused && !allPaused)
                {
                    // What the limiter still holds was never heard; the voices replay it on resume.
                    limiter.Reset();
                }
                allPaused = c.Paused;
                break;
        }
    }

    /// <summary>The voice's render state; the table grows (rarely: voices are few) when the main loop made more.</summary>
    private RenderVoice VoiceAt(int voice)
    {
        if (voice >= voices.Length)
        {
            int old = voices.Length;
            Array.Resize(ref voices, Math.Max(voice + 1, 2 * old));
            for (int i = old; i < voices.Length; i++)
            {
                voices[i] = new RenderVoice();
            }
        }
        return voices[voice];
    }

    private void StartOneShot(in MixCommand c)
    {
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
        slot.Clip = c.Clip;
        slot.Voice = c.Voice;
        slot.Position = 0;
        slot.Volume = c.Volume;
        slot.Step = c.Step;
        slot.Serial = ++oneShotSerial;
    }

    private bool VoicePaused(int voice) => (uint)voice < (uint)voices.Length && voices[voice].Paused;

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
            // Voices find their place again from their timelines; one-shots have none and move on.
            for (int i = 0; i < voices.Length; i++)
            {
                voices[i].Reanchor = true;
            }
            for (int i = 0; i < oneShots.Length; i++)
            {
                var s = oneShots[i];
                if (s.Active && !VoicePaused(s.Voice))
                {
                    s.Position += behind * s.Step;
                    s.Active = s.Position < s.Clip!.SampleCount;
                }
            }
        }
        Volatile.Write(ref mixedFrames, mixedFrames + behind);
        // The device played silence meanwhile; what the limiter held belongs before the gap.
        limiter.Reset();
    }

    private void MixChunk()
    {
        var buffer = chunk;
        Array.Clear(buffer);
        if (!allPaused)
        {
            for (int i = 0; i < voices.Length; i++)
            {
                var v = voices[i];
                if (!v.Playing || v.Paused || v.Clip is not { } clip)
                {
                    continue;
                }
                if (v.Reanchor)
                {
                    PlaceOnTimeline(v, clip);
                }
                if (v.MixEnded)
                {
                    continue;
                }
                if (v.Volume > 0)
                {
                    MixVoiceInto(v, clip, buffer);
                }
                else
                {
                    Advance(v, clip, buffer.Length); // a muted voice keeps its place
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

    /// <summary>Puts the read head where the voice's timeline says it is at the next frame to be mixed.</summary>
    private void PlaceOnTimeline(RenderVoice v, AudioClip clip)
    {
        v.Reanchor = false;
        v.MixEnded = false;
        v.ReadPos = v.AnchorSeconds * clip.SampleRate;
        if (mixedFrames > v.AnchorFrame)
        {
            Advance(v, clip, mixedFrames - v.AnchorFrame);
        }
        else if (v.ReadPos >= clip.SampleCount)
        {
            Advance(v, clip, 0);
        }
    }

    private static void Advance(RenderVoice v, AudioClip clip, long frames)
    {
        int length = clip.SampleCount;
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

    /// <summary>Scales the mix by the master gain (0 while muted), gliding towards a new gain rather than jumping.</summary>
    private void ApplyOutputGain(float[] buffer)
    {
        float target = muted ? 0f : masterGain;
        float gain = outputGain;
        if (gain == target && gain == 1f)
        {
            return;
        }
        float step = gainStep;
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

    private static void MixVoiceInto(RenderVoice v, AudioClip clip, float[] buffer)
    {
        int length = clip.SampleCount;
        if (length == 0)
        {
            v.MixEnded = true;
            return;
        }
        var samples = new ClipSamples(clip);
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
        var samples = new ClipSamples(s.Clip!);
        int length = s.Clip!.SampleCount;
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

    /// <summary>A clip's samples as floats, read straight from however the clip holds them.</summary>
    private readonly struct ClipSamples(AudioClip clip)
    {
        private readonly float[] floats = clip.Samples;
        private readonly short[]? pcm16 = clip.Pcm16;

        public float this[int index] => pcm16 is null ? floats[index] : pcm16[index] * AudioClip.Pcm16Scale;
    }

    private sealed class RenderVoice
    {
        public AudioClip? Clip;
        public bool Playing;
        public bool Paused;
        public bool Loop;
        public bool MixEnded;
        public float Volume = 1f;

        /// <summary>The timeline changed (or the mix skipped): the read head is placed afresh before the next chunk.</summary>
        public bool Reanchor;
        public long AnchorFrame;
        public double AnchorSeconds;

        /// <summary>Mixer read head, in clip samples.</summary>
        public double ReadPos;

        /// <summary>Clip samples per output frame.</summary>
        public double StepSamples = 1;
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
