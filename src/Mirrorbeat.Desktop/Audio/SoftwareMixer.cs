using Mirrorbeat.Engine.Audio;
using Mirrorbeat.Engine.Logging;

namespace Mirrorbeat.Desktop.Audio;

/// <summary>Where the mixer's output goes: fixed-size chunks of mono float samples at the mixer's <see cref="SoftwareMixer.OutputRate"/>.</summary>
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
/// The sound card's mixer: every voice and one-shot into one mono stream, mixed on a sound thread
/// of its own (<see cref="MixRenderer"/>) so that the game's main loop never waits on the audio
/// library. The main loop only posts commands (through a lock-free <see cref="SpscRing{T}"/>) and
/// reads the song clock, which it keeps itself.
/// <para>
/// The song clock is what makes a rhythm game feel right, so it is not read from the output
/// device: devices report what they were handed, not what was heard (an ALSA null device swallows
/// audio several times faster than real time). Instead the mix is laid on a timeline pinned to
/// the wall clock: output frame <c>f</c> is heard at <c>start + (f + latency) / rate</c>. The sound
/// thread never mixes more than <see cref="MaxAheadFrames"/> ahead of that timeline, and after a
/// stall (the device starved) it skips forward to it, so what is mixed stays what is heard.
/// A voice's playback time is then its anchor (the clip position at the output frame where it
/// started, was sought, resumed or changed pitch: the next frame the sound thread will mix) plus
/// the wall time since that frame was heard, times its pitch: monotonic while playing and sample
/// accurate against the timeline. The sound thread is handed the same anchors and places each
/// voice on that timeline, even when it takes the command a chunk late.
/// </para>
/// <para>
/// Pausing (a voice, or everything for the focus pause) freezes the clock at what was heard, and
/// resuming anchors the voice there again, so it continues exactly where the player left off;
/// while everything is paused the sound thread writes silence.
/// </para>
/// <para>
/// The master gain and the mute act on the mixed output only: voices and clocks never notice,
/// so a muted song keeps its place and the beat chart on it. Gain changes glide over
/// <see cref="GainRampFrames"/> instead of jumping, which would click. Last comes the
/// <see cref="OutputLimiter"/>: each clip is mastered under -1 dBFS, but two at once can add up
/// past full scale, and it holds the sum at -1 dBFS instead of letting it clip.
/// </para>
/// <para>
/// Without <see cref="StartThread"/> (tests, benchmarks) the mixing runs inside <see cref="Update"/>,
/// through the same commands.
/// </para>
/// </summary>
internal sealed class SoftwareMixer : IAudioDevice, IDisposable
{
    /// <summary>The rate mixed at when the device does not say its own (the rate the game's sounds are made at).</summary>
    public const int DefaultOutputRate = AudioClip.DefaultSampleRate;

    /// <summary>Output rates the mixer accepts; a device claiming another is mixed for at <see cref="DefaultOutputRate"/>.</summary>
    public const int MinOutputRate = 8000;
    public const int MaxOutputRate = 192000;

    /// <summary>One-shots sounding at once; a new one beyond this replaces the oldest.</summary>
    public const int MaxOneShots = 32;

    /// <summary>How far the output limiter looks ahead: the output runs this much later than the mix.</summary>
    public const int LimiterLookAheadFrames = OutputLimiter.LookAheadFrames;

    /// <summary>Commands the ring holds: far more than a frame posts, so it fills only when the sound thread is stuck.</summary>
    public const int CommandCapacity = 1024;

    /// <summary>How long the sound thread sleeps between two looks at the output: a small part of one 23 ms chunk.</summary>
    public const int PumpMilliseconds = 4;

    private readonly IAudioOutput output;
    private readonly int outputRate;
    private readonly Func<long> clock;
    private readonly double ticksPerFrame;
    private readonly SpscRing<MixCommand> commands;
    private readonly MixRenderer renderer;
    private readonly List<MixVoice> voices = new();
    private readonly List<int> freeVoices = new();
    private readonly long startTicks;
    private Thread? thread;
    private volatile bool stopping;
    private volatile string? threadFailure;
    private bool failureReported;
    private long frameTicks;
    private long lastAnchorFrame;
    private bool allPaused;
    private float masterGain = 1f;
    private bool muted;

    // Commands the ring had no room for: sent again, as they stand then, once it has.
    private bool congested;
    private bool gainOwed;
    private bool pauseOwed;
    private bool congestionReported;

