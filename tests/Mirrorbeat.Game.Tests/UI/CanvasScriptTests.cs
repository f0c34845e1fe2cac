/*
 * Checks how window size decides the aspect ratio, the operation a CanvasScript runs and the
 * camera its canvas ends up with. The tests set Screen.Width and Screen.Height, load a scene, then
 * run frames, in that order, because the script reads the size once and ignores later changes. The
 * narrow tests load a bare scene through Rig, whose RecordingCanvasScript notes a call before
 * passing it on to the real operation. The last two load the game scene through the fixture's Load
 * and measure where its parts land on screen. Screen and CanvasScript.Ratio are static, so they
 * outlive a single test.
 */
using Mirrorbeat.Engine.InputSystem;
using Mirrorbeat.Engine.Logging;
using Mirrorbeat.Engine.Rendering;
using Mirrorbeat.Engine.Scenes;
using Mirrorbeat.Engine.UI;
using ZOQ;
using static Mirrorbeat.Game.Tests.Play.GameSceneFixture;

namespace Mirrorbeat.Game.Tests.UI;

/// <summary>The screen's shape, classified once at start, and the camera the canvas is shown through.</summary>
public class CanvasScriptTests
{
    private readonly CapturingLogSink log;

    /// <summary>
    /// Reset comes before each case: the first theory asserts a starting Ratio of FourByThree,
    /// which would fail if the previous case's shape were still there. The returned sink is kept
    /// for the test that counts warnings.
    /// </summary>
    public CanvasScriptTests() => log = GameTestState.Reset();

    /// <summary>
    /// The rows sit on both sides of each cut. Landscape divides at 1.7, 1.6 and 1.5, and a width
    /// exactly on a cut takes the wider shape: 1600 x 1000 is 16:10, 1599 x 1000 is 3:2. Portrait
    /// divides at 0.7, 0.625 and between 0.563 and 0.564, and an exact hit takes the narrower
    /// shape: 625 x 1000 is 10:16, 626 x 1000 is 2:3. Only the FourByThree rows expect the tablet
    /// camera.
    /// </summary>
    [Theory]
    [InlineData(1280, 720, AspectRatio.SixteenByNine, "Landscape16By9", false)]
    [InlineData(1024, 768, AspectRatio.FourByThree, "Landscape4By3", true)]
    [InlineData(720, 1280, AspectRatio.SixteenByNine, "Portrait9By16", false)]
    [InlineData(1700, 1000, AspectRatio.SixteenByNine, "Landscape16By9", false)]   // 1.7 exactly is still 16:9
    [InlineData(1699, 1000, AspectRatio.SixteenByTen, "Landscape16By10", false)]
    [InlineData(1280, 800, AspectRatio.SixteenByTen, "Landscape16By10", false)]
    [InlineData(1600, 1000, AspectRatio.SixteenByTen, "Landscape16By10", false)]
    [InlineData(1599, 1000, AspectRatio.ThreeByTwo, "Landscape3By2", false)]
    [InlineData(1500, 1000, AspectRatio.ThreeByTwo, "Landscape3By2", false)]
    [InlineData(1499, 1000, AspectRatio.FourByThree, "Landscape4By3", true)]
    [InlineData(1001, 1000, AspectRatio.FourByThree, "Landscape4By3", true)]
    [InlineData(1000, 1000, AspectRatio.FourByThree, "Portrait3By4", true)]       // a square counts as portrait
    [InlineData(768, 1024, AspectRatio.FourByThree, "Portrait3By4", true)]
    [InlineData(701, 1000, AspectRatio.FourByThree, "Portrait3By4", true)]
    [InlineData(700, 1000, AspectRatio.ThreeByTwo, "Portrait2By3", false)]        // 0.7 exactly is still 2:3
    [InlineData(626, 1000, AspectRatio.ThreeByTwo, "Portrait2By3", false)]
    [InlineData(625, 1000, AspectRatio.SixteenByTen, "Portrait10By16", false)]
    [InlineData(800, 1280, AspectRatio.SixteenByTen, "Portrait10By16", false)]
    [InlineData(564, 1000, AspectRatio.SixteenByTen, "Portrait10By16", false)]
    [InlineData(563, 1000, AspectRatio.SixteenByNine, "Portrait9By16", false)]
    public void The_shape_found_at_start_picks_the_operation_and_the_camera(int width, int height, AspectRatio ratio, string operation, bool tablet)
    {
        Screen.Width = width;
        Screen.Height = height;
        // Before the script starts, Ratio already reads FourByThree, so for the 4:3 rows the final
        // Ratio alone proves nothing; the recorded operation has to show that the classification
        // ran.
        Assert.Equal(AspectRatio.FourByThree, CanvasScript.Ratio);
        var rig = Rig.Load();

        Frames(1);

        // Comparing the whole list also fails when a second operation runs or the same one runs
        // twice.
        Assert.Equal(new[] { operation }, rig.Script.Calls);
        // Ratio must be set before the operation is called, so that code inside an operation can
        // already rely on it.
        Assert.Equal(ratio, rig.Script.RatioWhenCalled);
        Assert.Equal(ratio, CanvasScript.Ratio);
        var chosen = tablet ? rig.Tablet : rig.Phone;
        var other = tablet ? rig.Phone : rig.Tablet;
        // The camera passed over is switched off twice, as a component and through its scene
        // object, while the chosen one must be on in both ways.
        Assert.Same(chosen, rig.Canvas.WorldCamera);
        Assert.True(chosen.Enabled);
        Assert.True(chosen.SceneObject.ActiveSelf);
        Assert.False(other.Enabled);
        Assert.False(other.SceneObject.ActiveSelf);
    }

