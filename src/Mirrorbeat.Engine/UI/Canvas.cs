using System.Numerics;
using Mirrorbeat.Engine.InputSystem;
using Mirrorbeat.Engine.Rendering;
using Mirrorbeat.Engine.Scenes;
using Mirrorbeat.Engine.Statics;

namespace Mirrorbeat.Engine.UI;

/// <summary>
/// The root of an interface tree drawn in screen space over the cameras. Layout is done in canvas
/// units of <see cref="ReferenceResolution"/>, scaled so the whole reference area fits the canvas's
/// screen area: the viewport of its <see cref="WorldCamera"/>, or the whole screen without one.
/// Graphics under a <see cref="RectMask2D"/> are kept to the mask's rectangle.
/// </summary>
public sealed class Canvas : Component
{
    static Canvas() => ClassState.Register(typeof(Canvas), ResetAll, nameof(enabledCanvases), nameof(hitScratch), nameof(captured), nameof(hovered), nameof(lastPointer), nameof(PointerPressTaken), nameof(ReplayedPointer));

    private static readonly List<Canvas> enabledCanvases = new();
    private static readonly List<HitEntry> hitScratch = new();
    // The clip of everything outside a mask: far larger than any screen.
    private static readonly Rect noClip = new(-1e9f, -1e9f, 2e9f, 2e9f);
    private static Selectable? captured;
    private static Selectable? hovered;
    private static Vector2 lastPointer = new(float.NaN, float.NaN);

    public Vector2 ReferenceResolution { get; set; } = new(1280, 720);

    /// <summary>
    /// True in a frame whose pointer press landed on the interface (a widget, or a picture that
    /// covers what lies behind it). A press anywhere else is the game's own: the jump control that
    /// also starts a run from the title must not start one when the press was a click on OPTIONS.
    /// </summary>
    public static bool PointerPressTaken { get; private set; }

    /// <summary>Canvases draw in increasing order.</summary>
    public int SortingOrder { get; set; }

    /// <summary>
    /// The camera the canvas is shown through. While it is enabled and draws to the screen, the
    /// canvas lays itself out in that camera's viewport; otherwise (none, disabled, destroyed, or
    /// drawing into a texture) it covers the whole screen.
    /// </summary>
    public Camera? WorldCamera { get; set; }

    /// <summary>The pixels of the screen the canvas is laid out in.</summary>
    public Rect ScreenArea
    {
        get
        {
            var camera = WorldCamera;
            if (camera is not null && camera.IsActiveAndEnabled && camera.TargetTexture is null)
            {
                var r = camera.PixelRect;
                if (r.Width >= 1 && r.Height >= 1)
                {
                    return r;
                }
            }
            return new Rect(0, 0, Screen.Width, Screen.Height);
        }
    }

    /// <summary>Canvas units to pixels for the current screen area.</summary>
    public float ScaleFactor => Layout().Scale;

    /// <summary>The canvas rectangle in canvas units: the screen area divided by the scale factor.</summary>
    public Rect CanvasRect => Layout().Rect;

    /// <summary>
    /// The canvas rectangle, the matrix from canvas units (origin at the area's top left) to screen
    /// pixels and the scale factor, from one look at the screen area.
    /// </summary>
    private (Rect Rect, Matrix3x2 ToScreen, float Scale) Layout()
    {
        var area = ScreenArea;
        float scale = MathF.Min(area.Width / ReferenceResolution.X, area.Height / ReferenceResolution.Y);
        var toScreen = Matrix3x2.CreateScale(scale) * Matrix3x2.CreateTranslation(area.X, area.Y);
        return (new Rect(0, 0, area.Width / scale, area.Height / scale), toScreen, scale);
    }

    internal static IReadOnlyList<Canvas> EnabledCanvases => enabledCanvases;

    /// <summary>The rectangle of an interface object in screen pixels (ignoring rotation), or null when it is not on an active canvas.</summary>
    public static Rect? ScreenRectOf(SceneObject target)
    {
        for (int i = 0; i < enabledCanvases.Count; i++)
        {
            var canvas = enabledCanvases[i];
            var (rect, toScreen, _) = canvas.Layout();
            if (Find(canvas.SceneObject.Transform, target.Transform, rect, toScreen, out var m))
            {
                var a = Vector2.Transform(new Vector2(-0.5f, -0.5f), m);
                var b = Vector2.Transform(new Vector2(0.5f, 0.5f), m);
                return new Rect(MathF.Min(a.X, b.X), MathF.Min(a.Y, b.Y), MathF.Abs(b.X - a.X), MathF.Abs(b.Y - a.Y));
            }
        }
        return null;
    }

