using System.Numerics;
using Mirrorbeat.Engine.InputSystem;
using Mirrorbeat.Engine.Scenes;
using Mirrorbeat.Engine.Timing;
using Mirrorbeat.Engine.UI;

namespace Mirrorbeat.Engine.Tests.UI;

/// <summary>
/// The focus over a panel's widgets: reading order with rows, the ends joined, widgets that cannot
/// be pressed or belong to a card inside passed over; Left and Right stepping what steps and moving
/// along a row otherwise; Confirm and Back; and the pointer and the focus as one highlight.
/// </summary>
public class FocusNavigatorTests
{
    private readonly Hands hands = new();
    private readonly SceneObject canvas;
    private readonly List<string> pressed = new();

    public FocusNavigatorTests()
    {
        Engine.ResetForTests();
        Input.Source = hands;
        canvas = new SceneObject("Canvas");
        canvas.AddComponent<Canvas>();
    }

    private static SceneObject Node(Transform parent, string name, Vector2 position, Vector2 size)
    {
        var obj = new SceneObject(name);
        obj.Transform.SetParent(parent, false);
        obj.AddComponent<RectTransform>().Place(new Vector2(0.5f, 0.5f), position, size);
        return obj;
    }

    private Button Button(Transform parent, string name, Vector2 position, bool isSwitch = false)
    {
        var obj = Node(parent, name, position, new Vector2(200, 50));
        var button = obj.AddComponent<Button>();
        button.TargetGraphic = obj.AddComponent<Image>();
        button.IsSwitch = isSwitch;
        button.OnClick.AddListener(() => pressed.Add(name));
        return button;
    }

    /// <summary>
    /// A panel (1280 x 720 units, centred) of: A; B and C side by side; D that cannot be pressed;
    /// E; and a card inside with its own navigator and F. Built in another order than it reads.
    /// </summary>
    private (TestNavigator Panel, Button[] Widgets) BuildPanel()
    {
        var panel = Node(canvas.Transform, "Panel", Vector2.Zero, new Vector2(1280, 720));
        var navigator = panel.AddComponent<TestNavigator>();
        var e = Button(panel.Transform, "E", new Vector2(0, 160));
        var c = Button(panel.Transform, "C", new Vector2(150, 4)); // a few units off B's line: the same row
        var a = Button(panel.Transform, "A", new Vector2(0, -100));
        var b = Button(panel.Transform, "B", new Vector2(-150, 0));
        var d = Button(panel.Transform, "D", new Vector2(0, 80));
        d.Interactable = false;
        var card = Node(panel.Transform, "Card", new Vector2(0, 260), new Vector2(400, 100));
        card.AddComponent<TestNavigator>();
        var f = Button(card.Transform, "F", Vector2.Zero);
        card.SetActive(false);
        navigator.back = e;
        return (navigator, new[] { a, b, c, d, e, f });
    }

    /// <summary>A press held for one frame, then a frame without it, so the next press is a new one.</summary>
    private void Tap(Control control)
    {
        hands.Tap(control);
        Engine.Frame(Time.DefaultFrameSeconds);
        Engine.Frame(Time.DefaultFrameSeconds);
    }

    private string Walk(TestNavigator panel, params Control[] controls)
    {
        var seen = new List<string>();
        foreach (var control in controls)
        {
            Tap(control);
            seen.Add(panel.Focused?.Name ?? "-");
        }
        return string.Join(" ", seen);
    }

    [Theory]
    [InlineData(new[] { Control.Down, Control.Down, Control.Down, Control.Down, Control.Down }, "B C E A B")]
    [InlineData(new[] { Control.Up, Control.Up }, "E C")]
    [InlineData(new[] { Control.Down, Control.Right, Control.Right, Control.Left, Control.Left }, "B C C B B")]
    [InlineData(new[] { Control.Right, Control.Left }, "A A")] // alone on its row, a button goes nowhere sideways
    public void The_focus_reads_the_panel_in_rows_round_the_ends_passing_what_cannot_be_pressed(Control[] controls, string expected)
    {
        var (panel, _) = BuildPanel();
        Engine.Frame(Time.DefaultFrameSeconds);
        Assert.Equal("A", panel.Focused?.Name);

        Assert.Equal(expected, Walk(panel, controls));
        Assert.Empty(pressed);
    }

    [Fact]
    public void A_card_inside_the_panel_answers_for_its_own_widgets_while_it_shows()
    {
        var (panel, w) = BuildPanel();
        Engine.Frame(Time.DefaultFrameSeconds);
        var card = w[5].Transform.Parent!.SceneObject;
        card.SetActive(true);
        Engine.Frame(Time.DefaultFrameSeconds);

        Tap(Control.Down);
        Tap(Control.Confirm);

        Assert.Equal("A", panel.Focused?.Name);
        Assert.Equal(new[] { "F" }, pressed);
        card.SetActive(false);
        Assert.Equal("B C E A", Walk(panel, Control.Down, Control.Down, Control.Down, Control.Down));
    }

