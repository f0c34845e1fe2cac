using System.Globalization;
using System.Numerics;
using Mirrorbeat.Engine.Scenes;
using Mirrorbeat.Engine.UI;
using Mirrorbeat.Game.UI;
using ZOQ;
using static Mirrorbeat.Game.Tests.Play.GameSceneFixture;

namespace Mirrorbeat.Game.Tests.UI;

/// <summary>The credits box rising at its speed and starting over at its ceiling, alone and in the game's credits panel.</summary>
public class CreditsScrollTests
{
    private const float Step = 0.125f; // 15.625 units a frame at 125 units a second: exact in binary

    public CreditsScrollTests() => GameTestState.Reset();

    [Theory]
    [InlineData(62.5f, "15.625 31.25 46.875 0 15.625 31.25")] // reaching the ceiling exactly starts over
    [InlineData(60f, "15.625 31.25 46.875 0 15.625")]
    [InlineData(-62.5f, "15.625 31.25 46.875 0 15.625")]     // only the ceiling's size counts, not its sign
    [InlineData(0f, "15.625 31.25 46.875 62.5 78.125 93.75 109.375 125 140.625 156.25")] // never starts over
    public void The_box_rises_at_125_units_a_second_and_starts_over_at_its_ceiling(float ceiling, string offsets)
    {
        var rig = LoadScroll(ceiling);
        var box = rig.scrollingCreditsBox;
        float bottom = box.Rect.YMax;
        float x = box.OffsetMin.X;

        foreach (string expected in offsets.Split(' '))
        {
            Mirrorbeat.Engine.Engine.Frame(Step);
            Assert.Equal(float.Parse(expected, CultureInfo.InvariantCulture), rig.UpperOffset);
            // Only the upper edge moves; the rest of the box stays put.
            Assert.Equal(bottom, box.Rect.YMax, 3);
            Assert.Equal(x, box.OffsetMin.X);
        }
    }

    [Fact]
    public void The_ceiling_is_the_height_the_canvas_lays_it_out_at()
    {
        // A ceiling stretched over a 100-unit window, 20 units shorter: 80 units.
        var rig = LoadScroll(0f, stretchedCeiling: true);
        Assert.Equal(80f, rig.creditsCeilingPosition.Rect.Height);

        Step5();
        Assert.Equal(78.125f, rig.UpperOffset);
        Step5();
        Assert.Equal(62.5f, rig.UpperOffset); // the sixth frame's 93.75 passed 80 and started over at 0

        void Step5()
        {
            for (int i = 0; i < 5; i++)
            {
                Mirrorbeat.Engine.Engine.Frame(Step);
            }
        }
    }

    [Fact]
    public void The_game_credits_roll_while_the_panel_is_shown_and_stand_while_it_is_closed()
    {
        var controller = Load();
        var scroll = controller.creditsUI.GetComponentInChildren<CreditsScroll>(includeInactive: true)!;
        var firstLine = scroll.scrollingCreditsBox.SceneObject.GetComponentInChildren<Text>(includeInactive: true)!;
        Assert.Equal("MIRRORBEAT", firstLine.Value);
        Assert.Equal(125f, scroll.scrollSpeed);

        Frames(30);
        Assert.Equal(0f, scroll.UpperOffset);

        controller.ShowOptionsUI();
        controller.ShowCreditsUI();
        Frames(1);
        var start = Canvas.ScreenRectOf(firstLine.SceneObject)!.Value;
        float offset = scroll.UpperOffset;
        Frames(60);
        Assert.Equal(offset + 125f, scroll.UpperOffset, 1);
        var risen = Canvas.ScreenRectOf(firstLine.SceneObject)!.Value;
        Assert.Equal(start.Y - 125f, risen.Y, 1); // 1280 x 720: one canvas unit is one pixel

        offset = scroll.UpperOffset;
        controller.HideCreditsUI();
        Frames(60);
        Assert.Equal(offset, scroll.UpperOffset);

        // Unrisen, the first line starts at the window's bottom; risen by the whole ceiling, the
        // last line ends at its top: the credits leave as they come back in.
        float ceiling = scroll.creditsCeilingPosition.Rect.Height;
        var window = scroll.GetComponent<RectTransform>()!.Rect;
        var box = scroll.scrollingCreditsBox.Transform;
        var last = box.GetChild(box.ChildCount - 1).SceneObject.GetComponent<RectTransform>()!.Rect;
        Assert.Equal(window.YMax, firstLine.GetComponent<RectTransform>()!.Rect.Y + scroll.UpperOffset, 2);
        Assert.Equal(window.Y, last.YMax + scroll.UpperOffset - ceiling, 2);
    }

