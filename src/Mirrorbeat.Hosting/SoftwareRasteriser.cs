using System.Numerics;
using Mirrorbeat.Engine.Rendering;

namespace Mirrorbeat.Hosting;

/// <summary>
/// Carries out the engine's draw list on the CPU into small pictures, one pixel for every
/// <see cref="Divisor"/> by <see cref="Divisor"/> of the real ones: the screen and every render
/// texture drawn into. It is not a second renderer; it is there to measure what the player would
/// see (<see cref="FlashCounter"/>) in a headless run, where there is no GL. Each pixel takes the
/// colour of the shapes over its centre, with no smoothing; blending follows the desktop renderer:
/// ordinary alpha blending, render textures holding premultiplied colour and shown with the
/// premultiplied blend. Text and 3D views are left out: the strokes of the game's text fill far less
/// than the quarter of a block a flash must cover, and the game draws no 3D. Nothing is allocated
/// per frame.
/// </summary>
public sealed class SoftwareRasteriser : IRenderBackend
{
    public const int DefaultDivisor = 8;

    private readonly Dictionary<RenderTexture, Surface> textures = new();
    private readonly Surface screen = new();
    private Surface? target;
    private int clipX0, clipY0, clipX1, clipY1;

    public SoftwareRasteriser(int divisor = DefaultDivisor) => Divisor = Math.Max(1, divisor);

    /// <summary>Real pixels per side of one pixel here.</summary>
    public int Divisor { get; }

    /// <summary>The screen as last drawn.</summary>
    public Surface Screen => screen;

    /// <summary>The picture drawn into <paramref name="texture"/>, if anything was.</summary>
    public Surface? TextureSurface(RenderTexture texture) => textures.TryGetValue(texture, out var s) && s.Drawn ? s : null;

    public void Execute(DrawList list)
    {
        screen.Fit(Mirrorbeat.Engine.InputSystem.Screen.Width, Mirrorbeat.Engine.InputSystem.Screen.Height, Divisor);
        target = null;
        var commands = list.Commands;
        for (int i = 0; i < commands.Length; i++)
        {
            ref readonly var c = ref commands[i];
            switch (c.Kind)
            {
                case DrawCommandKind.BeginTarget:
                    BeginTarget(in c);
                    break;
                case DrawCommandKind.EndTarget:
                    target = null;
                    break;
                case DrawCommandKind.Shape when target is not null:
                    DrawShape(in c, target);
                    break;
                case DrawCommandKind.RenderTexture when target is not null:
                    DrawTexture(in c, target);
                    break;
            }
        }
        target = null;
    }

    private void BeginTarget(in DrawCommand c)
    {
        Surface surface;
        if (c.Target is { } texture)
        {
            if (!textures.TryGetValue(texture, out var found))
            {
                found = new Surface();
                textures.Add(texture, found);
            }
            found.Fit(texture.Width, texture.Height, Divisor);
            found.Drawn = true;
            surface = found;
        }
        else
        {
            surface = screen;
        }
        target = surface;
        clipX0 = Math.Clamp((int)MathF.Floor(c.Rect.X * surface.Scale), 0, surface.Width);
        clipY0 = Math.Clamp((int)MathF.Floor(c.Rect.Y * surface.Scale), 0, surface.Height);
        clipX1 = Math.Clamp((int)MathF.Ceiling(c.Rect.XMax * surface.Scale), 0, surface.Width);
        clipY1 = Math.Clamp((int)MathF.Ceiling(c.Rect.YMax * surface.Scale), 0, surface.Height);
        if (c.Clear)
        {
            surface.Fill(clipX0, clipY0, clipX1, clipY1, Clamp(c.Color));
        }
    }