    /// <param name="output">Receives the mixed chunks (from the sound thread once it runs).</param>
    /// <param name="clock">The wall clock, in ticks; read from both threads.</param>
    /// <param name="ticksPerSecond">Ticks of <paramref name="clock"/> in one second.</param>
    /// <param name="outputRate">
    /// Frames a second the output plays. Mixing at the device's own rate spares the audio library
    /// a resampling pass on its thread; clips of another rate are stepped through at their own.
    /// </param>
    public SoftwareMixer(IAudioOutput output, Func<long> clock, long ticksPerSecond, string description,
        int commandCapacity = CommandCapacity, int outputRate = DefaultOutputRate)
    {
        this.output = output;
        this.outputRate = SupportedRate(outputRate) ? outputRate : DefaultOutputRate;
        this.clock = clock;
        ticksPerFrame = ticksPerSecond / (double)this.outputRate;
        Description = description;
        startTicks = clock();
        frameTicks = startTicks;
        commands = new SpscRing<MixCommand>(commandCapacity);
        renderer = new MixRenderer(output, commands, startTicks, ticksPerFrame, this.outputRate);
        output.Start();
    }

    public string Description { get; }

    /// <summary>Output frames a second.</summary>
    public int OutputRate => outputRate;

    /// <summary>How far the mixer may run ahead of the wall clock (100 ms).</summary>
    public int MaxAheadFrames => outputRate / 10;

    /// <summary>Frames over which the output gain glides from silence to full or back (10 ms).</summary>
    public int GainRampFrames => outputRate / 100;

    /// <summary>True for a rate the mixer can play at (<see cref="MinOutputRate"/> to <see cref="MaxOutputRate"/>).</summary>
    public static bool SupportedRate(int rate) => rate is >= MinOutputRate and <= MaxOutputRate;

    public float MasterGain
    {
        get => masterGain;
        set
        {
            masterGain = AudioGain.Sanitize(value);
            SendOutputGain();
        }
    }

    public bool Muted
    {
        get => muted;
        set
        {
            muted = value;
            SendOutputGain();
        }
    }

    /// <summary>
    /// Frames between mixing a frame and the player hearing it, beyond what the mixer itself holds
    /// ahead: the limiter's look-ahead, then one chunk, the device's own buffering as far as we can tell.
    /// </summary>
    public int LatencyFrames => LimiterLookAheadFrames + output.ChunkFrames;

    /// <summary>Output frames mixed so far (tests read it).</summary>
    public long MixedFrames => renderer.MixedFrames;

    /// <summary>Output frames the wall clock has moved since the mixer started.</summary>
    public double WallFrames => (clock() - startTicks) / ticksPerFrame;

    /// <summary>Commands waiting for the sound thread (tests read it).</summary>
    public int PendingCommands => commands.Count;

    /// <summary>True while posted state could not all be handed to the sound thread yet.</summary>
    public bool Congested => congested;

    /// <summary>True once the sound thread has stopped on an error (the next <see cref="Update"/> says so).</summary>
    public bool ThreadFailed => threadFailure is not null;

    /// <summary>One-shots dropped because the command ring was full.</summary>
    public long DroppedOneShots { get; private set; }

    /// <summary>Starts the sound thread; from then on it does the mixing and <see cref="Update"/> never waits on the output.</summary>
    public void StartThread()
    {
        if (thread is not null)
        {
            return;
        }
        thread = new Thread(RunThread) { IsBackground = true, Name = "Mirrorbeat sound", Priority = ThreadPriority.AboveNormal };
        thread.Start();
    }

    /// <summary>Stops the sound thread; true once it has ended (the output may then be closed), false if it would not.</summary>
    public bool StopThread()
    {
        if (thread is null)
        {
            return true;
        }
        stopping = true;
        bool ended = thread.Join(TimeSpan.FromSeconds(2));
        if (ended)
        {
            thread = null;
        }
        return ended;
    }

    public void Dispose() => StopThread();

    public int CreateVoice()
    {
        if (freeVoices.Count > 0)
        {
            int reused = freeVoices[^1];
            freeVoices.RemoveAt(freeVoices.Count - 1);
            voices[reused] = new MixVoice(outputRate);
            SendVoice(reused);
            return reused;
        }
        voices.Add(new MixVoice(outputRate));
        return voices.Count - 1;
    }

    public void ReleaseVoice(int voice)
    {
        if (!Valid(voice))
        {
            return;
        }
        var v = voices[voice];
        v.Released = true;
        v.Playing = false;
        freeVoices.Add(voice);
        SendVoice(voice);
        StopOneShotsOf(voice);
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
        v.Volume = AudioGain.Sanitize(volume);
        v.SetPitch(pitch);
        v.Playing = true;
        v.Paused = false;
        Anchor(v, Math.Clamp(startTime, 0, clip.Length), NextFrame(clock()));
        SendVoice(voice);
    }

