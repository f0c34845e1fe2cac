using System.Numerics;
using Mirrorbeat.Desktop.Platform;
using Mirrorbeat.Engine.Rendering;

namespace Mirrorbeat.Desktop.Tests;

/// <summary>
/// The screen drawing an opaque full-screen picture hides is left out; anything the list does not
/// prove opaque and covering keeps what is under it drawn.
/// </summary>
public sealed class ScreenCoverTests
{
    private const int Width = 1280;
    private const int Height = 720;

    /// <summary>
    /// A run's frame as the game lists it: background bands on the screen, the game picture drawn in
    /// two lane cameras that each clear their half, then the picture shown over the screen.
    /// Returns the index of the command showing the picture.
    /// </summary>
    private static int RunFrame(DrawList list, float clearAlpha = 1f, bool bottomCleared = true, float tintAlpha = 1f,
        Matrix3x2? shown = null, Rect? screenRect = null, bool clearedAgainSeeThrough = false)
    {
        var picture = new RenderTexture("GamePicture", Width, Height);
        var screen = new Rect(0, 0, Width, Height);
        list.BeginTarget(null, screen, clear: true, new Color(0, 0, 0));
        list.Shape(ShapeKind.Rectangle, DrawList.RectTransform(new Rect(0, 0, Width, Height / 2)), new Color(0.1f, 0.1f, 0.2f));
        list.EndTarget();
        list.BeginTarget(picture, new Rect(0, 0, Width, Height / 2), clear: true, new Color(0.1f, 0.1f, 0.3f, clearAlpha));
        list.Shape(ShapeKind.Ellipse, DrawList.RectTransform(new Rect(100, 100, 20, 20)), new Color(1, 1, 1, 0.5f));
        list.EndTarget();
        list.BeginTarget(picture, new Rect(0, Height / 2, Width, Height / 2), clear: bottomCleared, new Color(0.3f, 0.1f, 0.1f));
        list.EndTarget();
        if (clearedAgainSeeThrough)
        {
            list.BeginTarget(picture, new Rect(0, 0, 200, 200), clear: true, new Color(0, 0, 0, 0));
            list.EndTarget();
        }
        list.BeginTarget(null, screenRect ?? screen, clear: false, new Color(0, 0, 0));
        list.Shape(ShapeKind.Rectangle, DrawList.RectTransform(new Rect(0, 0, Width, 40)), new Color(0.2f, 0.2f, 0.2f));
        int index = list.Count;
        list.RenderTexture(picture, shown ?? DrawList.RectTransform(screen), new Color(1, 1, 1, tintAlpha));
        list.Text("9.00", new Rect(0, 0, Width, 80), 48, new Color(1, 1, 1), TextAnchor.UpperCenter);
        list.EndTarget();
        return index;
    }

    [Fact]
    public void The_game_picture_over_the_whole_screen_hides_what_the_screen_drew_before_it()
    {
        var list = new DrawList();
        int shown = RunFrame(list);
        Assert.Equal(shown, new ScreenCover().Find(list.Commands, Width, Height));
    }

    public static TheoryData<string, Action<DrawList>> NotProvenOpaqueOrCovering => new()
    {
        { "the bottom half of the picture was not cleared this frame", l => RunFrame(l, bottomCleared: false) },
        { "the picture was cleared to a see-through colour", l => RunFrame(l, clearAlpha: 0.5f) },
        { "a corner was cleared again to nothing", l => RunFrame(l, clearedAgainSeeThrough: true) },
        { "the picture is shown faded", l => RunFrame(l, tintAlpha: 0.8f) },
        { "the picture is shown smaller than the screen", l => RunFrame(l, shown: DrawList.RectTransform(new Rect(0, 0, Width, Height - 1))) },
        { "the picture is shown turned", l => RunFrame(l, shown: Matrix3x2.CreateRotation(0.01f) * DrawList.RectTransform(new Rect(-10, -10, Width + 20, Height + 20))) },
        { "the screen is clipped to a part of it", l => RunFrame(l, screenRect: new Rect(0, 0, Width / 2, Height)) },
    };

    [Theory]
    [MemberData(nameof(NotProvenOpaqueOrCovering))]
    public void Screen_drawing_stays_when_the_list_does_not_prove_the_picture_opaque_and_covering(string why, Action<DrawList> frame)
    {
        var list = new DrawList();
        frame(list);
        Assert.True(new ScreenCover().Find(list.Commands, Width, Height) < 0, why);
    }

    [Fact]
    public void What_was_learnt_about_one_frame_is_not_kept_for_the_next()
    {
        var cover = new ScreenCover();
        var opaque = new DrawList();
        RunFrame(opaque);
        Assert.True(cover.Find(opaque.Commands, Width, Height) >= 0);

        var next = new DrawList();
        RunFrame(next, bottomCleared: false); // the same picture, half of it not cleared this time
        Assert.True(cover.Find(next.Commands, Width, Height) < 0);
    }
}
