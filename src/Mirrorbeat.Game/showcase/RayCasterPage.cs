using System.Globalization;
using System.Numerics;
using Mirrorbeat.Engine.Physics;
using Mirrorbeat.Engine.Rendering;
using Mirrorbeat.Engine.Scenes;
using Mirrorbeat.Engine.UI;
using Mirrorbeat.Game.Core;
using Mirrorbeat.Game.UI;
using ZOQ;

namespace Mirrorbeat.Game.Showcase;

/// <summary>
/// Gallery page for the touch ray caster: a field of 3D boxes on two layers, seen from above and
/// in front, and labels that show what the press, the drag and the release hit. The caster's mask
/// holds the solid boxes only, so a ray passes through the glass boxes to whatever stands behind
/// them; a button lets it hit both layers, another switches dragging off.
/// </summary>
public static class RayCasterPage
{
    public const string Name = "RayCaster";
    public const string Title = "Touch ray caster";

    public static GalleryPage Page { get; } = new(Name, Title, Build) { Summary = AppendSummary };

    /// <summary>The layer of the boxes the caster hits from the start.</summary>
    public const int SolidLayer = 20;

    /// <summary>The layer of the glass boxes, outside the caster's mask until a button puts it in.</summary>
    public const int GlassLayer = 21;

    public const int Columns = 5;
    public const int Rows = 3;

    public static readonly Color SolidColor = new(0.85f, 0.62f, 0.3f, 1f);
    public static readonly Color GlassColor = new(0.45f, 0.85f, 0.95f, 0.45f);

    public static void Build()
    {
        var camera = PageFrame.AddCamera(new Color(0.05f, 0.06f, 0.11f, 1f), (1 << Layers.Default) | (1 << SolidLayer) | (1 << GlassLayer));
        camera.SetPerspective(50f, 0.3f, 200f);
        camera.Transform.Position = new Vector3(0, 9, -11);
        camera.Transform.LookAt(new Vector3(0, 0, 2.5f));

        var ground = new SceneObject("Ground");
        ground.Transform.Position = new Vector3(0, 0, 3);
        var grid = ground.AddComponent<GridRenderer3D>();
        grid.Cells = 24;
        grid.Color = new Color(0.3f, 0.36f, 0.55f, 1f);

        // A checkerboard of solid and glass boxes, the glass ones taller, so each row has boxes a
        // ray can pass through to reach the row behind.
        for (int row = 0; row < Rows; row++)
        {
            for (int column = 0; column < Columns; column++)
            {
                bool glass = (row + column) % 2 == 1;
                var box = new SceneObject(string.Create(CultureInfo.InvariantCulture, $"{(glass ? "Glass" : "Solid")} box {row + 1}-{column + 1}"))
                {
                    Layer = glass ? GlassLayer : SolidLayer,
                };
                var size = glass ? new Vector3(1.6f, 2.6f, 1.6f) : new Vector3(1.6f, 1.6f, 1.6f);
                box.Transform.Position = new Vector3((column - (Columns - 1) / 2f) * 3f, size.Y / 2, row * 3f);
                box.AddComponent<BoxCollider3D>().Size = size;
                var look = box.AddComponent<ShapeRenderer3D>();
                look.Size = size;
                look.Color = glass ? GlassColor : SolidColor;
            }
        }

        var root = PageFrame.AddCanvas(Title).Transform;
        var state = UiKit.Label(root, "State", "", 30, new Vector2(-420, -240), new Vector2(400, 44), TextAnchor.MiddleLeft);
        var down = UiKit.Label(root, "PressHit", "", 24, new Vector2(-420, -200), new Vector2(400, 36), TextAnchor.MiddleLeft, UiKit.MutedTextColor);
        var drag = UiKit.Label(root, "DragHit", "", 24, new Vector2(-420, -168), new Vector2(400, 36), TextAnchor.MiddleLeft, UiKit.MutedTextColor);
        var letGo = UiKit.Label(root, "ReleaseHit", "", 24, new Vector2(-420, -136), new Vector2(400, 36), TextAnchor.MiddleLeft, UiKit.MutedTextColor);
        var point = UiKit.Label(root, "HitPoint", "", 22, new Vector2(-420, -104), new Vector2(400, 36), TextAnchor.MiddleLeft, UiKit.MutedTextColor);
        var probe = new SceneObject("RayCasterProbe").AddComponent(new RayCasterProbe
        {
            mask = 1 << SolidLayer,
            draggingEnabled = true,
            stateText = state,
            pressText = down,
            dragText = drag,
            releaseText = letGo,
            pointText = point,
        });

        Text? maskCaption = null;
        Text? dragCaption = null;
        var maskButton = UiKit.Button(root, "ToggleMask", "", new Vector2(-200, 300), new Vector2(380, 56), () =>
        {
            probe.mask = probe.mask == 1 << SolidLayer ? (1 << SolidLayer) | (1 << GlassLayer) : 1 << SolidLayer;
            maskCaption!.Value = MaskCaption(probe.mask);
        }, 26);
        maskCaption = maskButton.GetComponentInChildren<Text>();
        maskCaption!.Value = MaskCaption(probe.mask);
        var dragButton = UiKit.Button(root, "ToggleDragging", "", new Vector2(200, 300), new Vector2(380, 56), () =>
        {
            probe.draggingEnabled = !probe.draggingEnabled;
            dragCaption!.Value = DraggingCaption(probe.draggingEnabled);
        }, 26);
        dragCaption = dragButton.GetComponentInChildren<Text>();
        dragCaption!.Value = DraggingCaption(probe.draggingEnabled);
    }