    [Fact]
    public void The_screen_is_looked_at_once_and_a_later_resize_keeps_the_camera()
    {
        // No size is set here, so the scene starts with the one Reset leaves, which classifies as
        // 16:9. The later 1024 x 768 would give 4:3 and the tablet camera if the size were read
        // again.
        var rig = Rig.Load();
        Frames(1);

        Screen.Width = 1024;
        Screen.Height = 768;
        Frames(10);

        Assert.Equal(new[] { "Landscape16By9" }, rig.Script.Calls);
        Assert.Equal(AspectRatio.SixteenByNine, CanvasScript.Ratio);
        Assert.Same(rig.Phone, rig.Canvas.WorldCamera);
    }

    [Fact]
    public void The_tablet_set_up_does_not_activate_a_tablet_camera_the_scene_left_inactive()
    {
        Screen.Width = 1024;
        Screen.Height = 768;
        var rig = Rig.Load(tabletActive: false);

        Frames(1);

        Assert.Same(rig.Tablet, rig.Canvas.WorldCamera);
        // Enabled belongs to the component and ActiveSelf to its object: the set up turns on the
        // first and leaves the second as the scene had it. With the phone object inactive as well,
        // neither camera draws.
        Assert.True(rig.Tablet.Enabled);
        Assert.False(rig.Tablet.SceneObject.ActiveSelf);
        Assert.False(rig.Phone.SceneObject.ActiveSelf);
        // A camera that is not drawing gives the canvas no viewport: it falls back to the whole screen.
        Assert.Equal(1024, rig.Canvas.ScreenArea.Width);
        Assert.Equal(768, rig.Canvas.ScreenArea.Height);
    }

    [Fact]
    public void Missing_cameras_are_logged_and_the_canvas_keeps_the_whole_screen()
    {
        Screen.Width = 1024;
        Screen.Height = 768;
        // The scene still contains both cameras; just the script's references to them are left
        // unset.
        var rig = Rig.Load(withCameras: false);

        // A second frame gives a warning repeated per frame the chance to appear, which the
        // Assert.Single below would catch.
        Frames(2);

        Assert.Equal(AspectRatio.FourByThree, CanvasScript.Ratio);
        Assert.Null(rig.Canvas.WorldCamera);
        Assert.Single(log.Lines, l => l.Level == LogLevel.Warning && l.Message.Contains("no phone or tablet camera", StringComparison.Ordinal));
    }

    [Theory]
    [InlineData(1280, 720, AspectRatio.SixteenByNine, false)]
    [InlineData(1024, 768, AspectRatio.FourByThree, true)]
    [InlineData(720, 1280, AspectRatio.SixteenByNine, false)]
    public void The_title_fits_the_window_whole_through_the_camera_it_chose(int width, int height, AspectRatio ratio, bool tablet)
    {
        Screen.Width = width;
        Screen.Height = height;
        var controller = Load();
        Frames(1);

        var script = SceneObject.Find("Canvas")!.GetComponent<CanvasScript>()!;
        Assert.Equal(ratio, CanvasScript.Ratio);
        Assert.Same(tablet ? script.tabletCamera : script.phoneCamera, script.sceneCanvas.WorldCamera);

        // Measures the direct children of the menu panel plus the two score texts and the game
        // picture, which are added by hand.
        var menu = controller.mainMenuPanel.Transform;
        var parts = Enumerable.Range(0, menu.ChildCount).Select(i => menu.GetChild(i).SceneObject)
            .Append(controller.prevScoreText.SceneObject)
            .Append(controller.bestScoreText.SceneObject)
            .Append(controller.gameImage.SceneObject);
        foreach (var part in parts)
        {
            // ScreenRectOf gives null for an object that is not on a canvas, so that is asserted
            // first, with the part's name, before Value is read.
            var r = Canvas.ScreenRectOf(part);
            Assert.True(r.HasValue, part.Name + " is not on the canvas");
            // Half a pixel of slack on each side absorbs rounding in the layout; at 1280 wide, a
            // right edge of 1280.4 passes and 1280.6 fails.
            Assert.True(r.Value.X >= -0.5f && r.Value.Y >= -0.5f && r.Value.XMax <= width + 0.5f && r.Value.YMax <= height + 0.5f,
                $"{part.Name} at {r.Value} leaves the {width}x{height} window");
        }
    }