    /// <summary>Adds the drawing steps of every enabled canvas.</summary>
    internal static void Compose(DrawList list)
    {
        SortCanvases();
        for (int i = 0; i < enabledCanvases.Count; i++)
        {
            var canvas = enabledCanvases[i];
            var (rect, toScreen, scale) = canvas.Layout();
            Walk(canvas.SceneObject.Transform, rect, toScreen, scale, noClip, list, null, default);
        }
    }

    /// <summary>
    /// While set, the pointer of the frame is a replay's: instead of reading the pointer, the canvas
    /// calls this in the place where it would, and it presses what the recorded pointer clicked and
    /// answers whether the recorded pointer's press was taken by a widget.
    /// </summary>
    public static Func<bool>? ReplayedPointer { get; set; }

    /// <summary>Turns this frame's pointer presses, drags and releases into widget events.</summary>
    internal static void ProcessPointer()
    {
        if (ReplayedPointer is { } replayed)
        {
            PointerPressTaken = replayed();
            return;
        }
        PointerPressTaken = false;
        var state = Input.State;
        bool down = state.MouseDown[0];
        bool up = state.MouseUp[0];
        bool held = state.MouseHeld[0];
        Vector2 pointer = state.MousePosition;
        if (state.TouchCount > 0)
        {
            var t = state.Touches[0];
            pointer = t.Position;
            down |= t.Phase == TouchPhase.Began;
            up |= t.Phase is TouchPhase.Ended or TouchPhase.Canceled;
            held |= t.Phase is TouchPhase.Began or TouchPhase.Moved or TouchPhase.Stationary;
        }
        bool moved = pointer != lastPointer;
        lastPointer = pointer;
        if (!down && !up && !moved && captured is null)
        {
            return;
        }
        if (enabledCanvases.Count == 0)
        {
            return;
        }

        CollectHits();
        Selectable? top = null;
        Vector2 local = default;
        for (int i = hitScratch.Count - 1; i >= 0; i--)
        {
            var e = hitScratch[i];
            if (!Matrix3x2.Invert(e.UnitToScreen, out var inverse))
            {
                continue;
            }
            var u = Vector2.Transform(pointer, inverse);
            if (MathF.Abs(u.X) <= 0.5f && MathF.Abs(u.Y) <= 0.5f)
            {
                PointerPressTaken = down;
                if (e.Widget is null)
                {
                    break; // an opaque graphic covers whatever lies behind it
                }
                top = e.Widget;
                // A press on a widget's own picture (a slider's fill or handle) is placed in the
                // widget's rectangle, not in the picture's.
                if (e.WidgetToScreen != e.UnitToScreen && Matrix3x2.Invert(e.WidgetToScreen, out var widgetInverse))
                {
                    u = Vector2.Transform(pointer, widgetInverse);
                }
                local = new Vector2(u.X + 0.5f, u.Y + 0.5f);
                if (e.WidgetToScreen.M11 < 0)
                {
                    local.X = 1 - local.X;
                }
                break;
            }
        }

        for (int i = 0; i < hitScratch.Count; i++)
        {
            var w = hitScratch[i].Widget;
            if (w is not null && w.Hovered != (w == top))
            {
                w.Hovered = w == top;
                w.RefreshTint();
            }
        }
        if (top != hovered)
        {
            hovered = top;
            if (top is not null)
            {
                FocusNavigator.PointerEntered(top);
            }
        }

        if (down && top is not null && top.Interactable)
        {
            captured = top;
            top.Pressed = true;
            top.RefreshTint();
            top.PointerDown(local);
        }
        else if (captured is not null && held && !up)
        {
            if (captured.IsActiveAndEnabled)
            {
                var m = FindMatrix(captured);
                if (m.HasValue && Matrix3x2.Invert(m.Value, out var inv))
                {
                    var u = Vector2.Transform(pointer, inv);
                    captured.PointerDrag(new Vector2(u.X + 0.5f, u.Y + 0.5f));
                }
            }
        }

        if (up && captured is not null)
        {
            var c = captured;
            captured = null;
            c.Pressed = false;
            c.RefreshTint();
            if (c.IsActiveAndEnabled)
            {
                c.PointerUp(c == top);
            }
        }
        hitScratch.Clear();
    }

