/*
 * Drives the interface's pointer handling through whole engine frames and checks button clicks,
 * slider changes and the flag that says a press was taken. A test sets the pointer's place and
 * button state on a scripted input source, then runs Engine.Frame, which samples it. That state
 * stays until it is set again, so each step of a press, drag or release needs its own Set before
 * its Frame. Widgets hang under one canvas built per test, and the coordinates count on a 1280 x
 * 720 screen unless a test resizes it.
 */
using System.Numerics;
using Mirrorbeat.Engine.InputSystem;
using Mirrorbeat.Engine.Scenes;
using Mirrorbeat.Engine.Timing;
using Mirrorbeat.Engine.UI;

namespace Mirrorbeat.Engine.Tests.UI;

public class PointerTests
{
    private readonly ScriptedPointer pointer = new();
    private readonly SceneObject canvas;

    /// <summary>
    /// xUnit creates a new instance for each test case, so the shared engine state is reset and the
    /// canvas rebuilt even between the rows of one theory.
    /// </summary>
    public PointerTests()
    {
        Engine.ResetForTests();
        Input.Source = pointer;
        canvas = new SceneObject("Canvas");
        canvas.AddComponent<Canvas>();
    }

    /// <summary>
    /// The position is an offset from the parent's centre, since Place is given (0.5, 0.5). At
    /// offset zero on a 1280 x 720 screen, a 200 x 80 button covers x 540 to 740 and y 320 to 400.
    /// </summary>
    private Button MakeButton(Vector2 position, Vector2 size, Action onClick)
    {
        var obj = new SceneObject("Button");
        obj.Transform.SetParent(canvas.Transform, false);
        obj.AddComponent<RectTransform>().Place(new Vector2(0.5f, 0.5f), position, size);
        var image = obj.AddComponent<Image>();
        var button = obj.AddComponent<Button>();
        button.TargetGraphic = image;
        button.OnClick.AddListener(onClick);
        return button;
    }

    private void Click(Vector2 at)
    {
        pointer.Set(at, down: true, held: true, up: false);
        Engine.Frame(Time.DefaultFrameSeconds);
        pointer.Set(at, down: false, held: false, up: true);
        Engine.Frame(Time.DefaultFrameSeconds);
        // Leaves the button idle for whichever frame comes next; without this the source would
        // report the release again.
        pointer.Set(at, down: false, held: false, up: false);
    }

    [Theory]
    [InlineData(640, 360, 1)]   // centre of the button
    [InlineData(735, 395, 1)]   // just inside its corner
    [InlineData(745, 360, 0)]   // just outside
    public void A_press_and_release_over_a_button_clicks_it(float x, float y, int expectedClicks)
    {
        int clicks = 0;
        MakeButton(Vector2.Zero, new Vector2(200, 80), () => clicks++);
        Click(new Vector2(x, y));
        Assert.Equal(expectedClicks, clicks);
    }

    [Fact]
    public void A_button_follows_the_screen_scale_and_a_non_interactable_one_ignores_clicks()
    {
        Screen.Width = 2560;
        Screen.Height = 1440;
        int clicks = 0;
        var button = MakeButton(new Vector2(100, 0), new Vector2(100, 100), () => clicks++);
        // Twice the screen size doubles both offset and size: the centre lands at 1280 + 200 =
        // 1480 and the button spans x 1380 to 1580. Unscaled it would end at 1430 and this click
        // would miss.
        Click(new Vector2(1280 + 200, 720));
        Assert.Equal(1, clicks);

        button.Interactable = false;
        Click(new Vector2(1280 + 200, 720));
        Assert.Equal(1, clicks);
    }

    [Fact]
    public void Pressing_then_releasing_elsewhere_does_not_click()
    {
        int clicks = 0;
        MakeButton(Vector2.Zero, new Vector2(200, 80), () => clicks++);
        // Click uses one position for both halves, so the press and the release are written out
        // here to move the pointer between them.
        pointer.Set(new Vector2(640, 360), down: true, held: true, up: false);
        Engine.Frame(Time.DefaultFrameSeconds);
        pointer.Set(new Vector2(100, 100), down: false, held: false, up: true);
        Engine.Frame(Time.DefaultFrameSeconds);
        Assert.Equal(0, clicks);
    }

