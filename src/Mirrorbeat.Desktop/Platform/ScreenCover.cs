using System.Numerics;
using Mirrorbeat.Engine.Rendering;

namespace Mirrorbeat.Desktop.Platform;

/// <summary>
/// Finds the picture that hides everything drawn on the screen before it: a render texture shown
/// over the whole screen, untinted, that is opaque in every texel because this frame cleared all of
/// it with an opaque colour (drawing into a render texture never lowers its alpha, see
/// <see cref="RaylibRenderer"/>). In a run that is the game picture over the title's background
/// bands; on a software renderer each hidden full-screen layer cost as much as a visible one.
/// Only what the list proves counts: a partial clear, a clear to a see-through colour, a tint, a
/// turned or smaller picture, or a clipped screen leaves everything drawn.
/// </summary>
internal sealed class ScreenCover
{
    /// <summary>Opaque rows of one render texture: cleared spans of its whole width.</summary>
    private readonly List<(RenderTexture Target, float Top, float Bottom)> cleared = new();
    private readonly List<RenderTexture> spoiled = new();

    /// <summary>
    /// The index of the last command that shows such a picture on a <paramref name="screenWidth"/> by
    /// <paramref name="screenHeight"/> screen, or -1. Screen drawing before it cannot be seen.
    /// </summary>
    public int Find(ReadOnlySpan<DrawCommand> commands, float screenWidth, float screenHeight)
    {
        cleared.Clear();
        spoiled.Clear();
        int cover = -1;
        RenderTexture? target = null;
        bool wholeScreen = false;
        for (int i = 0; i < commands.Length; i++)
        {
            ref readonly var c = ref commands[i];
            switch (c.Kind)
            {
                case DrawCommandKind.BeginTarget:
                    target = c.Target;
                    if (target is null)
                    {
                        wholeScreen = c.Rect.X <= 0 && c.Rect.Y <= 0 && c.Rect.XMax >= screenWidth && c.Rect.YMax >= screenHeight;
                    }
                    else if (c.Clear)
                    {
                        NoteClear(target, c.Rect, c.Color.a);
                    }
                    break;
                case DrawCommandKind.EndTarget:
                    target = null;
                    wholeScreen = false;
                    break;
                case DrawCommandKind.RenderTexture:
                    if (target is null && wholeScreen && c.Source is { } source && c.Color.a >= 1f
                        && Covers(c.Transform, screenWidth, screenHeight) && Opaque(source))
                    {
                        cover = i;
                    }
                    break;
            }
        }
        return cover;
    }

    private void NoteClear(RenderTexture target, Rect rect, float alpha)
    {
        if (alpha < 1f)
        {
            spoiled.Add(target); // a see-through clear: what was opaque is no longer known to be
            return;
        }
        if (rect.X <= 0 && rect.XMax >= target.Width)
        {
            cleared.Add((target, rect.Y, rect.YMax));
        }
    }

    /// <summary>True when the cleared spans of <paramref name="target"/> join up from its top row to its bottom one.</summary>
    private bool Opaque(RenderTexture target)
    {
        if (spoiled.Contains(target))
        {
            return false;
        }
        float reach = 0;
        bool grew = true;
        while (reach < target.Height && grew)
        {
            grew = false;
            foreach (var (t, top, bottom) in cleared)
            {
                if (t == target && top <= reach && bottom > reach)
                {
                    reach = bottom;
                    grew = true;
                }
            }
        }
        return reach >= target.Height;
    }

    /// <summary>True when the unit square through <paramref name="m"/> is upright and spans the whole screen.</summary>
    private static bool Covers(Matrix3x2 m, float width, float height)
    {
        if (MathF.Abs(m.M12) > 1e-4f || MathF.Abs(m.M21) > 1e-4f)
        {
            return false;
        }
        var a = Vector2.Transform(new Vector2(-0.5f, -0.5f), m);
        var b = Vector2.Transform(new Vector2(0.5f, 0.5f), m);
        return MathF.Min(a.X, b.X) <= 0 && MathF.Min(a.Y, b.Y) <= 0 && MathF.Max(a.X, b.X) >= width && MathF.Max(a.Y, b.Y) >= height;
    }
}
