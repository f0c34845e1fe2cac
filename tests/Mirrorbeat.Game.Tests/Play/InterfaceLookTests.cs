/*
 * Measures the interface in two ways: by drawing the scene with a software rasteriser and
 * examining its colours, and by comparing the screen rectangles of objects. The constructor loads
 * the title and lets it run for a second; tests then open the panel they need, run a few frames
 * and measure. Draw, Texels and Luminance serve the colour checks, RectOf and Child the layout
 * ones. The rasteriser draws no text, so the read-out test uses a backend of its own that records
 * text commands.
 */
using System.Numerics;
using Mirrorbeat.Engine.Rendering;
using Mirrorbeat.Engine.Scenes;
using Mirrorbeat.Engine.UI;
using Mirrorbeat.Game.Audio;
using Mirrorbeat.Game.Play;
using Mirrorbeat.Game.UI;
using Mirrorbeat.Hosting;
using static Mirrorbeat.Game.Tests.Play.GameSceneFixture;

namespace Mirrorbeat.Game.Tests.Play;

/// <summary>
/// How the interface reads over the moving game, in the picture as drawn: the title's words clear
/// of the stars and the lane lines, buttons clear of their cards' edges and of the corner marks,
/// and a hover and a switch's state that can be seen at a glance.
/// </summary>
public class InterfaceLookTests
{
    private readonly KQUIManager controller;

    public InterfaceLookTests()
    {
        GameTestState.Reset(seed: 4);
        controller = Load();
        Frames(60);
    }

    /// <summary>
    /// Each call renders the current state afresh, without advancing time. One texel stands for a
    /// square of divisor by divisor screen pixels, so a larger divisor is quicker but coarser.
    /// </summary>
    private static SoftwareRasteriser Draw(int divisor = SoftwareRasteriser.DefaultDivisor)
    {
        var rasteriser = new SoftwareRasteriser(divisor);
        Engine.Engine.Render(rasteriser);
        return rasteriser;
    }

    /// <summary>
    /// Throws if the object has no screen rectangle, so a missing one shows up as a failure and not
    /// as an empty box.
    /// </summary>
    private static Rect RectOf(SceneObject obj) => Canvas.ScreenRectOf(obj)!.Value;

    private static SceneObject Child(SceneObject parent, string name) =>
        Enumerable.Range(0, parent.Transform.ChildCount).Select(i => parent.Transform.GetChild(i).SceneObject).First(c => c.Name == name);

    /// <summary>
    /// The weights sum to 1, so black gives 0 and white gives 1, with green counting most.
    /// </summary>
    private static float Luminance(Color c) => (0.2126f * c.r) + (0.7152f * c.g) + (0.0722f * c.b);

    /// <summary>The colours of the texels whose centres lie inside <paramref name="box"/> (screen pixels).</summary>
    private static List<Color> Texels(SoftwareRasteriser r, Rect box)
    {
        var found = new List<Color>();
        var s = r.Screen;
        for (int y = 0; y < s.Height; y++)
        {
            for (int x = 0; x < s.Width; x++)
            {
                // Converts a texel's centre to screen pixels: at divisor 4, texel 10 lies at 42.
                // The comparison below is strict, so a centre exactly on the border is left out.
                float px = (x + 0.5f) * r.Divisor, py = (y + 0.5f) * r.Divisor;
                if (px > box.X && px < box.XMax && py > box.Y && py < box.YMax)
                {
                    found.Add(s[x, y]);
                }
            }
        }
        return found;
    }

    [Fact]
    public void The_stars_never_show_through_the_title_words_or_its_buttons()
    {
        var title = controller.mainMenuPanel;
        // Stars stream across the title's sky all the time; look at several moments.
        for (int look = 0; look < 6; look++)
        {
            // Six looks 23 frames apart cover about 2.3 s of moving stars.
            Frames(23);
            var drawn = Draw(4);
            foreach (var name in new[] { "Title", "Tagline" })
            {
                var colours = Texels(drawn, RectOf(Child(title, name)));
                // One single colour inside the box means a solid backing; a star showing through
                // would add another.
                Assert.True(colours.Distinct().Count() == 1, $"{name}: {colours.Distinct().Count()} colours behind the words");
            }
            foreach (var name in new[] { "StartButton", "OptionsButton" })
            {
                var face = RectOf(Child(title, name));
                // The face without its accent edge on the left.
                var colours = Texels(drawn, new Rect(face.X + 12, face.Y, face.Width - 12, face.Height));
                // The accent edge has its own colour and would break the single-colour test, hence
                // the 12 pixels cut from the left above.
                Assert.True(colours.Distinct().Count() == 1, $"{name}: a star shows on the button");
            }
        }
    }

