using Mirrorbeat.Engine.Audio;
using Mirrorbeat.Game.Content.Audio;
using Mirrorbeat.Game.Core;

namespace Mirrorbeat.Game.Tests.Audio;

/// <summary>The generated clip set: names, order, levels, the title loop's seam, repeatability.</summary>
[Collection(GeneratedSoundsCollection.Name)]
public sealed class SoundLibraryTests
{
    /// <summary>
    /// -1 dB as a linear amplitude: 10^(-1/20) is about 0.891.
    /// </summary>
    private const float MinusOneDbfs = 0.891f;

    private readonly GeneratedSounds sounds;

    public SoundLibraryTests(GeneratedSounds sounds) => this.sounds = sounds;

    [Theory]
    [InlineData("titlesong", true)]
    [InlineData("song", true)]
    [InlineData("009_menu_option", false)]
    [InlineData("010_generic_button", false)]
    [InlineData("011_back_button", false)]
    [InlineData("009_back_button", false)]
    [InlineData("010a_button_click", false)]
    [InlineData("explosion2", false)]
    [InlineData("explosion3", false)]
    [InlineData("new_best", false)]
    public void Every_clip_of_the_sound_table_is_in_its_list(string name, bool music)
    {
        IReadOnlyList<AudioClip> list = music ? sounds.Sounds.Music : sounds.Sounds.Effects;
        AudioClip clip = Assert.Single(list, c => c.Name == name);
        Assert.True(clip.SampleCount > 0);
        Assert.Equal(AudioClip.DefaultSampleRate, clip.SampleRate);
        // Checks both directions: a song must have 16-bit samples and an effect must have none.
        Assert.Equal(music, clip.Pcm16 is not null); // the songs are kept as 16-bit samples, the effects as floats
    }

    [Fact]
    public void Explosions_come_first_among_the_effects()
    {
        // The sound manager picks its random explosion from entries 0 and 1.
        Assert.Equal(new[] { "explosion2", "explosion3" }, sounds.Sounds.Effects.Take(2).Select(c => c.Name));
        // Clips are looked up by name with Single, which throws on a duplicate.
        Assert.Equal(sounds.Sounds.Effects.Count, sounds.Sounds.Effects.Select(c => c.Name).Distinct().Count());
    }

    [Fact]
    public void No_clip_peaks_above_minus_1_dBFS_or_is_silent()
    {
        Assert.All(sounds.AllClips, clip =>
        {
            float[] samples = sounds.SamplesOf(clip);
            // Has to be checked on its own, as Max passes over NaN and the peak would still look
            // fine.
            Assert.DoesNotContain(samples, s => !float.IsFinite(s));
            float peak = samples.Max(MathF.Abs);
            Assert.True(peak <= MinusOneDbfs, $"{clip.Name} peaks at {peak:F3}");
            Assert.True(peak >= 0.1f, $"{clip.Name} is nearly silent ({peak:F3})");
        });
    }

    [Fact]
    public void Effects_are_short_and_sit_under_the_music()
    {
        double songRms = Rms(sounds.SongSamples);
        Assert.All(sounds.Sounds.Effects, clip =>
        {
            // A new best is an event and gets a short chime; everything else is a blip.
            float longest = clip.Name.StartsWith("explosion", StringComparison.Ordinal) ? 2f : clip.Name == "new_best" ? 1f : 0.3f;
            Assert.True(clip.Length <= longest, $"{clip.Name} lasts {clip.Length:F2} s");
            // The effect's RMS covers its whole length, tail included, so this compares averages
            // and not the loudest moments.
            Assert.True(Rms(clip.Samples) < songRms, $"{clip.Name} is louder than the song");
        });
    }

    [Fact]
    public void The_two_explosions_sound_clearly_different()
    {
        var band = new BandEnergy(1024);
        double deep = band.Centroid(Effect("explosion2").Samples, AudioClip.DefaultSampleRate);
        double bright = band.Centroid(Effect("explosion3").Samples, AudioClip.DefaultSampleRate);
        // A factor of two puts the centroids more than an octave apart.
        Assert.True(bright > 2 * deep, $"spectral centroids {deep:F0} Hz and {bright:F0} Hz");
    }