    [Theory]
    [InlineData("child of the button", 60, 1)]
    [InlineData("grandchild of the button", 60, 1)]
    [InlineData("child of the button", 120, 1)]   // sticks out past the button's edge, like a slider's handle
    [InlineData("loose, over the button", 60, 0)]
    public void A_picture_inside_a_widget_is_part_of_it_and_one_outside_covers_it(string where, float offset, int expectedClicks)
    {
        int clicks = 0;
        var button = MakeButton(Vector2.Zero, new Vector2(200, 80), () => clicks++);
        // The default case makes the picture a sibling of the button, added after it, so it lies
        // on top and keeps the click for itself.
        var parent = where switch
        {
            "child of the button" => button.Transform,
            "grandchild of the button" => Picture(button.Transform, new Vector2(180, 60), Vector2.Zero).Transform,
            _ => canvas.Transform,
        };
        Picture(parent, new Vector2(40, 40), new Vector2(offset, 0));

        // Lands 10 units right of the picture's centre, within its half width of 20. Offset 60
        // gives x 710, still over the button; offset 120 gives x 770, past the button's edge at
        // 740, so there the click can reach the button only through the picture.
        Click(new Vector2(640 + offset + 10, 360));

        Assert.Equal(expectedClicks, clicks);
    }

    private static SceneObject Picture(Transform parent, Vector2 size, Vector2 position)
    {
        var obj = new SceneObject("Picture");
        obj.Transform.SetParent(parent, false);
        obj.AddComponent<RectTransform>().Place(new Vector2(0.5f, 0.5f), position, size);
        obj.AddComponent<Image>();
        return obj;
    }

    [Fact]
    public void A_slider_fires_its_event_on_every_change_and_not_when_set_to_its_value()
    {
        var obj = new SceneObject("Slider");
        obj.Transform.SetParent(canvas.Transform, false);
        obj.AddComponent<RectTransform>().Place(new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(400, 20));
        var slider = obj.AddComponent<Slider>();
        var seen = new List<float>();
        slider.OnValueChanged.AddListener(seen.Add);

        slider.Value = 0.25f;
        slider.Value = 0.25f;
        slider.Value = 3f; // clamped to the range
        // The slider runs from x 440 to 840, so 100 units along is 0.25 and 300 units is 0.75. The
        // second frame is held without a new press, which makes it a drag.
        pointer.Set(new Vector2(440 + 100, 360), down: true, held: true, up: false);
        Engine.Frame(Time.DefaultFrameSeconds);
        pointer.Set(new Vector2(440 + 300, 360), down: false, held: true, up: false);
        Engine.Frame(Time.DefaultFrameSeconds);

        Assert.Equal(new[] { 0.25f, 1f, 0.25f, 0.75f }, seen.Select(v => MathF.Round(v, 4)));
    }

    [Theory]
    [InlineData(640, 360, true)]   // on the button
    [InlineData(640, 560, true)]   // on a picture that covers what lies behind it
    [InlineData(100, 100, false)]  // on nothing: the game's own press
    public void A_press_says_whether_the_interface_took_it_in_its_frame_only(float x, float y, bool taken)
    {
        MakeButton(Vector2.Zero, new Vector2(200, 80), () => { });
        // This has an image but no button. It spans x 490 to 790 and y 530 to 590, clear of the
        // button, so the press at (640, 560) shows that a plain picture takes a press too.
        var cover = new SceneObject("Cover");
        cover.Transform.SetParent(canvas.Transform, false);
        cover.AddComponent<RectTransform>().Place(new Vector2(0.5f, 0.5f), new Vector2(0, 200), new Vector2(300, 60));
        cover.AddComponent<Image>();
        Engine.Frame(Time.DefaultFrameSeconds);
        Assert.False(Canvas.PointerPressTaken);

        pointer.Set(new Vector2(x, y), down: true, held: true, up: false);
        Engine.Frame(Time.DefaultFrameSeconds);
        Assert.Equal(taken, Canvas.PointerPressTaken);

        // Held and let go over the same place: no new press, nothing taken.
        pointer.Set(new Vector2(x, y), down: false, held: true, up: false);
        Engine.Frame(Time.DefaultFrameSeconds);
        Assert.False(Canvas.PointerPressTaken);
        pointer.Set(new Vector2(x, y), down: false, held: false, up: true);
        Engine.Frame(Time.DefaultFrameSeconds);
        Assert.False(Canvas.PointerPressTaken);
    }
}