    public void PlayOneShot(int voice, AudioClip clip, float volume, float pitch)
    {
        if (!Valid(voice) || clip.SampleCount == 0)
        {
            return;
        }
        var c = new MixCommand
        {
            Kind = MixCommandKind.OneShot,
            Voice = voice,
            Clip = clip,
            Volume = AudioGain.Sanitize(volume),
            Step = Math.Abs(AudioGain.SanitizePitch(pitch)) * clip.SampleRate / outputRate,
        };
        if (!TrySend(in c))
        {
            DroppedOneShots++; // a sound effect is of its moment: later is worse than never
        }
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
        SendVoice(voice);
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
                Anchor(v, v.Frozen, NextFrame(clock()));
            }
        }
        SendVoice(voice);
    }

    public void SetVolume(int voice, float volume)
    {
        if (Valid(voice))
        {
            voices[voice].Volume = AudioGain.Sanitize(volume);
            SendVoice(voice);
        }
    }

    public void SetPitch(int voice, float pitch)
    {
        if (!Valid(voice))
        {
            return;
        }
        var v = voices[voice];
        if (v.Playing && !v.Paused && !allPaused && v.Clip is not null)
        {
            // What is already mixed keeps sounding at the old pitch: the clock follows the old
            // segment until the first frame mixed at the new pitch is heard.
            long now = clock();
            long next = NextFrame(now);
            double heard = HeardFrame(now);
            double at = PositionAt(v, next);
            if (!(v.HasPrevious && heard < v.AnchorFrame))
            {
                v.PreviousFrame = v.AnchorFrame;
                v.PreviousSeconds = v.AnchorSeconds;
                v.PreviousStep = v.Step;
            }
            v.HasPrevious = true;
            v.AnchorFrame = next;
            v.AnchorSeconds = at;
        }
        v.SetPitch(pitch);
        SendVoice(voice);
    }

    public void SetLoop(int voice, bool loop)
    {
        if (Valid(voice))
        {
            voices[voice].Loop = loop;
            SendVoice(voice);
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
            return; // a stopped voice starts wherever its next Play says
        }
        if (v.Paused || allPaused)
        {
            v.Frozen = s;
            v.LastClock = s;
            return;
        }
        Anchor(v, s, NextFrame(clock()));
        SendVoice(voice);
    }

    public bool IsPlaying(int voice) => Valid(voice) && voices[voice].Playing;

    /// <summary>
    /// Reads the wall clock once for the whole frame. Reading it at every call let the beat chart
    /// and anything else that looks at the song in the same frame see different times; the mix
    /// itself still follows the live clock, since the device drains it in real time.
    /// </summary>
    public void BeginFrame() => frameTicks = Math.Max(frameTicks, clock());

    /// <summary>
    /// Hands over what the command ring could not take before, mixes (only while there is no sound
    /// thread) and ends the voices whose end was heard by this frame.
    /// </summary>
    public void Update(float unscaledDeltaSeconds)
    {
        if (congested)
        {
            SendOwed();
        }
        if (thread is null)
        {
            renderer.Pump(clock());
        }
        else
        {
            ReportThreadFailure();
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
                SendVoice(i);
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
            SendAllPaused();
            return;
        }
        allPaused = false;
        long next = NextFrame(now);
        for (int i = 0; i < voices.Count; i++)
        {
            var v = voices[i];
            if (v.Playing && !v.Paused)
            {
                Anchor(v, v.Frozen, next);
                SendVoice(i);
            }
        }
        SendAllPaused();
    }

    private bool Valid(int voice) => (uint)voice < (uint)voices.Count && !voices[voice].Released;

    private double HeardFrame(long ticks) => (ticks - startTicks) / ticksPerFrame - LatencyFrames;

    /// <summary>
    /// The output frame a voice started now starts at: the next one the sound thread mixes, or,
    /// when it has fallen behind the wall clock (it will skip forward to it), the wall clock's.
    /// Never earlier than an anchor given before.
    /// </summary>
    private long NextFrame(long ticks)
    {
        long next = renderer.MixedFrames;
        long wall = (long)((ticks - startTicks) / ticksPerFrame);
        if (wall - next > output.ChunkFrames)
        {
            next = wall;
        }
        lastAnchorFrame = Math.Max(lastAnchorFrame, next);
        return lastAnchorFrame;
    }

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
        double length = clip.SampleCount / (double)clip.SampleRate;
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

    /// <summary>Where the voice's current timeline has the clip at output frame <paramref name="frame"/> (seconds, wrapped for a loop).</summary>
    private static double PositionAt(MixVoice v, long frame)
    {
        double t = v.AnchorSeconds + Math.Max(0, frame - v.AnchorFrame) * v.Step;
        double length = v.Clip is { } clip ? clip.SampleCount / (double)clip.SampleRate : 0;
        return v.Loop && length > 0 ? t % length : t;
    }

    /// <summary>Starts the voice's timeline afresh at clip time <paramref name="seconds"/>, from output frame <paramref name="frame"/>.</summary>
    private static void Anchor(MixVoice v, double seconds, long frame)
    {
        v.AnchorFrame = frame;
        v.AnchorSeconds = seconds;
        v.HasPrevious = false;
        v.LastClock = seconds;
        v.Frozen = seconds;
    }

    private void Freeze(MixVoice v, long ticks) => v.Frozen = ClockOf(v, ticks, wrap: true);

    private void SendVoice(int voice)
    {
        var v = voices[voice];
        var c = new MixCommand
        {
            Kind = MixCommandKind.VoiceState,
            Voice = voice,
            Clip = v.Clip,
            Loop = v.Loop,
            Volume = v.Volume,
            Playing = v.Playing && !v.Released,
            Paused = v.Paused,
            Frame = v.AnchorFrame,
            Seconds = v.AnchorSeconds,
            Step = v.StepSamples,
        };
        v.Owed = !TrySend(in c);
    }

    private void StopOneShotsOf(int voice)
    {
        var c = new MixCommand { Kind = MixCommandKind.StopOneShots, Voice = voice };
        voices[voice].OneShotsStopOwed = !TrySend(in c);
    }

    private void SendOutputGain()
    {
        var c = new MixCommand { Kind = MixCommandKind.OutputGain, Volume = masterGain, Paused = muted };
        gainOwed = !TrySend(in c);
    }

    private void SendAllPaused()
    {
        var c = new MixCommand { Kind = MixCommandKind.AllPaused, Paused = allPaused };
        pauseOwed = !TrySend(in c);
    }

    /// <summary>
    /// Posts a command, unless the ring is full or still owes older ones (they go first, so the
    /// sound thread never sees a newer state overtaken by an older one).
    /// </summary>
    private bool TrySend(in MixCommand c)
    {
        if (!congested && commands.TryWrite(in c))
        {
            return true;
        }
        congested = true;
        return false;
    }

    /// <summary>Sends what is owed, each as it stands now: stopped one-shots, then voice states, the output gain, the pause.</summary>
    private void SendOwed()
    {
        if (!congestionReported)
        {
            congestionReported = true;
            Log.Warning("The sound thread fell behind the game and its command queue filled up; sound catches up once it runs again");
        }
        congested = false;
        for (int i = 0; i < voices.Count && !congested; i++)
        {
            if (voices[i].OneShotsStopOwed)
            {
                StopOneShotsOf(i);
            }
        }
        for (int i = 0; i < voices.Count && !congested; i++)
        {
            if (voices[i].Owed)
            {
                SendVoice(i);
            }
        }
        if (gainOwed && !congested)
        {
            SendOutputGain();
        }
        if (pauseOwed && !congested)
        {
            SendAllPaused();
        }
    }

    private void RunThread()
    {
        while (!stopping)
        {
            try
            {
                renderer.Pump(clock());
            }
            catch (Exception e)
            {
                // Said by the main loop, which owns the log; the clocks go on without the sound.
                threadFailure = e.GetType().Name + ": " + e.Message;
                return;
            }
            Thread.Sleep(PumpMilliseconds);
        }
    }

    private void ReportThreadFailure()
    {
        if (!failureReported && threadFailure is { } failure)
        {
            failureReported = true;
            Log.Error($"The sound thread stopped on an error ({failure}); the game goes on without sound");
        }
    }

    private sealed class MixVoice
    {
        private readonly int outputRate;

        public MixVoice(int outputRate)
        {
            this.outputRate = outputRate;
            Step = 1.0 / outputRate;
        }

        public AudioClip? Clip;
        public bool Released;
        public bool Playing;
        public bool Paused;
        public bool Loop;
        public float Volume = 1f;

        /// <summary>Clip samples per output frame.</summary>
        public double StepSamples = 1;

        /// <summary>Clip seconds per output frame.</summary>
        public double Step;

        public long AnchorFrame;
        public double AnchorSeconds;
        public bool HasPrevious;
        public long PreviousFrame;
        public double PreviousSeconds;
        public double PreviousStep;
        public double LastClock;
        public double Frozen;

        /// <summary>The sound thread has not been told this voice's latest state (the ring was full).</summary>
        public bool Owed;
        public bool OneShotsStopOwed;

        public void SetPitch(float pitch)
        {
            double p = Math.Abs(AudioGain.SanitizePitch(pitch));
            Step = p / outputRate;
            StepSamples = p * (Clip?.SampleRate ?? outputRate) / outputRate;
        }
    }
}
