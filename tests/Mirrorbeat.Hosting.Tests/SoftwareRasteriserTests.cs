/*
 * Draws hand-built draw lists with SoftwareRasteriser and checks the pixels that end up on its
 * surfaces. A test records shapes or a render texture between BeginTarget and EndTarget, picks a
 * divisor, calls Execute and only then reads Screen. Pixel positions depend on the static screen
 * size, which the constructor sets to 200 by 200, divided by the divisor. Draw wraps these steps
 * for one white shape on black, and Covered counts the lit pixels.
 */
using System.Numerics;
using Mirrorbeat.Engine.Rendering;
using EngineScreen = Mirrorbeat.Engine.InputSystem.Screen;

namespace Mirrorbeat.Hosting.Tests;

/// <summary>The software rasteriser draws a draw list as the desktop renderer would, at low resolution.</summary>
public class SoftwareRasteriserTests
{
    private static readonly Color White = new(1, 1, 1, 1);

    /// <summary>
    /// The screen size is static, so it outlives a test; xUnit builds a new instance for each test
    /// case, which sets it again before the list is drawn.
    /// </summary>
    public SoftwareRasteriserTests()
    {
        Engine.Engine.ResetForTests();
        EngineScreen.Width = 200;
        EngineScreen.Height = 200;
    }

    /// <summary>
    /// Areas are in pixels for a shape filling a 100 by 100 box. The ring, for example, is a disc
    /// of radius 50 less one of radius 25: 7854 - 1963, about 5890.
    /// </summary>
    [Theory]
    [InlineData(ShapeKind.Rectangle, 5, 0.45f, 10000)]
    [InlineData(ShapeKind.Ellipse, 5, 0.45f, 7854)] // pi / 4 of the square
    [InlineData(ShapeKind.Triangle, 5, 0.45f, 5000)]
    [InlineData(ShapeKind.Diamond, 5, 0.45f, 5000)]
    [InlineData(ShapeKind.Ring, 5, 0.5f, 5890)] // the disc less a disc of half its size
    [InlineData(ShapeKind.Star, 5, 0.45f, 3306)] // 5 R r sin(36 degrees), R = 50, r = 22.5
    [InlineData(ShapeKind.Star, 4, 0.3f, 2121)] // 4 R r sin(45 degrees), R = 50, r = 15
    public void Each_shape_covers_its_own_area(ShapeKind shape, int points, float inner, int area)
    {
        var list = new DrawList();
        list.BeginTarget(null, new Rect(0, 0, 200, 200), true, Color.Black);
        list.Shape(shape, DrawList.RectTransform(new Rect(50, 50, 100, 100)), White, starPoints: points, innerRatio: inner);
        list.EndTarget();
        // With divisor 1 a surface pixel is one screen unit, so the pixel count can be compared
        // with the area directly.
        var raster = new SoftwareRasteriser(divisor: 1);

        raster.Execute(list);

        // Whole pixels only approximate slanted and curved edges, hence 3 percent either way: 9700
        // to 10300 for the rectangle.
        Assert.InRange(Covered(raster.Screen), area * 0.97, area * 1.03);
    }

    [Fact]
    public void A_triangle_and_a_star_point_up()
    {
        // The y axis runs downwards. At y = 20 a triangle with its apex at (100, 0) is only 20
        // wide, from 90 to 110, so x = 60 misses it and x = 100 hits; at y = 190 it spans 5 to
        // 195.
        var raster = Draw(ShapeKind.Triangle, new Rect(0, 0, 200, 200));
        Assert.Equal(0, raster.Screen[60, 20].r); // beside the apex: empty
        Assert.Equal(1, raster.Screen[100, 20].r);
        Assert.Equal(1, raster.Screen[20, 190].r); // the base fills the bottom

        // Draw leaves the star's points and inner ratio at their defaults. A gap at the bottom
        // centre, opposite the top point, needs an odd number of points.
        raster = Draw(ShapeKind.Star, new Rect(0, 0, 200, 200));
        Assert.Equal(1, raster.Screen[100, 5].r); // the top point
        Assert.Equal(0, raster.Screen[100, 195].r); // a notch at the bottom
    }

    [Fact]
    public void Half_transparent_white_over_black_is_half_grey_and_reads_its_luminance()
    {
        var list = new DrawList();
        list.BeginTarget(null, new Rect(0, 0, 200, 200), true, Color.Black);
        list.Shape(ShapeKind.Rectangle, DrawList.RectTransform(new Rect(0, 0, 200, 200)), new Color(1, 1, 1, 0.5f));
        list.EndTarget();
        // 200 / 8 gives a surface of 25 by 25 pixels, the 625 expected below.
        var raster = new SoftwareRasteriser(divisor: 8);

        raster.Execute(list);
        var luminance = new float[raster.Screen.PixelCount];
        raster.Screen.Luminance(luminance);

        Assert.Equal(25 * 25, raster.Screen.PixelCount);
        // Blending works on the stored sRGB values, so half of white is 0.5; Luminance converts to
        // linear light: ((0.5 + 0.055) / 1.055) ^ 2.4 is about 0.214.
        Assert.Equal(0.5f, raster.Screen[3, 3].r, 3);
        Assert.All(luminance, l => Assert.InRange(l, 0.212f, 0.216f)); // sRGB 0.5 is 21.4% of white
    }

