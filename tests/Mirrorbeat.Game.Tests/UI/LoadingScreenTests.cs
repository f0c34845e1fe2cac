/*
 * Drives the LoadingScreen overlay through its static Show and Hide and steps the engine by hand
 * to watch visibility and typed text. The constructor registers a scene with an overlay and an
 * empty one to load behind it, and a test loads a scene before calling Show. BuildOverlay notes
 * what it creates in two lists, so that a test can still examine an overlay after it has been
 * destroyed. A shown overlay waits for its AsyncOperation, while typing runs on its own clock and
 * can outlast the wait.
 */
using Mirrorbeat.Engine.Logging;
using Mirrorbeat.Engine.Scenes;
using Mirrorbeat.Engine.UI;
using Mirrorbeat.Game.UI;

namespace Mirrorbeat.Game.Tests.UI;

/// <summary>The loading overlay: one per process, shown for a scene load, typing "Loading..." once per show.</summary>
public class LoadingScreenTests
{
    /// <summary>
    /// Equals the time between two typed letters, so one frame of this length adds one letter.
    /// </summary>
    private const float Tenth = 0.1f;

    private readonly CapturingLogSink log;
    /// <summary>
    /// Both lists are filled in build order: index 0 is the overlay that survives, index 1 the
    /// newcomer from a repeated load.
    /// </summary>
    private readonly List<LoadingScreen> built = new();
    private readonly List<SceneObject> overlays = new();

    public LoadingScreenTests()
    {
        // Registration order gives the scene indices, so a scene that a test registers itself
        // becomes number 2.
        log = GameTestState.Reset();
        // Scene 0 carries the overlay; scene 1 is what the caller loads behind it.
        SceneManager.Register("WithOverlay", _ => BuildOverlay("before"));
        SceneManager.Register("Next", _ => new SceneObject("NextSceneMarker"));
    }

    [Fact]
    public void Show_and_hide_without_an_overlay_do_nothing()
    {
        // Loads the scene without an overlay, so Show and Hide have nothing to act on.
        SceneManager.LoadImmediately(1);

        LoadingScreen.Show(SceneManager.LoadSceneAsync("Next"));
        LoadingScreen.Hide();
        Mirrorbeat.Engine.Engine.Frame(Tenth);

        Assert.DoesNotContain(log.Lines, l => l.Level != LogLevel.Info);
    }

    [Fact]
    public void At_creation_the_overlay_hides_and_survives_scene_loads_and_a_second_one_gives_way_hiding_the_first()
    {
        SceneManager.LoadImmediately(0);
        var first = Overlay();
        Assert.False(first.ActiveSelf);

        LoadingScreen.Show(SceneManager.LoadSceneAsync("Next"));
        Assert.True(first.ActiveSelf);
        Mirrorbeat.Engine.Engine.Frame(Tenth); // the load is applied at the end of this frame
        Assert.NotNull(SceneObject.Find("NextSceneMarker"));
        Assert.False(first.IsDestroyed);
        // The load finished at the end of the previous frame, so the wait notices it, and hides
        // the overlay, during this one.
        Mirrorbeat.Engine.Engine.Frame(Tenth);
        Assert.False(first.ActiveSelf);

        // Back to a scene with an overlay of its own while the first is shown: the newcomer goes.
        LoadingScreen.Show(SceneManager.LoadSceneAsync("WithOverlay"));
        Assert.True(first.ActiveSelf);
        Mirrorbeat.Engine.Engine.Frame(Tenth);
        Mirrorbeat.Engine.Engine.Frame(Tenth);

        Assert.False(first.ActiveSelf);
        Assert.False(first.IsDestroyed);
        // Two builds prove that the second scene did bring its own overlay, so the destroyed one
        // is the newcomer and not the first.
        Assert.Equal(2, built.Count);
        Assert.True(built[1].IsDestroyed);
        Assert.True(overlays[1].IsDestroyed); // its own overlay went with it
        Assert.False(built[0].IsDestroyed);
    }

    [Fact]
    public void A_load_already_done_is_shown_and_hidden_at_once_while_the_typing_runs_to_its_end_on_the_hidden_overlay()
    {
        SceneManager.LoadImmediately(0);
        var overlay = Overlay();
        var label = Label();
        var done = SceneManager.LoadSceneAsync("Next");
        Mirrorbeat.Engine.Engine.Frame(Tenth);
        Assert.True(done.IsDone);

        LoadingScreen.Show(done);

        // Checked before another frame runs: with a finished operation, Show has already hidden
        // the overlay again by the time it returns.
        Assert.False(overlay.ActiveSelf);
        var seen = new List<string> { label.Value };
        // The first entry is taken before any frame, so twelve frames give thirteen entries: ten
        // growing texts, the emptying, and two more that must stay empty.
        for (int i = 0; i < 12; i++)
        {
            Mirrorbeat.Engine.Engine.Frame(Tenth);
            seen.Add(label.Value);
        }
        // The label keeps what it had; a letter every 0.1 s from the first at once; empty at 1 s, once.
        Assert.Equal(
            new[] { "beforeL", "beforeLo", "beforeLoa", "beforeLoad", "beforeLoadi", "beforeLoadin", "beforeLoading", "beforeLoading.", "beforeLoading..", "beforeLoading...", "", "", "" },
            seen);
    }