    /// <summary>
    /// Takes the hover highlight away from the widget under the pointer until the pointer moves
    /// again: the keys moved the focus elsewhere, and the two are one highlight.
    /// </summary>
    internal static void DropHover()
    {
        if (hovered is { } w)
        {
            w.Hovered = false;
            w.RefreshTint();
        }
        hovered = null;
    }

    internal static void ResetAll()
    {
        enabledCanvases.Clear();
        hitScratch.Clear();
        captured = null;
        hovered = null;
        lastPointer = new Vector2(float.NaN, float.NaN);
        PointerPressTaken = false;
        ReplayedPointer = null;
        Button.ResetListeners();
        FocusNavigator.ResetClassState();
    }

    protected override void OnEnable() => enabledCanvases.Add(this);

    protected override void OnDisable() => enabledCanvases.Remove(this);

    private static void SortCanvases()
    {
        // Insertion sort: a handful of canvases, nearly always in order already, and no allocation.
        for (int i = 1; i < enabledCanvases.Count; i++)
        {
            var c = enabledCanvases[i];
            int j = i - 1;
            while (j >= 0 && enabledCanvases[j].SortingOrder > c.SortingOrder)
            {
                enabledCanvases[j + 1] = enabledCanvases[j];
                j--;
            }
            enabledCanvases[j + 1] = c;
        }
    }

    private static void CollectHits()
    {
        hitScratch.Clear();
        SortCanvases();
        for (int i = 0; i < enabledCanvases.Count; i++)
        {
            var canvas = enabledCanvases[i];
            var (rect, toScreen, scale) = canvas.Layout();
            Walk(canvas.SceneObject.Transform, rect, toScreen, scale, noClip, null, hitScratch, default);
        }
    }

    private static Matrix3x2? FindMatrix(Selectable widget)
    {
        for (int i = 0; i < enabledCanvases.Count; i++)
        {
            var canvas = enabledCanvases[i];
            var (rect, toScreen, _) = canvas.Layout();
            if (Find(canvas.SceneObject.Transform, widget.Transform, rect, toScreen, out var m))
            {
                return m;
            }
        }
        return null;
    }

    private static bool Find(Transform node, Transform target, Rect parentRect, Matrix3x2 parentToScreen, out Matrix3x2 unitToScreen)
    {
        var kids = node.ChildList;
        for (int i = 0; i < kids.Count; i++)
        {
            var child = kids[i];
            var obj = child.SceneObject;
            if (!obj.ActiveInHierarchy)
            {
                continue;
            }
            Layout(child, parentRect, parentToScreen, out var rect, out var toScreen);
            if (child == target)
            {
                unitToScreen = DrawList.RectTransform(rect) * toScreen;
                return true;
            }
            if (Find(child, target, rect, toScreen, out unitToScreen))
            {
                return true;
            }
        }
        unitToScreen = default;
        return false;
    }

    /// <summary>
    /// Draws or collects hit targets below <paramref name="node"/>. <paramref name="clip"/> is the
    /// screen area of the nearest mask above. <paramref name="owner"/> is the nearest widget above:
    /// the pictures inside a widget (a slider's fill and handle, a button's edge) are parts of it,
    /// so a press on them reaches that widget instead of stopping there.
    /// </summary>
    private static void Walk(Transform node, Rect parentRect, Matrix3x2 parentToScreen, float pixelsPerUnit, Rect clip, DrawList? list, List<HitEntry>? hits, HitEntry owner)
    {
        var kids = node.ChildList;
        for (int i = 0; i < kids.Count; i++)
        {
            var child = kids[i];
            var obj = child.SceneObject;
            if (!obj.ActiveInHierarchy)
            {
                continue;
            }
            Layout(child, parentRect, parentToScreen, out var rect, out var toScreen, out var pivot);
            var unit = DrawList.RectTransform(rect) * toScreen;
            var a = Vector2.Transform(new Vector2(-0.5f, -0.5f), unit);
            var b = Vector2.Transform(new Vector2(0.5f, 0.5f), unit);
            var box = new Rect(MathF.Min(a.X, b.X), MathF.Min(a.Y, b.Y), MathF.Abs(b.X - a.X), MathF.Abs(b.Y - a.Y));
            float ppu = pixelsPerUnit * MathF.Abs(child.LocalScale.Y);
            var childOwner = owner;
            // A graphic that leaves the mask fades with the part of it still inside, so a line of
            // scrolling text slides out softly instead of being cut (the renderer has no scissor).
            var childClip = clip;
            float inside = Coverage(box, childClip);
            var comps = obj.ComponentList;
            for (int k = 0; k < comps.Count; k++)
            {
                var c = comps[k];
                if (!c.Enabled || c.IsDestroyed)
                {
                    continue;
                }
                if (c is RectMask2D)
                {
                    childClip = Intersect(childClip, box);
                    inside = Coverage(box, childClip);
                    continue;
                }
                if (inside <= 0)
                {
                    continue;
                }
                if (list is not null && c is Graphic g)
                {
                    g.ClipAlpha = inside;
                    if (g.CanBuildMesh && g.HasMeshModifier())
                    {
                        // Mesh space has its origin at the pivot and y upwards.
                        var pivotPoint = new Vector2(rect.X + rect.Width * pivot.X, rect.Y + rect.Height * pivot.Y);
                        var meshToScreen = new Matrix3x2(1, 0, 0, -1, pivotPoint.X, pivotPoint.Y) * toScreen;
                        g.PopulateMesh(list, meshToScreen, Graphic.MeshRect(rect.Size, pivot));
                    }
                    else
                    {
                        g.Populate(list, unit, box, ppu);
                    }
                    g.ClipAlpha = 1f;
                }
                else if (hits is not null)
                {
                    if (c is Selectable s)
                    {
                        childOwner = new HitEntry(s, unit, unit);
                        hits.Add(childOwner);
                    }
                    else if (c is Graphic { RaycastTarget: true } && obj.GetComponent<Selectable>() is null && c is Image)
                    {
                        hits.Add(new HitEntry(owner.Widget, unit, owner.Widget is null ? unit : owner.WidgetToScreen));
                    }
                }
            }
            Walk(child, rect, toScreen, ppu, childClip, list, hits, childOwner);
        }
    }