    private void DrawShape(in DrawCommand c, Surface surface)
    {
        var color = Clamp(c.Color);
        if (color.a <= 0)
        {
            return;
        }
        var toTexels = c.Transform * Matrix3x2.CreateScale(surface.Scale);
        if (!Bounds(toTexels, out int x0, out int y0, out int x1, out int y1) || !Matrix3x2.Invert(toTexels, out var toUnit))
        {
            return;
        }
        var shape = new ShapeTest(c.Shape, c.StarPoints, c.InnerRatio);
        var texture = c.Shape == ShapeKind.Texture ? c.Texture : null;
        for (int y = y0; y < y1; y++)
        {
            for (int x = x0; x < x1; x++)
            {
                var p = Vector2.Transform(new Vector2(x + 0.5f, y + 0.5f), toUnit);
                if (!shape.Contains(p))
                {
                    continue;
                }
                var src = color;
                if (texture is not null)
                {
                    src = Sample(texture, p, color);
                    if (src.a <= 0)
                    {
                        continue;
                    }
                }
                surface.Blend(x, y, src);
            }
        }
    }

    private void DrawTexture(in DrawCommand c, Surface surface)
    {
        if (c.Source is not { } sourceTexture || !textures.TryGetValue(sourceTexture, out var source) || !source.Drawn || source == surface)
        {
            return; // nothing has been drawn into it yet, or it is the target itself: it shows nothing
        }
        var tint = Clamp(c.Color);
        if (tint.a <= 0)
        {
            return;
        }
        var toTexels = c.Transform * Matrix3x2.CreateScale(surface.Scale);
        if (!Bounds(toTexels, out int x0, out int y0, out int x1, out int y1) || !Matrix3x2.Invert(toTexels, out var toUnit))
        {
            return;
        }
        for (int y = y0; y < y1; y++)
        {
            for (int x = x0; x < x1; x++)
            {
                var p = Vector2.Transform(new Vector2(x + 0.5f, y + 0.5f), toUnit);
                if (MathF.Abs(p.X) > 0.5f || MathF.Abs(p.Y) > 0.5f)
                {
                    continue;
                }
                int sx = Math.Min(source.Width - 1, (int)((p.X + 0.5f) * source.Width));
                int sy = Math.Min(source.Height - 1, (int)((p.Y + 0.5f) * source.Height));
                surface.BlendPremultiplied(x, y, source, sx, sy, tint);
            }
        }
    }

    /// <summary>The texels the unit square covers under <paramref name="m"/>, cut to the current clip; false when none.</summary>
    private bool Bounds(Matrix3x2 m, out int x0, out int y0, out int x1, out int y1)
    {
        var a = Vector2.Transform(new Vector2(-0.5f, -0.5f), m);
        var b = Vector2.Transform(new Vector2(0.5f, -0.5f), m);
        var c = Vector2.Transform(new Vector2(0.5f, 0.5f), m);
        var d = Vector2.Transform(new Vector2(-0.5f, 0.5f), m);
        float minX = MathF.Min(MathF.Min(a.X, b.X), MathF.Min(c.X, d.X));
        float maxX = MathF.Max(MathF.Max(a.X, b.X), MathF.Max(c.X, d.X));
        float minY = MathF.Min(MathF.Min(a.Y, b.Y), MathF.Min(c.Y, d.Y));
        float maxY = MathF.Max(MathF.Max(a.Y, b.Y), MathF.Max(c.Y, d.Y));
        x0 = y0 = x1 = y1 = 0;
        if (!float.IsFinite(minX + maxX + minY + maxY))
        {
            return false;
        }
        x0 = Math.Max(clipX0, (int)MathF.Max(-1, MathF.Floor(minX)));
        y0 = Math.Max(clipY0, (int)MathF.Max(-1, MathF.Floor(minY)));
        x1 = Math.Min(clipX1, (int)MathF.Min(int.MaxValue / 2, MathF.Ceiling(maxX)));
        y1 = Math.Min(clipY1, (int)MathF.Min(int.MaxValue / 2, MathF.Ceiling(maxY)));
        return x0 < x1 && y0 < y1;
    }

