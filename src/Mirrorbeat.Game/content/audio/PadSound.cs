using System.Runtime.CompilerServices;
using Mirrorbeat.Engine.Statics;

namespace Mirrorbeat.Game.Content.Audio;

/// <summary>
/// One held note of a pad chord (a chord is several of these: the filter is linear, so filtering
/// notes one by one sounds the same as filtering the chord, and notes shared between chords are
/// rendered once). Clear texture: three slightly detuned saws through a gently opening low-pass
/// (a warm supersaw). Rain texture: glassy sine partials with a shimmer two octaves up and a
/// flutter, like drops on a window. An optional <paramref name="Duck"/> curve (read from
/// <paramref name="DuckOffset"/> on) makes it pump with the kick.
/// <para>
/// Pads hold nothing above a few kHz, so they are rendered at half the sample rate and
/// interpolated up: half the work for the longest sounds of both songs.
/// </para>
/// </summary>
internal sealed record PadSound(int SampleRate, PadNote Note, float[]? Duck, int DuckOffset) : Sound(SampleRate)
{
    private const int FilterBlock = 32;

    // Levels are set so that a four-note chord of either texture comes out at about the same loudness.
    private const float SawLevel = 2.2f / 12f;
    private const float GlassLevel = 1.1f / 4f;

    [ProcessWide("a table of the voices' detuning, never changed")]
    private static readonly float[] detuneCents = { -11f, 0f, 11f };
    [ProcessWide("a table of the glass layer's partials, never changed")]
    private static readonly float[] glassPartials = { 1f, 0.32f, 0.12f };

    public override int Length => Note.Sustain + Note.Release;

    public override void Render(Span<float> target)
    {
        // The half-rate signal goes into the front of the target and is then spread out over it.
        int halfLength = (target.Length / 2) + 1;
        Span<float> half = target[..Math.Min(halfLength, target.Length)];
        var shape = new PadShape(Note.Attack / 2, Note.Sustain / 2, Note.Release / 2);
        var duck = new DuckReader(Duck, DuckOffset, stride: 2);
        int rate = SampleRate / 2;
        if (Note.Texture == SongTexture.Rain)
        {
            RenderGlass(half, rate, shape, duck);
        }
        else
        {
            RenderSupersaw(half, rate, shape, duck);
        }
        Upsample(target);
    }

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private void RenderSupersaw(Span<float> target, int rate, PadShape shape, DuckReader duck)
    {
        float hz = Pitch.Hz(Note.Note);
        float i0 = Pitch.Detune(hz, detuneCents[0]) / rate;
        float i1 = Pitch.Detune(hz, detuneCents[1]) / rate;
        float i2 = Pitch.Detune(hz, detuneCents[2]) / rate;
        // Spread start phases (varied by pitch) so the three saws don't start in step.
        float p0 = (Note.Note * 0.137f) % 1f, p1 = (p0 + 0.37f) % 1f, p2 = (p0 + 0.71f) % 1f;
        float cutoff = Note.CutoffHz;
        var filter = new StateVariableFilter(cutoff * 0.6f, 0.8f, rate);
        float opening = 1f / Math.Max(1, shape.Sustain);

        for (int j = 0; j < target.Length; j++)
        {
            if (j % FilterBlock == 0)
            {
                filter.SetCutoff(cutoff * (0.6f + (0.5f * Math.Min(1f, j * opening))), 0.8f, rate);
            }
            float sum = Oscillators.Saw(p0, i0) + Oscillators.Saw(p1, i1) + Oscillators.Saw(p2, i2);
            p0 = Oscillators.Advance(p0, i0);
            p1 = Oscillators.Advance(p1, i1);
            p2 = Oscillators.Advance(p2, i2);
            target[j] = filter.Low(sum) * SawLevel * shape.At(j) * duck.Next();
        }
    }

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private void RenderGlass(Span<float> target, int rate, PadShape shape, DuckReader duck)
    {
        float hz = Pitch.Hz(Note.Note);
        float shimmerHz = Pitch.Detune(hz * 4f, 4f);
        float i0 = hz / rate, i1 = 2f * hz / rate, i2 = 3f * hz / rate;
        float i3 = shimmerHz < 0.45f * rate ? shimmerHz / rate : 0f;
        float p0 = 0f, p1 = 0.29f, p2 = 0.58f, p3 = 0.87f;
        float w0 = glassPartials[0], w1 = glassPartials[1], w2 = glassPartials[2];
        const float ShimmerWeight = 0.07f;
        float flutterIncrement = Note.FlutterHz / rate;
        float flutterPhase = 0f;

        for (int j = 0; j < target.Length; j++)
        {
            float sum = (SineTable.Sin(p0) * w0) + (SineTable.Sin(p1) * w1) + (SineTable.Sin(p2) * w2) + (SineTable.Sin(p3) * ShimmerWeight);
            p0 = Oscillators.Advance(p0, i0);
            p1 = Oscillators.Advance(p1, i1);
            p2 = Oscillators.Advance(p2, i2);
            p3 = Oscillators.Advance(p3, i3);
            float flutter = 1f - (0.22f * (0.5f + (0.5f * SineTable.Sin(flutterPhase))));
            flutterPhase = Oscillators.Advance(flutterPhase, flutterIncrement);
            target[j] = sum * GlassLevel * shape.At(j) * flutter * duck.Next();
        }
    }

    /// <summary>
    /// Spreads the half-rate samples at the front of <paramref name="target"/> over all of it,
    /// back to front so nothing is overwritten before it is read: even samples are copies, odd
    /// ones the mean of their neighbours.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private static void Upsample(Span<float> target)
    {
        for (int j = target.Length - 1; j >= 1; j--)
        {
            int i = j >> 1;
            target[j] = (j & 1) == 0 ? target[i] : 0.5f * (target[i] + target[i + 1]);
        }
    }
}
