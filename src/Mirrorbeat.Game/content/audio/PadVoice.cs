/*
 * Adds one chord to a buffer on top of whatever is already mixed there. Render picks one of two
 * oscillator banks by texture; each lays its oscillators out in stack arrays, steps them sample by
 * sample, and scales their sum by a level, the Shape envelope and the optional duck curve. Index 0
 * of the target is taken as the voice's first sample. Rendering writes no fields, so phases and
 * filter start afresh on each call.
 */
using System.Runtime.CompilerServices;

namespace Mirrorbeat.Game.Content.Audio;

/// <summary>
/// A held chord. Clear texture: three slightly detuned saws per note through a gently opening
/// low-pass (a warm supersaw). Rain texture: glassy sine partials with a shimmer two octaves up
/// and a flutter twice per beat step, like drops on a window.
/// </summary>
internal sealed class PadVoice : Voice
{
    private const int FilterBlock = 64;
    private static readonly float[] detuneCents = { -11f, 0f, 11f };
    private static readonly float[] glassPartials = { 1f, 0.32f, 0.12f };

    private readonly PadNote note;
    private readonly float[]? duck;

    /// <summary>
    /// Sustain already contains the attack, so only the release is added: a sustain of 1000 and a
    /// release of 400 last 1400 samples.
    /// </summary>
    public PadVoice(int start, in PadNote note, float[]? duck)
        : base(start, note.Sustain + note.Release)
    {
        this.note = note;
        this.duck = duck;
    }

    public override void Render(Span<float> target, int sampleRate)
    {
        if (note.Texture == SongTexture.Rain)
        {
            RenderGlass(target, sampleRate);
        }
        else
        {
            RenderSupersaw(target, sampleRate);
        }
    }

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private void RenderSupersaw(Span<float> target, int sampleRate)
    {
        int oscillators = note.Notes.Length * detuneCents.Length;
        Span<float> phases = stackalloc float[oscillators];
        Span<float> increments = stackalloc float[oscillators];
        for (int n = 0; n < note.Notes.Length; n++)
        {
            for (int d = 0; d < detuneCents.Length; d++)
            {
                int o = (n * detuneCents.Length) + d;
                increments[o] = Pitch.Detune(Pitch.Hz(note.Notes[n]), detuneCents[d]) / sampleRate;
                // Staggered starting points keep the saws from jumping together. For n = 1 and d =
                // 1, o is 4 and the phase is (1.48 + 0.21) % 1 = 0.69.
                phases[o] = ((o * 0.37f) + (d * 0.21f)) % 1f;
            }
        }
        // Dividing by the oscillator count keeps bigger chords from getting louder; four notes
        // make 12 saws, each at about 0.183 of the amplitude.
        float level = note.Amplitude / oscillators * 2.2f;
        var filter = new StateVariableFilter(note.CutoffHz * 0.6f, 0.8f, sampleRate);
        // The curve repeats from the start of the piece, so a voice enters it at its own offset:
        // Start 60000 with a curve of 24000 begins at 12000. Without a curve the modulus is 1 and
        // the index stays 0.
        int duckIndex = Start % (duck?.Length ?? 1);

        for (int j = 0; j < target.Length; j++)
        {
            if (j % FilterBlock == 0)
            {
                // The cutoff climbs from 0.6 to 1.1 times CutoffHz over the sustain, then stays
                // there through the release; 1000 Hz goes from 600 to 1100.
                float opening = Math.Min(1f, j / (float)Math.Max(1, note.Sustain));
                filter.SetCutoff(note.CutoffHz * (0.6f + (0.5f * opening)), 0.8f, sampleRate);
            }
            float sum = 0f;
            for (int o = 0; o < oscillators; o++)
            {
                float p = phases[o];
                sum += Oscillators.Saw(p, increments[o]);
                phases[o] = Oscillators.Advance(p, increments[o]);
            }
            float gain = level * Shape(j);
            if (duck != null)
            {
                gain *= duck[duckIndex];
                if (++duckIndex == duck.Length)
                {
                    duckIndex = 0;
                }
            }
            target[j] += filter.Low(sum) * gain;
        }
    }

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private void RenderGlass(Span<float> target, int sampleRate)
    {
        int partials = glassPartials.Length + 1;
        int oscillators = note.Notes.Length * partials;
        Span<float> phases = stackalloc float[oscillators];
        Span<float> increments = stackalloc float[oscillators];
        Span<float> weights = stackalloc float[oscillators];
        for (int n = 0; n < note.Notes.Length; n++)
        {
            float hz = Pitch.Hz(note.Notes[n]);
            for (int p = 0; p < partials; p++)
            {
                int o = (n * partials) + p;
                bool shimmer = p == glassPartials.Length;
                float partialHz = shimmer ? Pitch.Detune(hz * 4f, 4f) : hz * (p + 1);
                // A partial at or above 0.45 of the sample rate (21600 Hz at 48000) gets increment
                // 0, so its phase stands still instead of aliasing.
                increments[o] = partialHz < 0.45f * sampleRate ? partialHz / sampleRate : 0f;
                weights[o] = shimmer ? 0.07f : glassPartials[p];
                phases[o] = (o * 0.29f) % 1f;
            }
        }
        float level = note.Amplitude / note.Notes.Length * 1.1f;
        float flutterIncrement = note.FlutterHz / sampleRate;
        float flutterPhase = 0f;
        int duckIndex = Start % (duck?.Length ?? 1);

        for (int j = 0; j < target.Length; j++)
        {
            float sum = 0f;
            for (int o = 0; o < oscillators; o++)
            {
                sum += SineTable.Sin(phases[o]) * weights[o];
                phases[o] = Oscillators.Advance(phases[o], increments[o]);
            }
            // The sine is mapped to 0..1 first, so this gain only dips, between 1 and 0.78, and
            // starts at 0.89.
            float flutter = 1f - (0.22f * (0.5f + (0.5f * SineTable.Sin(flutterPhase))));
            flutterPhase = Oscillators.Advance(flutterPhase, flutterIncrement);
            float gain = level * Shape(j) * flutter;
            if (duck != null)
            {
                gain *= duck[duckIndex];
                if (++duckIndex == duck.Length)
                {
                    duckIndex = 0;
                }
            }
            target[j] += sum * gain;
        }
    }

    /// <summary>
    /// Squared ramps give 0.25 halfway through both attack and release. A zero attack or release is
    /// never divided by while j stays below the voice's length, because the earlier branches catch
    /// those samples.
    /// </summary>
    private float Shape(int j)
    {
        if (j < note.Attack)
        {
            float a = j / (float)note.Attack;
            return a * a;
        }
        if (j < note.Sustain)
        {
            return 1f;
        }
        float r = 1f - ((j - note.Sustain) / (float)note.Release);
        return r * r;
    }
}