    private static Color Sample(Texture2D texture, Vector2 unit, Color tint)
    {
        int tx = Math.Clamp((int)((unit.X + 0.5f) * texture.Width), 0, texture.Width - 1);
        int ty = Math.Clamp((int)((unit.Y + 0.5f) * texture.Height), 0, texture.Height - 1);
        int i = (ty * texture.Width + tx) * 4;
        var px = texture.Pixels;
        return new Color(px[i] / 255f * tint.r, px[i + 1] / 255f * tint.g, px[i + 2] / 255f * tint.b, px[i + 3] / 255f * tint.a);
    }

    private static Color Clamp(Color c) => new(Math.Clamp(c.r, 0, 1), Math.Clamp(c.g, 0, 1), Math.Clamp(c.b, 0, 1), Math.Clamp(c.a, 0, 1));

    /// <summary>Whether a point of the unit square (-0.5..0.5, y down) lies in one of the engine's shapes.</summary>
    private readonly struct ShapeTest
    {
        private readonly ShapeKind kind;
        private readonly float inner;
        private readonly int points;
        private readonly float sector;
        private readonly Vector2 innerVertex;

        public ShapeTest(ShapeKind kind, int starPoints, float innerRatio)
        {
            this.kind = kind;
            inner = Math.Clamp(innerRatio, 0, 1);
            points = Math.Clamp(starPoints, 2, 64);
            sector = 2 * MathF.PI / points;
            innerVertex = new Vector2(0.5f * inner * MathF.Cos(sector / 2), 0.5f * inner * MathF.Sin(sector / 2));
        }

        public bool Contains(Vector2 p)
        {
            if (MathF.Abs(p.X) > 0.5f || MathF.Abs(p.Y) > 0.5f)
            {
                return false;
            }
            float r2 = p.X * p.X + p.Y * p.Y;
            switch (kind)
            {
                case ShapeKind.Ellipse:
                    return r2 <= 0.25f;
                case ShapeKind.Ring:
                    return r2 <= 0.25f && r2 >= 0.25f * inner * inner;
                case ShapeKind.Diamond:
                    return MathF.Abs(p.X) + MathF.Abs(p.Y) <= 0.5f;
                case ShapeKind.Triangle:
                    // The apex at the top middle, the base along the bottom edge.
                    return MathF.Abs(p.X) <= (p.Y + 0.5f) / 2;
                case ShapeKind.Star:
                    return InStar(p, r2);
                default:
                    return true;
            }
        }

        private bool InStar(Vector2 p, float r2)
        {
            if (r2 > 0.25f)
            {
                return false;
            }
            // The angle from the apex (straight up), folded into the half-sector between a point
            // of the star and the notch beside it; there the edge runs from (0.5, 0) to the notch.
            float angle = MathF.Atan2(p.Y, p.X) + MathF.PI / 2;
            angle %= sector;
            if (angle < 0)
            {
                angle += sector;
            }
            if (angle > sector / 2)
            {
                angle = sector - angle;
            }
            float r = MathF.Sqrt(r2);
            var q = new Vector2(r * MathF.Cos(angle), r * MathF.Sin(angle));
            var tip = new Vector2(0.5f, 0);
            var edge = innerVertex - tip;
            float side = edge.X * (q.Y - tip.Y) - edge.Y * (q.X - tip.X);
            float originSide = edge.X * -tip.Y - edge.Y * -tip.X;
            return side * originSide >= 0;
        }
    }

    /// <summary>A small picture: colour (sRGB-encoded, as the frame buffer holds it) and alpha, row by row from the top.</summary>
    public sealed class Surface
    {
        private float[] rgba = Array.Empty<float>();

        public int Width { get; private set; }

        public int Height { get; private set; }

        /// <summary>Pixels here per logical pixel of what it stands for.</summary>
        public float Scale { get; private set; } = 1;

        /// <summary>True once something drew into it.</summary>
        public bool Drawn { get; set; }

        public Color this[int x, int y]
        {
            get
            {
                int i = (y * Width + x) * 4;
                return new Color(rgba[i], rgba[i + 1], rgba[i + 2], rgba[i + 3]);
            }
        }