    [Fact]
    public void Confirm_presses_the_focused_widget_and_Back_the_panels_back_button()
    {
        var (panel, w) = BuildPanel();
        Engine.Frame(Time.DefaultFrameSeconds);

        Tap(Control.Down);
        Tap(Control.Confirm);
        Tap(Control.Back);

        Assert.Equal(new[] { "B", "E" }, pressed);
        Assert.True(w[1].Focused);
        Assert.True(w[1].Highlighted);
        Assert.False(w[0].Highlighted);
    }

    [Fact]
    public void Confirm_on_a_focus_that_cannot_be_pressed_yet_presses_nothing_here_or_behind()
    {
        var below = Node(canvas.Transform, "Below", Vector2.Zero, new Vector2(1280, 720));
        below.AddComponent<TestNavigator>();
        Button(below.Transform, "Behind", new Vector2(0, 300));
        var top = Node(canvas.Transform, "Top", Vector2.Zero, new Vector2(600, 400));
        var navigator = top.AddComponent<TestNavigator>();
        var apply = Button(top.Transform, "Apply", new Vector2(0, -50));
        Button(top.Transform, "Again", new Vector2(0, 50));
        apply.Interactable = false;
        navigator.start = apply;
        top.SetActive(false);
        Engine.Frame(Time.DefaultFrameSeconds);
        top.SetActive(true);
        Engine.Frame(Time.DefaultFrameSeconds);

        Tap(Control.Confirm);
        Assert.Empty(pressed);
        Assert.Equal("Apply", navigator.Focused?.Name);

        apply.Interactable = true;
        Tap(Control.Confirm);
        Assert.Equal(new[] { "Apply" }, pressed);
    }

    [Fact]
    public void Left_and_Right_step_a_focused_slider_switch_or_stepper()
    {
        var panel = Node(canvas.Transform, "Panel", Vector2.Zero, new Vector2(1280, 720));
        var navigator = panel.AddComponent<TestNavigator>();
        var sliderObject = Node(panel.Transform, "Slider", new Vector2(0, -150), new Vector2(400, 20));
        var slider = sliderObject.AddComponent<Slider>();
        slider.Value = 0.5f;
        slider.KeyStep = 0.05f;
        Button(panel.Transform, "Switch", new Vector2(0, -50), isSwitch: true);
        var row = Node(panel.Transform, "Row", new Vector2(0, 50), new Vector2(600, 50));
        var stepper = row.AddComponent<Stepper>();
        stepper.Down = Button(row.Transform, "Minus", new Vector2(-250, 0));
        stepper.Up = Button(row.Transform, "Plus", new Vector2(250, 0));
        Engine.Frame(Time.DefaultFrameSeconds);

        Walk(navigator, Control.Right, Control.Right, Control.Right, Control.Left);
        Assert.Equal(0.6f, slider.Value, 4);
        Walk(navigator, Control.Down, Control.Left, Control.Right);
        Walk(navigator, Control.Down, Control.Left, Control.Right, Control.Right);

        Assert.Equal(new[] { "Switch", "Switch", "Minus", "Plus", "Plus" }, pressed);
        // The - and + are the row's: the focus passes over them to the ends, round to the slider.
        Assert.Equal("Slider", Walk(navigator, Control.Down));
    }

    [Fact]
    public void The_pointer_and_the_focus_are_one_highlight()
    {
        var (panel, w) = BuildPanel();
        Engine.Frame(Time.DefaultFrameSeconds);
        var c = w[2];

        hands.PointAt(new Vector2(640 + 150, 360 + 4));
        Engine.Frame(Time.DefaultFrameSeconds);
        Assert.Same(c, panel.Focused);
        Assert.Equal(new[] { "C" }, w.Where(x => x.Highlighted).Select(x => x.Name));

        // The keys move the focus on, and the highlight with it, though the pointer stays on C.
        Tap(Control.Down);
        Assert.Equal(new[] { "E" }, w.Where(x => x.Highlighted).Select(x => x.Name));
        Tap(Control.Confirm);
        Assert.Equal(new[] { "E" }, pressed);

        // Moving the pointer again puts the focus back under it.
        hands.PointAt(new Vector2(640 + 152, 360 + 4));
        Engine.Frame(Time.DefaultFrameSeconds);
        Assert.Equal(new[] { "C" }, w.Where(x => x.Highlighted).Select(x => x.Name));
    }

    private sealed class TestNavigator : FocusNavigator
    {
        public Button? back;
        public Selectable? start;

        protected override Selectable? DefaultFocus => start;

        protected override Button? BackButton => back;
    }

    /// <summary>Controls held for one frame and the pointer's place.</summary>
    private sealed class Hands : IInputSource
    {
        private readonly List<Control> taps = new();
        private Vector2 pointer = new(-100, -100);

        public void Tap(Control control) => taps.Add(control);

        public void PointAt(Vector2 at) => pointer = at;

        public void Sample(InputState state)
        {
            foreach (var c in taps)
            {
                state.HoldControl(c);
            }
            taps.Clear();
            state.MousePosition = pointer;
        }
    }
}