    [Fact]
    public void On_a_4_by_3_window_the_runs_score_sits_on_the_game_picture_not_in_the_bar_above_it()
    {
        Screen.Width = 1024;
        Screen.Height = 768;
        var controller = Load();
        Frames(1);
        // The picture is measured on the title, before StartGame, and serves as the reference for
        // the score shown during the run.
        var picture = Canvas.ScreenRectOf(controller.gameImage.SceneObject)!.Value;

        controller.StartGame();
        Frames(1);

        var score = Canvas.ScreenRectOf(controller.gameUIScore.SceneObject)!.Value;
        // Y grows downwards, so a score in the bar above the picture would have a Y smaller than
        // picture.Y. Just the score's upper edge is checked.
        Assert.InRange(score.Y, picture.Y, picture.YMax);
    }

    /// <summary>Records which of the eight operations ran, and what <see cref="CanvasScript.Ratio"/> said then.</summary>
    private sealed class RecordingCanvasScript : CanvasScript
    {
        /// <summary>
        /// A list rather than a last name, so that order and repeats stay visible.
        /// </summary>
        public List<string> Calls { get; } = new();

        /// <summary>
        /// Stays null until an operation has run, which keeps "not called" distinct from every real
        /// ratio.
        /// </summary>
        public AspectRatio? RatioWhenCalled { get; private set; }

        /// <summary>
        /// The base prefix makes the delegate run the inherited body. Without it the delegate would
        /// lead back to this override and recurse without end; the same goes for the overrides
        /// below.
        /// </summary>
        public override void Landscape16By9() => Record(nameof(Landscape16By9), base.Landscape16By9);

        public override void Landscape16By10() => Record(nameof(Landscape16By10), base.Landscape16By10);

        public override void Landscape3By2() => Record(nameof(Landscape3By2), base.Landscape3By2);

        public override void Landscape4By3() => Record(nameof(Landscape4By3), base.Landscape4By3);

        public override void Portrait9By16() => Record(nameof(Portrait9By16), base.Portrait9By16);

        public override void Portrait10By16() => Record(nameof(Portrait10By16), base.Portrait10By16);

        public override void Portrait2By3() => Record(nameof(Portrait2By3), base.Portrait2By3);

        public override void Portrait3By4() => Record(nameof(Portrait3By4), base.Portrait3By4);

        /// <summary>
        /// Notes name and ratio before running the operation, so the record shows the state the
        /// operation was entered with, not what it left behind.
        /// </summary>
        private void Record(string name, Action operation)
        {
            Calls.Add(name);
            RatioWhenCalled = Ratio;
            operation();
        }
    }

    /// <summary>
    /// A minimal scene and handles to its parts. The properties are null until the scene builder in
    /// Load has run, hence the null! initialisers.
    /// </summary>
    private sealed class Rig
    {
        public RecordingCanvasScript Script { get; private set; } = null!;
        public Camera Phone { get; private set; } = null!;
        public Camera Tablet { get; private set; } = null!;
        public Canvas Canvas { get; private set; } = null!;

        public static Rig Load(bool tabletActive = true, bool withCameras = true)
        {
            var rig = new Rig();
            // Scenes are numbered in the order they are registered, so index 0 below is this one
            // as long as nothing was registered since Reset.
            SceneManager.Register("Fitting", _ =>
            {
                rig.Phone = new SceneObject("Phone").AddComponent<Camera>();
                rig.Tablet = new SceneObject("Tablet").AddComponent<Camera>();
                rig.Tablet.SceneObject.SetActive(tabletActive);
                rig.Canvas = new SceneObject("Canvas").AddComponent<Canvas>();
                rig.Script = rig.Canvas.SceneObject.AddComponent<RecordingCanvasScript>();
                // AddComponent hands back the script before its references exist; they are filled
                // in here, within the builder, so they are in place when the first frame runs.
                rig.Script.sceneCanvas = rig.Canvas;
                if (withCameras)
                {
                    rig.Script.phoneCamera = rig.Phone;
                    rig.Script.tabletCamera = rig.Tablet;
                }
            });
            SceneManager.LoadImmediately(0);
            return rig;
        }
    }
}
