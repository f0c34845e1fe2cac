using Mirrorbeat.Engine.InputSystem;
using Mirrorbeat.Engine.Persistence;
using Mirrorbeat.Engine.Randomness;
using Mirrorbeat.Engine.Timing;
using Mirrorbeat.Game.Audio;
using Mirrorbeat.Game.Core;
using Mirrorbeat.Game.Play;
using static Mirrorbeat.Game.Tests.Play.GameSceneFixture;

namespace Mirrorbeat.Game.Tests.Play;

/// <summary>The calibration: the estimator on the taps players make, and the card that takes them and applies the offset.</summary>
public class CalibrationTests
{
    private const float Interval = 2 * BeatChart.StepSeconds;

    public CalibrationTests() => GameTestState.Reset(seed: 5);

    public enum Taps
    {
        /// <summary>On time, each tap off by up to 25 ms either way.</summary>
        Jittered,

        /// <summary>80 ms early, with the same jitter.</summary>
        Early,

        /// <summary>190 ms late (a slow sound output), with the same jitter.</summary>
        Late,

        /// <summary>40 ms late, but five of sixteen taps wild: missed beats, double taps, a tap a half click off.</summary>
        Outliers,

        /// <summary>Near the largest offset, 240 ms late, jittered.</summary>
        NearTheEnd,
    }

    [Theory]
    [InlineData(Taps.Jittered, 0)]
    [InlineData(Taps.Early, -80)]
    [InlineData(Taps.Late, 190)]
    [InlineData(Taps.Outliers, 40)]
    [InlineData(Taps.NearTheEnd, 240)]
    public void The_estimator_finds_the_offset_from_sixteen_taps(Taps kind, int offsetMs)
    {
        var random = new Xoshiro128(1000 + (ulong)kind);
        var taps = new float[CalibrationSession.TapsNeeded];
        for (int i = 0; i < taps.Length; i++)
        {
            float jitter = (random.NextUInt() / (float)uint.MaxValue - 0.5f) * 0.05f;
            float click = (i + 2) * Interval;
            taps[i] = click + offsetMs / 1000f + jitter;
        }
        if (kind == Taps.Outliers)
        {
            taps[2] += 0.3f; // a tap late by nearly half a click
            taps[5] -= 0.33f;
            taps[9] = taps[8] + 0.05f; // a double tap
            taps[12] += 0.21f;
            taps[14] += Interval; // a beat missed: counted against the next click
        }

        int? suggested = OffsetEstimator.Suggest(taps, Interval, new float[taps.Length]);

        // Sixteen taps jittered by up to 25 ms put their median within about a third of that.
        Assert.NotNull(suggested);
        Assert.InRange(suggested!.Value, offsetMs - 15, offsetMs + 15);
    }

    [Fact]
    public void The_estimator_suggests_nothing_without_taps_and_never_beyond_the_range()
    {
        Assert.Null(OffsetEstimator.Suggest(ReadOnlySpan<float>.Empty, Interval, new float[1]));
        Assert.Null(OffsetEstimator.Suggest(new[] { 1f }, 0, new float[1]));
        Assert.Equal(250, OffsetEstimator.Suggest(new[] { 0.33f, 1.07f, 1.81f }, Interval, new float[3]));
        Assert.Equal(-250, OffsetEstimator.Suggest(new[] { 0.42f, 1.16f, 1.90f }, Interval, new float[3]));
        Assert.Equal(20, OffsetEstimator.Suggest(new[] { 0.75f, 1.49f, 2.25f, 3.00f }, Interval, new float[4])); // 10, 10, 30, 40: the middle pair's mean
    }

    /// <summary>Opens the calibration card from the title as a player does, through options and settings.</summary>
    private static KQUIManager OpenCalibration()
    {
        var controller = Load();
        Frames(1);
        controller.ShowOptionsUI();
        controller.settingsPanels.ShowSettings();
        controller.settingsPanels.Settings.Calibrate.Press();
        Frames(1);
        return controller;
    }

    [Theory]
    [InlineData(40)]
    [InlineData(-60)]
    [InlineData(185)]
    public void Taps_at_a_steady_lateness_suggest_exactly_that_and_Confirm_applies_and_stores_it(int lateMs)
    {
        var controller = OpenCalibration();
        var session = controller.settingsPanels.Session;
        var music = SoundManager.Instance!.backgroundMusicSource;
        Assert.Equal(SoundManager.CALIBRATION_CLICKS, music.Clip!.Name);
        Assert.True(music.Loop);

        // Taps at their own moments of the frame clock, most of them between two frames: the
        // frame that sees a tap begins up to a frame after it.
        var host = GameTestState.Host;
        double songStart = host.Clock - music.Time;
        for (int i = 0; i < CalibrationSession.TapsNeeded; i++)
        {
            host.Input.TapAt(Control.Jump, songStart + (i + 2) * Interval + lateMs / 1000.0);
        }
        for (int frames = 0; session.TapCount < CalibrationSession.TapsNeeded && frames < 60 * 20; frames++)
        {
            Assert.False(controller.settingsPanels.Calibration.Apply.Interactable);
            Frames(1);
        }

        Assert.Equal(CalibrationSession.TapsNeeded, session.TapCount);
        Assert.Equal(lateMs, session.Suggested);
        Assert.Contains("suggested offset: " + SettingsMenu.Signed(lateMs) + " ms", controller.settingsPanels.Calibration.Suggestion.Value, StringComparison.Ordinal);
        Assert.True(controller.settingsPanels.Calibration.Apply.Interactable);

        host.Input.Tap(Control.Confirm);
        Frames(1);

        Assert.Equal(lateMs, GameSettings.OffsetMs);
        Assert.Equal(lateMs, PlayerPrefs.GetInt(GameSettings.AUDIO_OFFSET_KEY));
        Assert.True(controller.settingsPanels.Settings.Panel.ActiveSelf);
        Assert.Equal("Audio offset   " + SettingsMenu.Signed(lateMs) + " ms", controller.settingsPanels.Settings.Offset.Value);
        Assert.Equal(SoundManager.MAIN_MENU_BACKGROUND_MUSIC, music.Clip!.Name);
    }