    /// <summary>The share of <paramref name="box"/> that lies inside <paramref name="clip"/> (1 for an empty box inside it).</summary>
    private static float Coverage(Rect box, Rect clip)
    {
        if (clip.Width >= noClip.Width)
        {
            return 1f;
        }
        float w = MathF.Min(box.X + box.Width, clip.X + clip.Width) - MathF.Max(box.X, clip.X);
        float h = MathF.Min(box.Y + box.Height, clip.Y + clip.Height) - MathF.Max(box.Y, clip.Y);
        if (w < 0 || h < 0)
        {
            return 0f;
        }
        float fx = box.Width > 0 ? w / box.Width : 1f;
        float fy = box.Height > 0 ? h / box.Height : 1f;
        return Math.Clamp(fx, 0f, 1f) * Math.Clamp(fy, 0f, 1f);
    }

    private static Rect Intersect(Rect a, Rect b)
    {
        float x = MathF.Max(a.X, b.X);
        float y = MathF.Max(a.Y, b.Y);
        float w = MathF.Max(0, MathF.Min(a.X + a.Width, b.X + b.Width) - x);
        float h = MathF.Max(0, MathF.Min(a.Y + a.Height, b.Y + b.Height) - y);
        return new Rect(x, y, w, h);
    }

    private static void Layout(Transform child, Rect parentRect, Matrix3x2 parentToScreen, out Rect rect, out Matrix3x2 toScreen) =>
        Layout(child, parentRect, parentToScreen, out rect, out toScreen, out _);

    /// <summary>Places a child in its parent's rectangle; <paramref name="pivot"/> is its pivot (0..1 from the top left).</summary>
    private static void Layout(Transform child, Rect parentRect, Matrix3x2 parentToScreen, out Rect rect, out Matrix3x2 toScreen, out Vector2 pivot)
    {
        var rt = child.SceneObject.GetComponent<RectTransform>();
        rect = rt is null ? parentRect : rt.ComputeRect(parentRect);
        pivot = rt is null ? new Vector2(0.5f, 0.5f) : rt.Pivot;
        var p = new Vector2(rect.X + rect.Width * pivot.X, rect.Y + rect.Height * pivot.Y);
        var scale = child.LocalScale;
        float angle = -Transform.ZAngleDegrees(child.LocalRotation) * MathF.PI / 180f;
        var local = Matrix3x2.CreateTranslation(-p) * Matrix3x2.CreateScale(scale.X, scale.Y) * Matrix3x2.CreateRotation(angle) * Matrix3x2.CreateTranslation(p);
        toScreen = local * parentToScreen;
    }

    /// <summary>A hit target: its rectangle, and the widget a press on it reaches (none: it blocks) with that widget's rectangle.</summary>
    private readonly record struct HitEntry(Selectable? Widget, Matrix3x2 UnitToScreen, Matrix3x2 WidgetToScreen);
}