    [Fact]
    public void The_credits_lines_fade_in_at_the_bottom_of_their_window_and_are_not_drawn_outside_it()
    {
        var controller = Load();
        var scroll = controller.creditsUI.GetComponentInChildren<CreditsScroll>(includeInactive: true)!;
        var lines = LinesOf(scroll);
        controller.ShowOptionsUI();
        controller.ShowCreditsUI();
        Frames(1);

        // The lines start just below the window: the first has risen 2 of its 40 units into it.
        var drawn = Drawn();
        Assert.Equal(2f / 40f, drawn[lines[0]], 2);
        Assert.False(drawn.ContainsKey(lines[1]));
        Assert.Equal(1f, drawn["BACK"]);

        // Two seconds on, 250 units up: the first lines are well inside, the last still below.
        Frames(120);
        drawn = Drawn();
        Assert.Equal(1f, drawn[lines[0]]);
        Assert.False(drawn.ContainsKey(lines[^1]));
    }

    private static Dictionary<string, float> Drawn()
    {
        var backend = new TextRecorder();
        Mirrorbeat.Engine.Engine.Render(backend);
        return backend.Alphas;
    }

    private static List<string> LinesOf(CreditsScroll scroll)
    {
        var box = scroll.scrollingCreditsBox.Transform;
        return Enumerable.Range(0, box.ChildCount).Select(i => box.GetChild(i).SceneObject.GetComponent<Text>()!.Value).ToList();
    }

    private static CreditsScroll LoadScroll(float ceiling, bool stretchedCeiling = false)
    {
        CreditsScroll scroll = null!;
        SceneManager.Register("Credits", _ =>
        {
            var canvas = new SceneObject("Canvas").AddComponent<Canvas>();
            var window = UiKit.Node(canvas.Transform, "Window", UiKit.Center, Vector2.Zero, new Vector2(400, 100));
            var box = UiKit.Stretched(window.Transform, "Box");
            box.GetComponent<RectTransform>()!.OffsetMin = new Vector2(12, 0);
            var top = UiKit.Node(window.Transform, "Ceiling", UiKit.Center, Vector2.Zero, new Vector2(0, ceiling));
            if (stretchedCeiling)
            {
                top.GetComponent<RectTransform>()!.Stretch(10);
            }
            scroll = window.AddComponent<CreditsScroll>();
            scroll.scrollingCreditsBox = box.GetComponent<RectTransform>()!;
            scroll.creditsCeilingPosition = top.GetComponent<RectTransform>()!;
        });
        SceneManager.LoadImmediately(0);
        return scroll;
    }

    private sealed class TextRecorder : Mirrorbeat.Engine.Rendering.IRenderBackend
    {
        public Dictionary<string, float> Alphas { get; } = new();

        public void Execute(Mirrorbeat.Engine.Rendering.DrawList list)
        {
            foreach (var c in list.Commands)
            {
                if (c.Kind == Mirrorbeat.Engine.Rendering.DrawCommandKind.Text)
                {
                    Alphas[c.Text!] = c.Color.a;
                }
            }
        }
    }
}