    [Fact]
    public void Title_loop_joins_without_a_jump_at_its_seam()
    {
        float[] loop = sounds.TitleSamples;
        Assert.InRange(sounds.Title.Length, 20f, 40f);

        // n samples have n - 1 steps between neighbours. The wrap from the last sample to the
        // first is not among them; it is the seam measured below.
        var steps = new double[loop.Length - 1];
        for (int i = 1; i < loop.Length; i++)
        {
            steps[i - 1] = Math.Abs(loop[i] - loop[i - 1]);
        }
        Array.Sort(steps);
        double seam = Math.Abs(loop[0] - loop[^1]);
        // The 99th percentile and not the maximum, so that a single sharp jump inside the loop
        // can't excuse a click at the seam.
        double typicalLarge = steps[(int)(steps.Length * 0.99)];
        Assert.True(seam <= typicalLarge, $"seam step {seam:F5}, 99% of steps are below {typicalLarge:F5}");

        // Nor does it fade out and back in around the seam.
        int quarter = AudioClip.DefaultSampleRate / 4;
        double end = Rms(loop.AsSpan(loop.Length - quarter));
        double start = Rms(loop.AsSpan(0, quarter));
        // Allows about 3.5 dB either way between the quarter seconds before and after the seam.
        Assert.InRange(start / end, 0.67, 1.5);
    }

    [Fact]
    public void The_song_lasts_whole_bars_and_has_rung_out_where_it_loops()
    {
        // The run's song loops: its next pass starts on the beat only if it ends on a step, and it
        // starts with a clean edge only if the ring-out has died away by then.
        float[] song = sounds.SongSamples;
        Assert.Equal(0, BeatChart.LoopSteps % 8);
        // A float 0.37 widened to double is about 0.3700000048. Rounding to six decimals removes
        // that tail before it is multiplied by the steps and the sample rate, since the length
        // must match to the sample.
        Assert.Equal((int)Math.Round(BeatChart.LoopSteps * Math.Round((double)BeatChart.StepSeconds, 6) * AudioClip.DefaultSampleRate), song.Length);
        int tenth = AudioClip.DefaultSampleRate / 10;
        double end = Rms(song.AsSpan(song.Length - tenth));
        double whole = Rms(song);
        // A twentieth is 26 dB below the song's own RMS.
        Assert.True(end < whole / 20, $"the last 0.1 s has an RMS of {end:F4} against {whole:F4} for the song");
    }

    [Fact]
    public void Generation_gives_the_same_samples_every_time()
    {
        // Rendering is spread over threads; the result must not depend on their timing.
        SoundSet again = SoundLibrary.CreateAll();
        // Comes before the sample checks because Zip stops at the shorter sequence, so a missing
        // clip would otherwise go unnoticed. It also makes sure that each pair is the same clip.
        Assert.Equal(sounds.AllClips.Select(c => c.Name), again.Effects.Concat(again.Music).Select(c => c.Name));
        foreach ((AudioClip first, AudioClip second) in sounds.AllClips.Zip(again.Effects.Concat(again.Music)))
        {
            Assert.True(first.Samples.AsSpan().SequenceEqual(second.Samples), $"{first.Name} differs between runs");
            // Effects have no 16-bit samples; a null array becomes an empty span, so for them this
            // compares empty with empty and holds.
            Assert.True(first.Pcm16.AsSpan().SequenceEqual(second.Pcm16), $"{first.Name} differs between runs");
        }
    }

    [Fact]
    public void Music_clips_handed_over_before_mixing_are_silent_at_full_length_then_filled_in_place()
    {
        // The window plays these clips while the songs are still being mixed into them: a clip
        // made at another length, or a mix written anywhere but into the clip, would stay silent or cut.
        MusicToRender music = SoundLibrary.PlanMusic();
        var before = music.Clips.ToArray();
        Assert.Equal(sounds.Sounds.Music.Select(c => (c.Name, c.SampleCount)), before.Select(c => (c.Name, c.SampleCount)));
        Assert.True(before.Single(c => c.Name == "song").Pcm16.AsSpan().IndexOfAnyExcept((short)0) < 0);

        music.Render();

        Assert.Equal(before, music.Clips);
        foreach ((AudioClip made, AudioClip atOnce) in music.Clips.Zip(sounds.Sounds.Music))
        {
            Assert.True(made.Pcm16.AsSpan().SequenceEqual(atOnce.Pcm16), $"{made.Name} differs from the clip made all at once");
        }
    }

    private AudioClip Effect(string name) => sounds.Sounds.Effects.Single(c => c.Name == name);

    private static double Rms(ReadOnlySpan<float> samples)
    {
        double sum = 0;
        foreach (float s in samples)
        {
            sum += s * (double)s;
        }
        // Squares are summed as doubles to keep precision over a long clip. An empty span gives
        // NaN, which fails the comparisons it is used in.
        return Math.Sqrt(sum / samples.Length);
    }
}
