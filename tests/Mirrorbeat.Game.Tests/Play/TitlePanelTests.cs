/*
 * Loads the game scene, opens one of the title's sub-panels and judges the result by the draw
 * commands of a rendered frame, not by the scene's own state. Open gives the panel, DrawScreen
 * runs a frame and renders it into a Recorder, and Inside and Apart compare the rectangles found
 * there. The order of the commands matters as much as the rectangles, since a later one paints
 * over an earlier one. The constructor resets the game state before it loads, and xUnit runs it
 * anew for each test case.
 */
using Mirrorbeat.Engine.Rendering;
using Mirrorbeat.Engine.Scenes;
using Mirrorbeat.Engine.UI;
using Mirrorbeat.Game.Play;
using static Mirrorbeat.Game.Tests.Play.GameSceneFixture;

namespace Mirrorbeat.Game.Tests.Play;

/// <summary>The title's sub-panels as they are drawn: solid cards that hide what lies under them and cut nothing in half.</summary>
public class TitlePanelTests
{
    private readonly KQUIManager controller;

    public TitlePanelTests()
    {
        GameTestState.Reset(seed: 4);
        controller = Load();
    }

    /// <summary>
    /// Credits and donate are reached by way of the options panel, so that one is shown first; a
    /// name other than those two gives the options panel itself.
    /// </summary>
    private SceneObject Open(string panel)
    {
        controller.ShowOptionsUI();
        switch (panel)
        {
            case "credits":
                controller.ShowCreditsUI();
                return controller.creditsUI;
            case "donate":
                controller.ShowDonateUI();
                return controller.donateUI;
            default:
                return controller.optionsUI;
        }
    }

    /// <summary>What this frame draws on the screen, in order.</summary>
    private static List<DrawCommand> DrawScreen()
    {
        Frames(1);
        var recorder = new Recorder();
        Mirrorbeat.Engine.Engine.Render(recorder);
        return recorder.Screen;
    }

    /// <summary>
    /// Shared edges count as inside, so a label flush with the card's border still passes.
    /// </summary>
    private static bool Inside(Rect inner, Rect outer) =>
        inner.X >= outer.X && inner.Y >= outer.Y && inner.X + inner.Width <= outer.X + outer.Width && inner.Y + inner.Height <= outer.Y + outer.Height;

    /// <summary>
    /// Touching edges count as apart: a box that ends at x = 100 and one that starts there share no
    /// area.
    /// </summary>
    private static bool Apart(Rect a, Rect b) =>
        a.X + a.Width <= b.X || b.X + b.Width <= a.X || a.Y + a.Height <= b.Y || b.Y + b.Height <= a.Y;

    [Theory]
    [InlineData("options")]
    [InlineData("donate")]
    [InlineData("credits")]
    public void An_open_panel_is_a_solid_card_drawn_over_the_score_labels_that_it_covers_whole_or_leaves_clear(string name)
    {
        var panel = Open(name);
        var card = Canvas.ScreenRectOf(panel)!.Value;

        var drawn = DrawScreen();

        // The background is recognised by its transform, which must equal the one made from the
        // card's rectangle. Its index is kept to compare drawing order with the labels.
        int cardAt = drawn.FindIndex(c => c.Kind == DrawCommandKind.Shape && c.Transform == DrawList.RectTransform(card));
        Assert.True(cardAt >= 0, "the card's background is drawn");
        Assert.Equal(1f, drawn[cardAt].Color.a);
        foreach (var label in new[] { controller.prevScoreText, controller.bestScoreText })
        {
            int at = drawn.FindIndex(c => c.Kind == DrawCommandKind.Text && c.Text == label.Value);
            Assert.True(at >= 0, $"{label.SceneObject.Name} is drawn");
            var box = drawn[at].Rect;
            // Two cases pass: the label shares no area with the card, or it lies whole within it
            // and was drawn earlier, so the opaque card hides it. A label that crosses the edge,
            // or that is drawn after the card inside it, fails.
            Assert.True(Apart(box, card) || (Inside(box, card) && at < cardAt), $"{label.SceneObject.Name} is cut by the {name} card");
        }
    }

    [Fact]
    public void The_donation_card_keeps_a_place_for_the_store_with_a_word_in_it()
    {
        var panel = Open("donate");
        // Only direct children are searched, and SingleOrDefault throws if two of them bear the
        // name.
        var area = Enumerable.Range(0, panel.Transform.ChildCount).Select(panel.Transform.GetChild).SingleOrDefault(t => t.SceneObject.Name == "StoreArea");
        Assert.NotNull(area);
        var areaRect = Canvas.ScreenRectOf(area!.SceneObject)!.Value;
        Assert.True(Inside(areaRect, Canvas.ScreenRectOf(panel)!.Value));

        var drawn = DrawScreen();

        Assert.Contains(drawn, c => c.Kind == DrawCommandKind.Text && Inside(c.Rect, areaRect) && !string.IsNullOrWhiteSpace(c.Text));
    }

    private sealed class Recorder : IRenderBackend
    {
        public List<DrawCommand> Screen { get; } = new();

        public void Execute(DrawList list)
        {
            // Only the last screen pass: the canvases.
            Screen.Clear();
            bool onScreen = false;
            foreach (var c in list.Commands)
            {
                // A null target is the screen. Each BeginTarget drops what was gathered, so the
                // loop ends with the commands that follow the last one, or with none if that pass
                // drew elsewhere. The "or" belongs to the pattern, so onScreen guards shapes and
                // texts alike.
                if (c.Kind == DrawCommandKind.BeginTarget)
                {
                    onScreen = c.Target is null;
                    Screen.Clear();
                }
                else if (onScreen && c.Kind is DrawCommandKind.Shape or DrawCommandKind.Text)
                {
                    Screen.Add(c);
                }
            }
        }
    }
}