    [Fact]
    public void A_camera_draws_only_inside_its_viewport_and_a_clear_replaces_what_was_there()
    {
        var list = new DrawList();
        list.BeginTarget(null, new Rect(0, 0, 200, 200), true, White);
        list.EndTarget();
        // The second target covers only the upper half. Its blue clear and the oversized red
        // rectangle must both stop at y = 100, so the pixel at y = 150 keeps the first target's
        // white.
        list.BeginTarget(null, new Rect(0, 0, 200, 100), true, new Color(0, 0, 1, 1));
        list.Shape(ShapeKind.Rectangle, DrawList.RectTransform(new Rect(-50, -50, 300, 300)), new Color(1, 0, 0, 1));
        list.EndTarget();
        var raster = new SoftwareRasteriser(divisor: 1);

        raster.Execute(list);

        Assert.Equal(new Color(1, 0, 0, 1), raster.Screen[100, 50]);
        Assert.Equal(White, raster.Screen[100, 150]);
    }

    [Fact]
    public void A_render_texture_shown_upside_down_and_faded_shows_its_picture_that_way()
    {
        var picture = new RenderTexture("Picture", 160, 80);
        var list = new DrawList();
        // The picture is drawn earlier in the list than the target that shows it, since the
        // commands take effect in order.
        list.BeginTarget(picture, new Rect(0, 0, 160, 80), true, Color.Black);
        list.Shape(ShapeKind.Rectangle, DrawList.RectTransform(new Rect(0, 0, 160, 40)), White); // its top half white
        list.EndTarget();
        list.BeginTarget(null, new Rect(0, 0, 200, 200), true, Color.Black);
        // The unit square is centred on the origin, so this covers x 20 to 180 and y 60 to 140;
        // the negative y scale swaps top and bottom.
        var upsideDown = Matrix3x2.CreateScale(160, -80) * Matrix3x2.CreateTranslation(100, 100);
        list.RenderTexture(picture, upsideDown, new Color(1, 1, 1, 0.5f));
        list.EndTarget();
        var raster = new SoftwareRasteriser(divisor: 2);

        raster.Execute(list);
        // At divisor 2, surface pixel (50, 60) lies at screen position (100, 120).
        var screen = raster.Screen;

        Assert.Equal(0.5f, screen[50, 60].r, 3); // the lower half of the shown picture (at 120 of 60..140): its white top, faded
        Assert.Equal(0f, screen[50, 40].r, 3); // its upper half (at 80): the black bottom
        Assert.Equal(0f, screen[5, 5].r, 3); // outside it: the screen's own black
        Assert.NotNull(raster.TextureSurface(picture));
    }

    [Fact]
    public void A_texture_never_drawn_into_shows_nothing_and_a_flat_matrix_draws_nothing()
    {
        var list = new DrawList();
        list.BeginTarget(null, new Rect(0, 0, 200, 200), true, Color.Black);
        list.RenderTexture(new RenderTexture("Empty", 10, 10), DrawList.RectTransform(new Rect(0, 0, 200, 200)), White);
        // A y scale of 0 squashes the square to a line and leaves the matrix without an inverse;
        // Execute has to get through it and light no pixel.
        list.Shape(ShapeKind.Rectangle, Matrix3x2.CreateScale(200, 0) * Matrix3x2.CreateTranslation(100, 100), White); // a flip's middle
        list.EndTarget();
        var raster = new SoftwareRasteriser(divisor: 4);

        raster.Execute(list);

        Assert.Equal(0, Covered(raster.Screen));
    }

    /// <summary>
    /// The viewport comes from the static screen size, so a rect of 200 by 200 fills the target
    /// exactly.
    /// </summary>
    private static SoftwareRasteriser Draw(ShapeKind shape, Rect rect)
    {
        var list = new DrawList();
        list.BeginTarget(null, new Rect(0, 0, EngineScreen.Width, EngineScreen.Height), true, Color.Black);
        list.Shape(shape, DrawList.RectTransform(rect), White);
        list.EndTarget();
        var raster = new SoftwareRasteriser(divisor: 1);
        raster.Execute(list);
        return raster;
    }

    /// <summary>
    /// Red alone is enough because the callers draw white on black. The threshold is strict, so a
    /// pixel at exactly 0.5 does not count, and the result is in surface pixels, not screen units.
    /// </summary>
    private static int Covered(SoftwareRasteriser.Surface surface)
    {
        int n = 0;
        for (int y = 0; y < surface.Height; y++)
        {
            for (int x = 0; x < surface.Width; x++)
            {
                if (surface[x, y].r > 0.5f)
                {
                    n++;
                }
            }
        }
        return n;
    }
}
