using Mirrorbeat.Game.Core;
using Mirrorbeat.Engine.Audio;
using Mirrorbeat.Engine.InputSystem;
using Mirrorbeat.Engine.Persistence;
using Mirrorbeat.Engine.UI;
using Mirrorbeat.Game.Audio;
using Mirrorbeat.Game.Play;
using Mirrorbeat.Game.UI;
using static Mirrorbeat.Game.Tests.Play.GameSceneFixture;
using Mirrorbeat.Game.Scenes;

namespace Mirrorbeat.Game.Tests.Audio;

/// <summary>M silences the output; the song, its clock and the beat chart go on as if nothing happened.</summary>
public class MuteTests
{
    private readonly Keys keys = new();

    public MuteTests()
    {
        GameTestState.Reset(seed: 5);
        Input.AddSource(keys);
    }

    /// <summary>Frames in which the (silent) device's output gain was 0.</summary>
    private int silencedFrames;

    /// <summary>Per frame: the song time and the number of chart steps fired so far.</summary>
    private List<(float Song, int Fired)> Run(bool muteMidRun)
    {
        var controller = Load(new GameOptions { Invincible = true });
        var music = SoundManager.Instance!.backgroundMusicSource;
        controller.StartGame();
        var trace = new List<(float, int)>();
        void Seconds(float s)
        {
            for (int i = 0; i < (int)MathF.Round(s * 60); i++)
            {
                Frames(1);
                trace.Add((music.Time, RunStats.ChartStepsFired));
                Assert.True(music.IsPlaying);
                silencedFrames += GameTestState.Device.OutputGain == 0 ? 1 : 0;
            }
        }

        Seconds(4);
        if (muteMidRun)
        {
            keys.Press(KeyCode.M);
        }
        Seconds(10);
        if (muteMidRun)
        {
            keys.Press(KeyCode.M);
        }
        Seconds(4);
        return trace;
    }

    [Fact]
    public void Muting_mid_run_for_ten_seconds_fires_the_same_chart_steps_as_an_unmuted_run()
    {
        var plain = Run(muteMidRun: false);
        Assert.Equal(0, silencedFrames);
        GameTestState.Reset(seed: 5);
        Input.AddSource(keys);

        var muted = Run(muteMidRun: true);

        Assert.Equal(600, silencedFrames);
        Assert.Equal(plain, muted);
        Assert.InRange(muted[^1].Fired, 45, 50); // 18 s of song at 0.37 s a step
    }

    [Fact]
    public void Muting_on_the_title_then_starting_and_unmuting_plays_the_runs_song_from_its_start_with_the_chart_on_it()
    {
        Load(new GameOptions { Invincible = true });
        var music = SoundManager.Instance!.backgroundMusicSource;
        Frames(180); // three seconds into the title song
        keys.Press(KeyCode.M);
        Frames(60);
        keys.Press(KeyCode.Return); // the start button, as a desktop player presses it
        Frames(120);
        keys.Press(KeyCode.M);
        Frames(180);

        Assert.Equal(SoundManager.IN_GAME_BACKGROUND_MUSIC, music.Clip?.Name);
        Assert.True(music.IsPlaying);
        Assert.InRange(music.Time, 4.95f, 5.02f); // the song started with the run, five seconds ago
        int step = (int)MathF.Floor(music.Time / KQUIManager.ChartStepSeconds);
        Assert.Equal(step, KQUIManager.CurrentChartStep);
        Assert.Equal(step, RunStats.ChartStepsFired); // steps 1..step, each once
    }

    [Fact]
    public void The_mute_is_stored_as_an_int_survives_a_restart_and_shows_a_speaker_mark_in_the_corner()
    {
        string folder = Path.Combine(Path.GetTempPath(), "mirrorbeat-mute-" + Guid.NewGuid().ToString("N"));
        string file = Path.Combine(folder, "prefs.json");
        try
        {
            PlayerPrefs.Use(new FilePreferenceStore(file));
            Load();
            var mark = SoundManager.Instance!.GetComponent<MuteMark>()!;
            Frames(1);
            Assert.Null(mark.Mark); // never muted: nothing of it exists
            Assert.False(PlayerPrefs.HasKey(MuteToggle.MUTED_KEY));

            keys.Press(KeyCode.M);
            Frames(1);

            Assert.True(AudioDevice.Current.Muted);
            Assert.Equal(1, PlayerPrefs.GetInt(MuteToggle.MUTED_KEY));
            Assert.True(mark.Mark!.ActiveInHierarchy);
            var box = Canvas.ScreenRectOf(mark.Mark.Transform.GetChild(0).SceneObject)!.Value;
            Assert.InRange(box.X, 1280 - 100, 1280 - 56);
            Assert.InRange(box.Y, 0, 30);
            Assert.Equal(56, box.Width, 1);
            PlayerPrefs.Save(); // as the host does at every scene load and on exit

            // A new process on the same file.
            GameTestState.Reset(seed: 5);
            Input.AddSource(keys);
            PlayerPrefs.Use(new FilePreferenceStore(file));
            Load();
            mark = SoundManager.Instance!.GetComponent<MuteMark>()!;
            Assert.True(AudioDevice.Current.Muted);
            Frames(1);
            Assert.True(mark.Mark!.ActiveSelf);

            keys.Press(KeyCode.M);
            Frames(1);

            Assert.False(AudioDevice.Current.Muted);
            Assert.Equal(0, PlayerPrefs.GetInt(MuteToggle.MUTED_KEY, -1));
            Assert.False(mark.Mark.ActiveSelf);
            Assert.Null(Canvas.ScreenRectOf(mark.Mark.Transform.GetChild(0).SceneObject));
        }
        finally
        {
            Directory.Delete(folder, recursive: true);
        }
    }

    /// <summary>Presses a key for one frame when asked.</summary>
    private sealed class Keys : IInputSource
    {
        private KeyCode next = KeyCode.None;
        private KeyCode held = KeyCode.None;

        public void Press(KeyCode key) => next = key;

        public void Sample(InputState state)
        {
            if (held != KeyCode.None)
            {
                state.KeyHeld[(int)held] = false;
                state.KeyUp[(int)held] = true;
                held = KeyCode.None;
            }
            if (next != KeyCode.None)
            {
                state.KeyDown[(int)next] = true;
                state.KeyHeld[(int)next] = true;
                held = next;
                next = KeyCode.None;
            }
        }
    }
}
