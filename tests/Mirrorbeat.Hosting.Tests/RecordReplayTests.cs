/*
 * Checks that input written by InputRecorder can be read back by InputScript and gives the same
 * play. Run plays a whole headless game and returns its summary with the timing figures removed,
 * so a recorded run and its replay can be compared line by line. The other two tests look closer:
 * one at the exact text written for a hand-driven mouse and control, the other at fingers and the
 * pointer, played from a script, recorded and played again.
 */
using System.Numerics;
using Mirrorbeat.Engine.InputSystem;
using Mirrorbeat.Engine.Logging;
using Mirrorbeat.Game;
using Mirrorbeat.Game.Audio;
using Mirrorbeat.Game.Play;
using Mirrorbeat.Game.Scenes;

namespace Mirrorbeat.Hosting.Tests;

/// <summary>What a recording says, and that playing it back on the same seed gives the same run.</summary>
public class RecordReplayTests
{
    // Figures of how fast the machine ran, not of what the game did.
    private static readonly string[] TimingKeys = { "wall_ms", "us_per_frame_median", "us_per_frame_median_rain", "us_per_frame_median_dry", "us_per_frame_p99", "bytes_per_frame" };

    public RecordReplayTests()
    {
        Log.ClearSinks();
        if (!SoundBank.IsLoaded)
        {
            SoundBank.Use(SoundBank.CreateStandIns());
        }
    }

    /// <summary>
    /// Takes either a script to play or a recorder to fill. The list keeps its order, host lines
    /// first, then the game's, then the path, and callers compare it as a whole, so two runs match
    /// only if every remaining figure does.
    /// </summary>
    private static List<KeyValuePair<string, string>> Run(int seed, int frames, GameOptions game, InputScript? script, InputRecorder? recorder)
    {
        var host = HeadlessHost.Start(new HeadlessSetup { Seed = seed, RecordAudioRequests = false, Input = script, Recorder = recorder });
        GameEntry.RegisterScenes(game);
        host.Boot();
        // The summary's figures would not tell a jump taken one physics step late; the runners' path does.
        ulong path = 14695981039346656037;
        var times = host.Run(frames, afterFrame: _ =>
        {
            var runner = KQUIManager.Instance?.topPlayer;
            // There may be no game or runner yet in some frames; these add nothing to the path.
            if (runner is not null)
            {
                var p = runner.Transform.Position;
                // The exact bits of the position are mixed in by xor and multiply, with overflow
                // meant to wrap. The result depends on the order of positions, so the smallest
                // difference in one frame gives another path.
                path = (path ^ BitConverter.SingleToUInt32Bits(p.X)) * 1099511628211;
                path = (path ^ BitConverter.SingleToUInt32Bits(p.Y)) * 1099511628211;
            }
        });
        var lines = new List<KeyValuePair<string, string>>();
        host.AppendSummary(lines, times);
        GameEntry.AppendSummary(lines);
        lines.Add(new("runner_path", path.ToString("x16", System.Globalization.CultureInfo.InvariantCulture)));
        return lines.Where(l => !TimingKeys.Contains(l.Key)).ToList();
    }

    /// <summary>
    /// 75 * 60 frames are 75 seconds of play. The seeds differ, and the second row is invincible.
    /// </summary>
    [Theory]
    [InlineData(3, false)]
    [InlineData(7, true)]
    public void An_autoplay_run_played_back_from_its_recording_gives_the_same_summary(int seed, bool invincible)
    {
        var text = new StringWriter();
        var recorder = new InputRecorder(text, "test");
        var recorded = Run(seed, 75 * 60, new GameOptions { Headless = true, StartRun = true, Autoplay = true, Invincible = invincible }, null, recorder);
        Assert.True(InputScript.TryParse(text.ToString(), out var script, out var error), error.ToString());
        // Guards against a hollow pass: a recording with hardly any events would prove little
        // about replay.
        Assert.True(script.Events.Count > 100, $"only {script.Events.Count} events recorded");
        Assert.All(script.Events, e => Assert.Equal(Control.Jump, e.Control));
        // The recorded run must report as played the inputs that were written, or its summary
        // could not equal that of the replay, which plays them from the script.
        Assert.Equal(recorder.Written.ToString(System.Globalization.CultureInfo.InvariantCulture), recorded.Single(l => l.Key == "inputs_played").Value);

        // Autoplay is off here, so the jumps can come only from the script; seed, length and
        // invincibility must stay as they were in the recorded run.
        var replayed = Run(seed, 75 * 60, new GameOptions { Headless = true, StartRun = true, Invincible = invincible }, script, null);

        Assert.Equal(recorded, replayed);
    }