    [Fact]
    public void The_lane_lines_run_clear_of_the_previous_and_best_scores()
    {
        var drawn = Draw(2);
        var s = drawn.Screen;
        // The lit edges of the floors are the brightest rows at the window's left edge.
        var edges = new List<float>();
        for (int y = 0; y < s.Height; y++)
        {
            // Only one column near the left border is read, and rows brighter than 0.3 are stored
            // as screen heights, in the same units as the label boxes.
            if (Luminance(s[1, y]) > 0.3f)
            {
                edges.Add((y + 0.5f) * drawn.Divisor);
            }
        }
        // Without a bright row the checks below would pass with nothing compared.
        Assert.NotEmpty(edges);

        foreach (var label in new[] { controller.prevScoreText, controller.bestScoreText })
        {
            var box = RectOf(label.SceneObject);
            // The label's box is widened by 4 pixels above and below, so a line that merely comes
            // close also fails.
            Assert.DoesNotContain(edges, y => y > box.Y - 4 && y < box.YMax + 4);
        }
    }

    public static TheoryData<string> Cards => new() { "options", "settings", "quit", "pause", "game over" };

    [Theory]
    [MemberData(nameof(Cards))]
    public void Every_button_of_a_card_keeps_clear_of_the_cards_edges(string name)
    {
        SceneObject card;
        // The first three cards open straight from the title. The default case serves both pause
        // and game over, which need a run in progress first.
        switch (name)
        {
            case "options":
                controller.ShowOptionsUI();
                card = controller.optionsUI;
                break;
            case "settings":
                controller.ShowOptionsUI();
                controller.settingsPanels.ShowSettings();
                card = controller.settingsPanels.Settings.Panel;
                break;
            case "quit":
                controller.ShowQuitUI();
                card = controller.quitUI!;
                break;
            default:
                controller.enableInvincibility = false;
                controller.StartGame();
                Frames(30);
                if (name == "pause")
                {
                    controller.PauseRun();
                    card = controller.pausePanel!;
                    break;
                }
                Kill(controller.topPlayer);
                // 130 frames are about 2.17 s, just past the 2 s that the death sequence takes to
                // show its panel.
                Frames(130);
                card = controller.gameOverUI;
                break;
        }
        Frames(1);
        AssertButtonsClearOfEdges(card);
    }

    [Fact]
    public void The_gallery_game_over_cards_buttons_keep_clear_of_its_edges()
    {
        // The gallery page replaces the game scene from the constructor, so the state is reset
        // before it is loaded.
        GameTestState.Reset(seed: 4);
        Showcase.PageRig.Load(Mirrorbeat.Game.Showcase.ScorePanelsPage.Build);
        var rounds = Showcase.PageRig.Find("GalleryCanvas").GetComponent<Mirrorbeat.Game.Showcase.GalleryRounds>()!;
        rounds.FinishRound(1);
        Frames(1);

        // Open must hold the finished round's card by now; a null here ends the test.
        AssertButtonsClearOfEdges(rounds.Open!.SceneObject);
    }

    private static void AssertButtonsClearOfEdges(SceneObject card)
    {
        const float Margin = 12;
        var edge = RectOf(card);
        var buttons = new List<Button>();
        // Hidden buttons are skipped, and the check for an empty list keeps the loop from passing
        // without having tested a button.
        card.GetComponentsInChildren(buttons, includeInactive: false);
        Assert.NotEmpty(buttons);
        foreach (var button in buttons)
        {
            var box = RectOf(button.SceneObject);
            Assert.True(
                box.X >= edge.X + Margin && box.Y >= edge.Y + Margin && box.XMax <= edge.XMax - Margin && box.YMax <= edge.YMax - Margin,
                $"{button.SceneObject.Name} from y {box.Y} to {box.YMax} on a card from y {edge.Y} to {edge.YMax}");
        }
    }

    [Fact]
    public void The_mute_mark_keeps_clear_of_the_widest_card()
    {
        controller.ShowOptionsUI();
        controller.settingsPanels.ShowSettings();
        MuteToggle.SetMuted(true);
        Frames(2);

        var mark = SoundManager.Instance!.SceneObject.GetComponent<MuteMark>()!.Mark!;
        var card = RectOf(controller.settingsPanels.Settings.Panel);
        var icon = RectOf(Child(mark, "Speaker"));
        // The distance between two boxes, as the larger of their horizontal and vertical gaps. If
        // the card ends at x 900 and the icon starts at 930, the horizontal gap is 30, whatever
        // their heights; when the boxes overlap on both axes the result is negative.
        float gap = MathF.Max(MathF.Max(card.X - icon.XMax, icon.X - card.XMax), MathF.Max(card.Y - icon.YMax, icon.Y - card.YMax));

        Assert.True(gap >= 12, $"the mark is {gap} px from the settings card");
        Assert.True(icon.X >= 0 && icon.Y >= 8 && icon.XMax <= Mirrorbeat.Engine.InputSystem.Screen.Width - 8, "the mark stays in the window, off its edges");
    }