    /// <summary>How often each moment came, and what the last press and release hit.</summary>
    public static void AppendSummary(List<KeyValuePair<string, string>> lines)
    {
        var probe = SceneObject.Find("RayCasterProbe")?.GetComponent<RayCasterProbe>();
        var c = CultureInfo.InvariantCulture;
        lines.Add(new("ray_presses", (probe?.Presses ?? 0).ToString(c)));
        lines.Add(new("ray_drag_steps", (probe?.DragSteps ?? 0).ToString(c)));
        lines.Add(new("ray_releases", (probe?.Releases ?? 0).ToString(c)));
        lines.Add(new("ray_last_press_hit", probe?.LastPressHit ?? "none"));
        lines.Add(new("ray_last_release_hit", probe?.LastReleaseHit ?? "none"));
        lines.Add(new("ray_state", (probe?.State ?? RayCasterState.Idle).ToString()));
    }

    private static string MaskCaption(int mask) => mask == 1 << SolidLayer ? "mask: solid boxes only" : "mask: solid and glass";

    private static string DraggingCaption(bool on) => on ? "dragging: on" : "dragging: off";
}

/// <summary>The page's ray caster: it counts the moments and shows what each one hit, rewriting its labels only when that changes.</summary>
public sealed class RayCasterProbe : RayCaster
{
    public Text? stateText;
    public Text? pressText;
    public Text? dragText;
    public Text? releaseText;
    public Text? pointText;

    private RayCasterState shownState = (RayCasterState)(-1);
    private Collider3D? shownPress;
    private Collider3D? shownDrag;
    private Collider3D? shownRelease;
    private bool shownAny;
    private RaycastHit3D lastHit;

    /// <summary>The colours a box takes while it is what the press, a drag step or the release hit.</summary>
    public static readonly Color PressColor = new(1f, 1f, 1f, 1f);
    public static readonly Color DragColor = new(1f, 0.45f, 0.7f, 1f);
    public static readonly Color ReleaseColor = new(0.45f, 1f, 0.5f, 1f);

    public RayCasterState State => currentRayCasterState;

    public int Presses { get; private set; }

    public int DragSteps { get; private set; }

    public int Releases { get; private set; }

    /// <summary>The name of what the last press hit, or "none".</summary>
    public string LastPressHit { get; private set; } = "none";

    /// <summary>The name of what the last release hit, or "none".</summary>
    public string LastReleaseHit { get; private set; } = "none";

    // What the labels show: the last press, drag step and release of the gesture, kept until the
    // next press (the caster itself forgets the press as soon as the drag starts, too soon to read).
    private string pressShown = "-";
    private string dragShown = "-";
    private string releaseShown = "-";

    protected override void TouchDown()
    {
        base.TouchDown();
        Presses++;
        LastPressHit = colliderOnTouchDown?.Name ?? "none";
        pressShown = colliderOnTouchDown?.Name ?? "nothing";
        dragShown = "-";
        releaseShown = "-";
    }

    protected override void TouchDrag()
    {
        base.TouchDrag();
        DragSteps++;
        dragShown = colliderOnTouchDrag?.Name ?? "nothing";
    }

    protected override void TouchLetGo()
    {
        base.TouchLetGo();
        Releases++;
        LastReleaseHit = colliderOnTouchLetGo?.Name ?? "none";
        releaseShown = colliderOnTouchLetGo?.Name ?? "nothing";
    }

    protected override void RayCastHitDetected(RaycastHit3D receivedRayCastHit) => lastHit = receivedRayCastHit;

    protected override void Update()
    {
        int moments = Presses + Releases;
        base.Update();
        // Where the ray met its box is shown for presses and releases; drag steps come every frame
        // and would write a new text each time.
        if (pointText is not null && Presses + Releases != moments)
        {
            var p = lastHit.Point;
            pointText.Value = resultingHitFromRayCast.Hit
                ? string.Format(CultureInfo.InvariantCulture, "met at ({0:0.00}, {1:0.00}, {2:0.00}), {3:0.00} away", p.X, p.Y, p.Z, lastHit.Distance)
                : "the ray met nothing on the mask";
        }
        if (shownAny && shownState == currentRayCasterState && shownPress == colliderOnTouchDown && shownDrag == colliderOnTouchDrag && shownRelease == colliderOnTouchLetGo)
        {
            return;
        }
        shownAny = true;
        Tint(shownPress, null);
        Tint(shownDrag, null);
        Tint(shownRelease, null);
        shownState = currentRayCasterState;
        shownPress = colliderOnTouchDown;
        shownDrag = colliderOnTouchDrag;
        shownRelease = colliderOnTouchLetGo;
        Tint(shownPress, PressColor);
        Tint(shownDrag, DragColor);
        Tint(shownRelease, ReleaseColor);
        Show(stateText, "state: ", currentRayCasterState.ToString());
        Show(pressText, "press hit: ", pressShown);
        Show(dragText, "drag hit: ", dragShown);
        Show(releaseText, "release hit: ", releaseShown);
    }

    /// <summary>Gives a box its moment's colour, or its own back.</summary>
    private static void Tint(Collider3D? box, Color? color)
    {
        if (box.Exists() && box!.GetComponent<ShapeRenderer3D>() is { } look)
        {
            look.Color = color ?? (box.Layer == RayCasterPage.GlassLayer ? RayCasterPage.GlassColor : RayCasterPage.SolidColor);
        }
    }

    private static void Show(Text? text, string what, string? name)
    {
        if (text is not null)
        {
            text.Value = what + (name ?? "-");
        }
    }
}