        /// <summary>
        /// Relative luminance (0 black, 1 white) of every pixel into <paramref name="into"/>, row by
        /// row: the colour taken out of its sRGB encoding, then weighted by the eye's response to
        /// red, green and blue.
        /// </summary>
        public void Luminance(Span<float> into)
        {
            int n = Width * Height;
            for (int i = 0; i < n; i++)
            {
                int j = i * 4;
                into[i] = 0.2126f * Linear(rgba[j]) + 0.7152f * Linear(rgba[j + 1]) + 0.0722f * Linear(rgba[j + 2]);
            }
        }

        /// <summary>
        /// The linear red, green and blue (taken out of their sRGB encoding) of every pixel into
        /// <paramref name="into"/>, three floats a pixel, row by row.
        /// </summary>
        public void LinearRgb(Span<float> into)
        {
            int n = Width * Height;
            for (int i = 0; i < n; i++)
            {
                int j = i * 4;
                into[3 * i] = Linear(rgba[j]);
                into[3 * i + 1] = Linear(rgba[j + 1]);
                into[3 * i + 2] = Linear(rgba[j + 2]);
            }
        }

        /// <summary>Pixels in the picture.</summary>
        public int PixelCount => Width * Height;

        internal void Fit(float logicalWidth, float logicalHeight, int divisor)
        {
            int w = Math.Max(1, (int)MathF.Ceiling(logicalWidth / divisor));
            int h = Math.Max(1, (int)MathF.Ceiling(logicalHeight / divisor));
            if (w != Width || h != Height)
            {
                Width = w;
                Height = h;
                rgba = new float[w * h * 4];
            }
            Scale = 1f / divisor;
        }

        internal void Fill(int x0, int y0, int x1, int y1, Color c)
        {
            for (int y = y0; y < y1; y++)
            {
                for (int x = x0; x < x1; x++)
                {
                    int i = (y * Width + x) * 4;
                    rgba[i] = c.r;
                    rgba[i + 1] = c.g;
                    rgba[i + 2] = c.b;
                    rgba[i + 3] = c.a;
                }
            }
        }

        /// <summary>Alpha blending; the alpha itself composes "over", as it does in the desktop's render textures.</summary>
        internal void Blend(int x, int y, Color s)
        {
            int i = (y * Width + x) * 4;
            float keep = 1 - s.a;
            rgba[i] = s.r * s.a + rgba[i] * keep;
            rgba[i + 1] = s.g * s.a + rgba[i + 1] * keep;
            rgba[i + 2] = s.b * s.a + rgba[i + 2] * keep;
            rgba[i + 3] = s.a + rgba[i + 3] * keep;
        }

        /// <summary>One pixel of a picture holding premultiplied colour, tinted, laid over this one.</summary>
        internal void BlendPremultiplied(int x, int y, Surface source, int sx, int sy, Color tint)
        {
            int i = (y * Width + x) * 4;
            int j = (sy * source.Width + sx) * 4;
            var s = source.rgba;
            float a = s[j + 3] * tint.a;
            float keep = 1 - a;
            rgba[i] = s[j] * tint.r * tint.a + rgba[i] * keep;
            rgba[i + 1] = s[j + 1] * tint.g * tint.a + rgba[i + 1] * keep;
            rgba[i + 2] = s[j + 2] * tint.b * tint.a + rgba[i + 2] * keep;
            rgba[i + 3] = a + rgba[i + 3] * keep;
        }

        // A table of the sRGB decoding: the colour is stored to 1/4096, far finer than the 10% a flash needs.
        private static readonly float[] LinearTable = BuildLinearTable();

        private static float Linear(float encoded) => LinearTable[(int)(Math.Clamp(encoded, 0, 1) * 4095 + 0.5f)];

        private static float[] BuildLinearTable()
        {
            var table = new float[4096];
            for (int i = 0; i < table.Length; i++)
            {
                float c = i / 4095f;
                table[i] = c <= 0.04045f ? c / 12.92f : MathF.Pow((c + 0.055f) / 1.055f, 2.4f);
            }
            return table;
        }
    }
}