    [Fact]
    public void At_60_fps_a_letter_appears_every_sixth_frame_and_the_label_empties_at_one_second()
    {
        SceneManager.LoadImmediately(0);
        var label = Label();
        // Nothing completes this operation, so the overlay stays up and just the typing changes
        // the label.
        LoadingScreen.Show(new AsyncOperation());

        var changes = new List<(int Frame, string Text)> { (0, label.Value) };
        // Runs 30 frames past the emptying at frame 60, so typing that started over would add
        // entries and fail the comparison.
        for (int frame = 1; frame <= 90; frame++)
        {
            Mirrorbeat.Engine.Engine.Frame(1f / 60);
            // Stores a text only when it differs from the last one stored, which turns 90 frames
            // into eleven entries, each with the frame it first appeared on.
            if (label.Value != changes[^1].Text)
            {
                changes.Add((frame, label.Value));
            }
        }

        // 0, 0.1, ... 0.9 s: frames 0, 6, ... 54; emptied at 1.0 s, frame 60.
        var expected = Enumerable.Range(0, 10).Select(i => (i * 6, "before" + "Loading..."[..(i + 1)])).Append((60, ""));
        Assert.Equal(expected, changes);
    }

    [Fact]
    public void Without_typing_allowed_the_label_is_left_alone()
    {
        SceneManager.Register("Quiet", _ => BuildOverlay("quiet", typing: false));
        SceneManager.LoadImmediately(2);
        var label = Label();

        LoadingScreen.Show(SceneManager.LoadSceneAsync("Next"));
        // Covers 1.2 s, longer than the 1 s after which typing would have emptied the label.
        for (int i = 0; i < 12; i++)
        {
            Mirrorbeat.Engine.Engine.Frame(Tenth);
        }

        Assert.Equal("quiet", label.Value);
    }

    [Fact]
    public void A_later_show_points_every_running_wait_at_its_own_operation()
    {
        SceneManager.LoadImmediately(0);
        var overlay = Overlay();
        var never = new AsyncOperation(); // a load that is never done
        LoadingScreen.Show(never);
        Mirrorbeat.Engine.Engine.Frame(Tenth);
        Assert.True(overlay.ActiveSelf);

        LoadingScreen.Show(SceneManager.LoadSceneAsync("Next"));
        Mirrorbeat.Engine.Engine.Frame(Tenth);
        Mirrorbeat.Engine.Engine.Frame(Tenth);

        Assert.False(overlay.ActiveSelf); // the first wait, too, followed the new operation
        // The first operation is still unfinished, so its own completion cannot be what hid the
        // overlay.
        Assert.False(never.IsDone);
    }

    [Fact]
    public void Without_an_object_named_LoadingCanvas_it_says_so_and_shows_nothing()
    {
        // Has the component but no overlay object, and is scene 2, after the constructor's two.
        SceneManager.Register("Bare", _ => new SceneObject("Loader").AddComponent<LoadingScreen>());
        SceneManager.LoadImmediately(2);

        LoadingScreen.Show(SceneManager.LoadSceneAsync("Next"));
        Mirrorbeat.Engine.Engine.Frame(Tenth);
        Mirrorbeat.Engine.Engine.Frame(Tenth);

        // Exactly one error must name the missing object, even after a Show and two more frames.
        Assert.Single(log.Lines, l => l.Level == LogLevel.Error && l.Message.Contains(LoadingScreen.OverlayName, StringComparison.Ordinal));
    }

    /// <summary>
    /// Builds the loader with the overlay as its child and the label below that, and adds the
    /// LoadingScreen last, when the named overlay already exists. As a child, the overlay is
    /// destroyed along with a loader that gives way.
    /// </summary>
    private void BuildOverlay(string text, bool typing = true)
    {
        var loader = new SceneObject("Loader");
        var overlay = new SceneObject(LoadingScreen.OverlayName);
        overlay.Transform.SetParent(loader.Transform, worldPositionStays: false);
        overlay.AddComponent<Canvas>();
        var labelObject = new SceneObject("LoadingText");
        labelObject.Transform.SetParent(overlay.Transform, worldPositionStays: false);
        labelObject.AddComponent<RectTransform>();
        var label = labelObject.AddComponent<Text>();
        label.Value = text;
        var screen = loader.AddComponent<LoadingScreen>();
        // Set after the component is added, so these values must be read no earlier than Show.
        screen.allowTypingTextOnLoadingScreen = typing;
        screen.loadingText = label;
        built.Add(screen);
        overlays.Add(overlay);
    }

    /// <summary>
    /// Needs a scene built by BuildOverlay to be loaded first; with an empty list the index throws.
    /// </summary>
    private SceneObject Overlay() => built[0].Overlay!;

    private Text Label() => built[0].loadingText!;
}