    [Fact]
    public void A_hovered_button_lights_up_clearly()
    {
        var input = ScriptedInput.Install();
        // OPTIONS: PLAY starts with the keyboard's focus, which is the same highlight.
        var buttons = new List<Button>();
        controller.mainMenuPanel.GetComponentsInChildren(buttons);
        var options = buttons.First(b => b.SceneObject.Name == "OptionsButton");
        var face = RectOf(options.SceneObject);
        // Leaves out the accent edge on the left and 4 pixels on the other sides, so only the face
        // counts towards the average.
        var inner = new Rect(face.X + 12, face.Y + 4, face.Width - 16, face.Height - 8);
        // Measured before the pointer moves, as the base for the comparison; the hovered face must
        // be at least 1.6 times as bright.
        float resting = Texels(Draw(4), inner).Average(Luminance);

        input.MoveTo(new Vector2(face.X + (face.Width / 2), face.Y + (face.Height / 2)));
        Frames(2);
        float hovered = Texels(Draw(4), inner).Average(Luminance);

        Assert.True(hovered >= resting * 1.6f, $"hovered {hovered:F3} against {resting:F3}");
    }

    [Fact]
    public void A_switch_that_is_on_looks_unlike_one_that_is_off()
    {
        controller.ShowOptionsUI();
        controller.settingsPanels.ShowSettings();
        var settings = controller.settingsPanels.Settings;
        // Clicks only when the switch is not yet in the wanted state, since a click on one that is
        // already right would turn it the other way.
        if (!GameSettings.Ghost)
        {
            settings.Ghost.OnClick.Invoke();
        }
        if (GameSettings.Practice)
        {
            settings.Practice.OnClick.Invoke();
        }
        Frames(1);
        Assert.True(GameSettings.Ghost);
        Assert.False(GameSettings.Practice);

        var drawn = Draw(4);
        Color FaceOf(Button b)
        {
            // The most frequent colour is taken as the face, so a few differing texels do not
            // matter.
            var r = RectOf(b.SceneObject);
            // The middle of the face, away from the edge and the caption's ends (text is not drawn here).
            return Texels(drawn, new Rect(r.X + 20, r.Y + 4, r.Width - 40, r.Height - 8)).GroupBy(c => c).OrderByDescending(g => g.Count()).First().Key;
        }
        Color EdgeOf(Button b)
        {
            // Drawn at divisor 1, one texel per pixel, because a narrow strip could hold few or no
            // texel centres in the coarser picture.
            var r = RectOf(Child(b.SceneObject, "Edge"));
            return Texels(Draw(1), r).GroupBy(c => c).OrderByDescending(g => g.Count()).First().Key;
        }

        var on = FaceOf(settings.Ghost);
        var off = FaceOf(settings.Practice);
        // Adds up the differences of the three channels: 0 for equal colours, 3 between black and
        // white.
        float apart = MathF.Abs(on.r - off.r) + MathF.Abs(on.g - off.g) + MathF.Abs(on.b - off.b);
        Assert.True(apart > 0.2f, $"ON {on} and OFF {off} faces look alike");
        Assert.True(Luminance(EdgeOf(settings.Ghost)) > 2 * Luminance(EdgeOf(settings.Practice)), "the ON switch's edge is lit, the OFF one's dim");
    }

    [Fact]
    public void The_frame_rate_read_out_keeps_a_margin_from_the_windows_edge()
    {
        var input = ScriptedInput.Install();
        input.Tap(Mirrorbeat.Engine.InputSystem.KeyCode.F3);
        Frames(3);

        var recorder = new TextRecorder();
        Engine.Engine.Render(recorder);
        // The read-out is recognised by its ending; Single fails if it is missing or drawn twice.
        var readout = recorder.Texts.Single(c => c.Text!.EndsWith(" fps)", StringComparison.Ordinal)).Rect;

        // The margin is tied to the band height for the current window height, so it scales with
        // the window: a full band on the left, half a band at the top.
        Assert.True(readout.X >= FPSDisplay.BandHeight(Mirrorbeat.Engine.InputSystem.Screen.Height), $"the read-out starts {readout.X} px from the left edge");
        Assert.True(readout.Y >= FPSDisplay.BandHeight(Mirrorbeat.Engine.InputSystem.Screen.Height) / 2f, $"the read-out starts {readout.Y} px from the top");
    }

    /// <summary>
    /// Stands in for a drawing backend: it paints nothing and keeps the text commands, whose
    /// rectangles can be read once Render has returned.
    /// </summary>
    private sealed class TextRecorder : IRenderBackend
    {
        public List<DrawCommand> Texts { get; } = new();

        /// <summary>
        /// Commands add up over calls, so a recorder is used for one render only when single
        /// matches are expected.
        /// </summary>
        public void Execute(DrawList list) => Texts.AddRange(list.Commands.ToArray().Where(c => c.Kind == DrawCommandKind.Text));
    }
}