    /// <summary>
    /// The window is twice the logical 1280x720, so positions are halved: (800, 720) is written as
    /// 400 360 and (1041, 721) as 520.5 360.5.
    /// </summary>
    [Fact]
    public void A_recording_writes_controls_and_the_pointer_in_logical_coordinates_at_each_frame_start()
    {
        var host = HeadlessHost.Start();
        Screen.Width = 2560;
        Screen.Height = 1440;
        var text = new StringWriter();
        // The line break in the note must be written as a space; otherwise its second half would
        // stand as a line of its own without a # and the script would not parse.
        using var recorder = new InputRecorder(text, "a test\nof two lines");
        var mouse = new Mouse();
        Input.AddSource(mouse);

        // The engine steps first, so that the recorder sees the input sampled for this frame. The
        // time is passed in by hand and need not follow the steps.
        void Frame(double at)
        {
            Engine.Engine.Frame(1f / 60);
            recorder.Observe(Input.State, at);
        }

        mouse.Set(new Vector2(800, 720), held: true, down: true);
        Frame(0.5);
        // Nothing changes in this frame, so no line is expected for 0.5167.
        mouse.Set(new Vector2(800, 720), held: true);
        Frame(31.0 / 60);
        mouse.Set(new Vector2(1041, 721), held: true);
        Frame(32.0 / 60);
        mouse.Set(new Vector2(1041, 721), held: false);
        Frame(33.0 / 60);
        // A tap lasts one frame, so a further frame is needed for its up line at 2.0167.
        host.Input.Tap(Control.Mute);
        Frame(2);
        Frame(2.0 + 1.0 / 60);

        // The held mouse button also counts as Jump, so a press and a release give two lines each.
        // The empty last line of the literal stands for the final line end, and the line ends are
        // changed to the platform's to match the writer's.
        Assert.Equal(
            """
            # Mirrorbeat input script: seconds of the frame clock, then the event
            # a test of two lines
            0.50 down Jump
            0.50 pointer down 400 360
            0.5333 pointer move 520.5 360.5
            0.55 up Jump
            0.55 pointer up 520.5 360.5
            2.00 down Mute
            2.0167 up Mute

            """.ReplaceLineEndings(Environment.NewLine),
            text.ToString());
        // Seven events; the two header lines are not counted.
        Assert.Equal(7, recorder.Written);
        Assert.True(InputScript.TryParse(text.ToString(), out var script, out _));
        Assert.Equal(7, script.Events.Count);
    }

    [Fact]
    public void Fingers_recorded_as_touch_lines_play_back_to_the_same_touches()
    {
        // Covers two fingers down together, two moves at one time, a finger lifted away from its
        // last position, and finger 4 down and up at the same instant. The last event is at 0.4 s,
        // frame 24, well within the 40 frames played.
        const string script = """
            0.05 pointer down 50 50
            0.1 touch down 1 100 200
            0.1333 touch move 1 130.5 200
            0.15 touch down 2 900 300
            0.2 touch move 2 880 310
            0.2 touch move 1 140 190
            0.25 touch up 1 140 190
            0.3 touch up 2 860 320
            0.35 pointer up 60 50
            0.4 touch down 4 10 10
            0.4 touch up 4 10 10
            """;
        Assert.True(InputScript.TryParse(script, out var first, out _));
        var text = new StringWriter();
        var recorder = new InputRecorder(text);
        var host = HeadlessHost.Start(new HeadlessSetup { Input = first, Recorder = recorder });
        var played = TouchLog.Run(host, 40);
        recorder.Flush();

        Assert.True(InputScript.TryParse(text.ToString(), out var recorded, out var error), error.ToString());
        var replay = HeadlessHost.Start(new HeadlessSetup { Input = recorded });
        Assert.Equal(played, TouchLog.Run(replay, 40));
        // The text is checked as well, because equal touches alone would not show that the pointer
        // lines were recorded.
        Assert.Contains("0.1333 touch move 1 130.5 200", text.ToString(), StringComparison.Ordinal);
        Assert.Contains("0.05 pointer down 50 50", text.ToString(), StringComparison.Ordinal);
        Assert.Contains("0.35 pointer up 60 50", text.ToString(), StringComparison.Ordinal);
    }

    private sealed class Mouse : IInputSource
    {
        private Vector2 at;
        private bool held;
        private bool down;
        private bool wasHeld;

        /// <summary>
        /// The values stay until the next call and sampling does not clear them, so down must be
        /// passed for the first frame of a press only.
        /// </summary>
        public void Set(Vector2 position, bool held, bool down = false)
        {
            at = position;
            this.held = held;
            this.down = down;
        }

        public void Sample(InputState state)
        {
            state.MousePosition = at;
            state.MouseHeld[0] = held;
            state.MouseDown[0] = down;
            // The release is worked out from the previous sample, so wasHeld may be updated only
            // afterwards. Held and then not held gives true for one sample; the next has wasHeld
            // false and gives false.
            state.MouseUp[0] = wasHeld && !held;
            wasHeld = held;
        }
    }
}