    [Fact]
    public void A_tap_whose_source_gives_no_time_counts_from_the_middle_of_the_frame_it_fell_in()
    {
        var controller = OpenCalibration();
        var session = controller.settingsPanels.Session;
        var music = SoundManager.Instance!.backgroundMusicSource;

        for (int i = 0; i < CalibrationSession.TapsNeeded; i++)
        {
            // The frame that sees the tap reads the click track 40 ms and half a frame past a click.
            music.Time = (i % 6 + 1) * Interval + 0.040f + Time.DefaultFrameSeconds / 2;
            GameTestState.Host.Input.Tap(Control.Jump);
            Frames(2);
        }

        Assert.Equal(40, session.Suggested);
    }

    [Theory]
    [InlineData(0.047f, 45)]
    [InlineData(0.0226f, 25)]
    [InlineData(-0.053f, -55)]
    [InlineData(0.0249f, 25)]
    public void A_suggestion_lands_on_the_steps_the_offset_moves_in(float late, int expected)
    {
        var taps = new[] { 1 * Interval + late, 2 * Interval + late, 3 * Interval + late };
        Assert.Equal(expected, OffsetEstimator.Suggest(taps, Interval, new float[3]));
    }

    [Fact]
    public void With_the_game_muted_the_card_says_so_and_a_light_flashes_on_each_click_until_it_is_unmuted()
    {
        MuteToggle.SetMuted(true);
        var controller = OpenCalibration();
        var card = controller.settingsPanels.Calibration;
        var music = SoundManager.Instance!.backgroundMusicSource;

        Assert.Contains("cannot be heard (M unmutes it)", card.Instructions.Value, StringComparison.Ordinal);
        Assert.Contains("tap Space or pad A each time the light flashes, 16 times", card.Note.Value, StringComparison.Ordinal);
        Assert.DoesNotContain("Listen", card.Instructions.Value, StringComparison.Ordinal);
        Assert.True(card.Cue.SceneObject.ActiveInHierarchy);

        // Lit just after a click, dim between two.
        music.Time = 3 * Interval + 0.02f;
        Frames(1);
        Assert.Equal(1f, card.Cue.Color.a);
        music.Time = 3 * Interval + Interval / 2;
        Frames(1);
        Assert.True(card.Cue.Color.a < 0.5f);

        GameTestState.Host.Input.Tap(Control.Mute);
        Frames(2);
        Assert.False(MuteToggle.IsMuted);
        Assert.StartsWith("Listen to the clicks and tap Space or pad A on each one", card.Instructions.Value, StringComparison.Ordinal);
        Assert.False(card.Cue.SceneObject.ActiveInHierarchy);
    }

    [Fact]
    public void Confirm_before_all_taps_are_in_applies_nothing_and_again_starts_over()
    {
        var controller = Load();
        Frames(1);
        controller.ShowOptionsUI();
        controller.settingsPanels.ShowSettings();
        controller.settingsPanels.Settings.Calibrate.Press();
        var calibration = controller.settingsPanels.Calibration;
        for (int i = 0; i < 5; i++)
        {
            GameTestState.Host.Input.Tap(Control.Jump);
            Frames(2);
        }
        Assert.Equal(5, controller.settingsPanels.Session.TapCount);

        GameTestState.Host.Input.Tap(Control.Confirm);
        Frames(1);
        Assert.True(calibration.Panel.ActiveSelf);
        Assert.False(PlayerPrefs.HasKey(GameSettings.AUDIO_OFFSET_KEY));

        calibration.Again.Press();
        Assert.Equal(0, controller.settingsPanels.Session.TapCount);
        Assert.Equal("taps: 0 / 16", calibration.Progress.Value);
        Assert.InRange(SoundManager.Instance!.backgroundMusicSource.Time, 0, 0.02f);
    }

    [Fact]
    public void The_click_track_clicks_on_every_second_chart_step_and_loops_without_a_seam()
    {
        var clip = Content.Audio.SoundLibrary.CreateMusic().Single(c => c.Name == SoundManager.CALIBRATION_CLICKS);
        int spacing = (int)MathF.Round(Interval * clip.SampleRate);
        var samples = clip.ToFloats();

        Assert.Equal(0, samples.Length % spacing);
        for (int k = 0; k < samples.Length / spacing; k++)
        {
            // Silence just before each click, and the click on its very first samples.
            int at = k * spacing;
            float before = MathF.Abs(samples[(at - 5 + samples.Length) % samples.Length]);
            float onset = 0;
            for (int j = 0; j < 40; j++)
            {
                onset = MathF.Max(onset, MathF.Abs(samples[at + j]));
            }
            Assert.Equal(0, before);
            Assert.True(onset > 0.1f, $"click {k} starts at {onset}");
        }
    }

}
