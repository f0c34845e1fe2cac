using System.Numerics;
using Mirrorbeat.Engine.InputSystem;
using Mirrorbeat.Engine.Scenes;
using Mirrorbeat.Engine.UI;
using Mirrorbeat.Engine.Statics;

namespace Mirrorbeat.Engine.Rendering;

/// <summary>
/// Turns the scene into a draw list: each enabled camera in depth order draws the sprites of its
/// layers, sorted by order and depth, into its target (a 2D camera), and then the 3D shapes of its
/// layers that it can see: the solid ones, then the billboards farthest first (a perspective
/// camera draws only these); then the canvases draw on the screen.
/// </summary>
internal static class FrameComposer
{
    private static readonly DrawList list = new();
    [ProcessWide("a scratch list, emptied before each frame's use")]
    private static readonly List<SpriteRenderer> visible = new();
    [ProcessWide("a scratch list, emptied before each frame's use")]
    private static readonly List<Camera> cameras = new();
    private static readonly Comparison<SpriteRenderer> drawOrder = CompareDrawOrder;
    [ProcessWide("a scratch list, emptied before each frame's use")]
    private static readonly List<Renderer3D> solids = new();
    [ProcessWide("a scratch list, emptied before each frame's use")]
    private static readonly List<(float Distance, Renderer3D Renderer)> lastOnes = new();
    private static readonly Comparison<(float Distance, Renderer3D Renderer)> farthestFirst = CompareFarthestFirst;
    [ProcessWide("scratch planes, written before each use")]
    private static readonly Plane[] frustum = new Plane[6];

    public static DrawList Compose(SceneRuntime runtime)
    {
        list.Clear();
        cameras.Clear();
        var enabled = Camera.AllEnabled;
        for (int i = 0; i < enabled.Count; i++)
        {
            cameras.Add(enabled[i]);
        }
        // Stable by depth: equal depths keep the order in which they were enabled.
        for (int i = 1; i < cameras.Count; i++)
        {
            var c = cameras[i];
            int j = i - 1;
            while (j >= 0 && cameras[j].Depth > c.Depth)
            {
                cameras[j + 1] = cameras[j];
                j--;
            }
            cameras[j + 1] = c;
        }

        // The screen starts black each frame; cameras that draw to it clear their own viewports.
        list.BeginTarget(null, new Rect(0, 0, Screen.Width, Screen.Height), true, Color.Black);
        list.EndTarget();
        for (int i = 0; i < cameras.Count; i++)
        {
            var cam = cameras[i];
            var rect = cam.PixelRect;
            if (rect.Width <= 0 || rect.Height <= 0)
            {
                continue;
            }
            list.BeginTarget(cam.TargetTexture, rect, cam.ClearBackground, cam.BackgroundColor);
            if (cam.Orthographic)
            {
                DrawSprites(cam, rect);
            }
            Draw3D(cam, rect);
            list.EndTarget();
        }
        list.BeginTarget(null, new Rect(0, 0, Screen.Width, Screen.Height), false, Color.Black);
        Canvas.Compose(list);
        list.EndTarget();
        return list;
    }

    /// <summary>The draw list of the last composed frame (immediate-mode passes add to it).</summary>
    public static DrawList Current => list;

    private static void DrawSprites(Camera cam, Rect rect)
    {
        visible.Clear();
        var all = SpriteRenderer.Active;
        int mask = cam.CullingMask;
        // Cameras, sprites and what they hang from are drawn where the picture shows them (a body
        // between its last two physics steps, a camera following it), not where the logic has them.
        var camPos = cam.Transform.DrawnLocalToWorld.Translation;
        float halfH = cam.OrthographicSize;
        float halfW = halfH * (rect.Width / rect.Height);
        for (int i = 0; i < all.Count; i++)
        {
            var r = all[i];
            if (r.Sprite is null || (mask & (1 << r.SceneObject.Layer)) == 0)
            {
                continue;
            }
            var p = r.Transform.DrawnLocalToWorld.Translation;
            var size = r.Sprite.Size * MaxAbs(r.Transform.LossyScale);
            float reach = MathF.Max(size.X, size.Y);
            if (p.X + reach < camPos.X - halfW || p.X - reach > camPos.X + halfW || p.Y + reach < camPos.Y - halfH || p.Y - reach > camPos.Y + halfH)
            {
                continue;
            }
            visible.Add(r);
        }
        visible.Sort(drawOrder);
        var worldToPixel = cam.WorldToPixel(camPos);
        for (int i = 0; i < visible.Count; i++)
        {
            var r = visible[i];
            var sprite = r.Sprite!;
            var m = r.Transform.DrawnLocalToWorld;
            var world2D = new Matrix3x2(m.M11, m.M12, m.M21, m.M22, m.M41, m.M42);
            var unit = Matrix3x2.CreateScale(sprite.Size) * world2D * worldToPixel;
            list.Shape(sprite.Shape, unit, r.Color, sprite.Texture, sprite.StarPoints, sprite.InnerRatio);
        }
        visible.Clear();
    }

    private static void Draw3D(Camera cam, Rect rect)
    {
        var all = Renderer3D.Active;
        if (all.Count == 0)
        {
            return;
        }
        int mask = cam.CullingMask;
        var worldToClip = cam.ViewProjectionMatrix;
        GeometryUtility.CalculateFrustumPlanes(worldToClip, frustum);
        var eye = cam.Transform.Position;
        var forward = cam.Orthographic ? Vector3.UnitZ : cam.Transform.Forward;
        for (int i = 0; i < all.Count; i++)
        {
            var r = all[i];
            if ((mask & (1 << r.SceneObject.Layer)) == 0)
            {
                continue;
            }
            var center = r.BoundingCenter;
            if (!GeometryUtility.TestPlanesSphere(frustum, center, r.BoundingRadius))
            {
                continue;
            }
            if (r.DrawnLast)
            {
                lastOnes.Add((Vector3.Dot(center - eye, forward), r));
            }
            else
            {
                solids.Add(r);
            }
        }
        if (solids.Count + lastOnes.Count > 0)
        {
            list.Begin3D(worldToClip, rect);
            for (int i = 0; i < solids.Count; i++)
            {
                solids[i].AddTo(list, cam);
            }
            lastOnes.Sort(farthestFirst);
            for (int i = 0; i < lastOnes.Count; i++)
            {
                lastOnes[i].Renderer.AddTo(list, cam);
            }
            list.End3D();
        }
        solids.Clear();
        lastOnes.Clear();
    }

    // Equal distances keep no particular order; a billboard's own order is its distance.
    private static int CompareFarthestFirst((float Distance, Renderer3D Renderer) a, (float Distance, Renderer3D Renderer) b) =>
        b.Distance.CompareTo(a.Distance);

    private static float MaxAbs(Vector3 v) => MathF.Max(MathF.Abs(v.X), MathF.Abs(v.Y));

    private static int CompareDrawOrder(SpriteRenderer a, SpriteRenderer b)
    {
        int c = a.SortingOrder.CompareTo(b.SortingOrder);
        if (c != 0)
        {
            return c;
        }
        c = b.Transform.Position.Z.CompareTo(a.Transform.Position.Z);
        return c != 0 ? c : a.Order.CompareTo(b.Order);
    }
}
