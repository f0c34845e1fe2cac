using System.Globalization;
using System.Numerics;
using Mirrorbeat.Engine.InputSystem;
using Mirrorbeat.Engine.Rendering;
using Mirrorbeat.Engine.Scenes;
using Mirrorbeat.Engine.Timing;
using Mirrorbeat.Engine.UI;
using Mirrorbeat.Game.Core;
using Mirrorbeat.Game.Inputs;
using Mirrorbeat.Game.UI;

namespace Mirrorbeat.Game.Showcase;

/// <summary>
/// Gallery page for the pan-and-zoom camera: a ground grid with a few pillars under a camera that
/// looks down on it. One finger pans, two moving apart or together zoom, within heights 14 to 70.
/// A desktop without a touch screen drags with the mouse as one finger; holding Ctrl adds a second
/// finger mirrored about the window's centre, so a drag away from the centre spreads two fingers.
/// </summary>
public static class PanAndZoomPage
{
    public const string Name = "PanAndZoom";
    public const string Title = "Pan and zoom camera";

    public static GalleryPage Page { get; } = new(Name, Title, Build) { Summary = AppendSummary };

    /// <summary>The colour behind the grid.</summary>
    public static readonly Color Backdrop = new(0.04f, 0.07f, 0.1f, 1f);

    /// <summary>Where the camera starts: 30 up, looking down and ahead at the middle of the grid.</summary>
    public static readonly Vector3 StartPosition = new(0, 30, -12);

    public static void Build()
    {
        var camera = PageFrame.AddCamera(Backdrop, 1 << Layers.Default);
        camera.SetPerspective(60f, 0.3f, 300f);
        camera.Transform.Position = StartPosition;
        camera.Transform.LookAt(StartPosition + new Vector3(0, -30, 12));

        var grid = new SceneObject("Ground").AddComponent<GridRenderer3D>();
        grid.Cells = 60;
        grid.CellSize = 2f;
        grid.Color = new Color(0.3f, 0.45f, 0.55f, 1f);
        // Pillars round a ball in the middle, three rows of three in a wheel of colours, so each
        // pan and zoom shows against landmarks.
        for (int i = 0; i < 9; i++)
        {
            var pillar = new SceneObject(string.Create(CultureInfo.InvariantCulture, $"Pillar {i + 1}"));
            pillar.Transform.Position = new Vector3((i % 3 - 1) * 12f, 1.5f, (i / 3 - 1) * 12f);
            var look = pillar.AddComponent<ShapeRenderer3D>();
            look.Size = new Vector3(2, 3, 2);
            float hue = i / 9f;
            look.Color = new Color(0.55f + 0.4f * MathF.Cos(hue * MathF.Tau), 0.55f + 0.4f * MathF.Cos((hue - 1f / 3) * MathF.Tau), 0.55f + 0.4f * MathF.Cos((hue - 2f / 3) * MathF.Tau), 1f);
            if (i == 4)
            {
                pillar.Name = "Centre";
                look.Shape = Shape3D.Sphere;
                look.Size = new Vector3(3, 3, 3);
                look.Color = UiKit.AccentColor;
            }
        }

        // The title, the readout and the caption sit on bands of the backdrop: zoomed in, the
        // pillars would otherwise stand behind the words.
        var root = PageFrame.AddCanvas().Transform;
        var band = new Color(Backdrop.r, Backdrop.g, Backdrop.b, 0.9f);
        PageFrame.AddBand(root, "TopBand", -290, 140, band);
        PageFrame.AddBand(root, "BottomBand", 300, 44, band);
        PageFrame.AddTitle(root, Title);
        var where = UiKit.Label(root, "CameraPosition", "", 26, new Vector2(0, -250), new Vector2(1200, 40));
        UiKit.Label(root, "Caption", "drag to pan · two fingers apart or together to zoom (heights 14 to 70) · no touch screen? hold Ctrl while dragging for a mirrored second finger", 20, new Vector2(0, 300), new Vector2(1240, 40), color: UiKit.MutedTextColor);

        var gestures = new SceneObject("PanAndZoom");
        gestures.AddComponent<MouseFingerSource>();
        gestures.AddComponent<PanAndZoom>();
        gestures.AddComponent(new CameraReadout { positionText = where });
    }

    /// <summary>Where the camera stands and which of the two flags are up.</summary>
    public static void AppendSummary(List<KeyValuePair<string, string>> lines)
    {
        var p = Camera.Main?.Transform.Position ?? Vector3.Zero;
        lines.Add(new("camera_position", string.Format(CultureInfo.InvariantCulture, "{0:0.00} {1:0.00} {2:0.00}", p.X, p.Y, p.Z)));
        lines.Add(new("is_panning", PanAndZoom.isPanning ? "true" : "false"));
        lines.Add(new("is_pinching", PanAndZoom.isPinching ? "true" : "false"));
    }
}

/// <summary>
/// While its component is enabled, joins the input as one more source that turns the mouse into
/// fingers when no real finger is down (and not on a phone): the held left button is finger 0,
/// and with Ctrl held as well a finger 1 mirrored about the window's centre. The fingers begin,
/// move or rest and end as real ones do, so the pan-and-zoom camera can be tried with a mouse.
/// </summary>
public sealed class MouseFingerSource : Component, IInputSource
{
    private Finger first;
    private Finger second;

    public void Sample(InputState state)
    {
        bool phone = Application.Platform is RuntimePlatform.Android or RuntimePlatform.IPhonePlayer;
        if (state.TouchCount > 0 || phone)
        {
            // Real fingers are down: the mouse's fingers are simply gone.
            first = default;
            second = default;
            return;
        }
        bool held = state.MouseHeld[0];
        bool mirrored = held && (state.KeyHeld[(int)KeyCode.LeftControl] || state.KeyHeld[(int)KeyCode.RightControl]);
        var at = state.MousePosition;
        var opposite = new Vector2(Screen.Width - at.X, Screen.Height - at.Y);
        int n = 0;
        first.Report(state, ref n, 0, held, at);
        second.Report(state, ref n, 1, mirrored, opposite);
        state.TouchCount = n;
    }

    protected override void OnEnable() => Mirrorbeat.Engine.InputSystem.Input.AddSource(this);

    protected override void OnDisable() => Mirrorbeat.Engine.InputSystem.Input.RemoveSource(this);

    private struct Finger
    {
        private bool down;
        private Vector2 last;

        public void Report(InputState state, ref int n, int id, bool now, Vector2 at)
        {
            if (!now && !down)
            {
                return;
            }
            ref var t = ref state.Touches[n++];
            t.FingerId = id;
            if (now && !down)
            {
                t.Phase = TouchPhase.Began;
                t.Position = at;
                t.DeltaPosition = Vector2.Zero;
            }
            else if (now)
            {
                t.Position = at;
                t.DeltaPosition = at - last;
                t.Phase = t.DeltaPosition == Vector2.Zero ? TouchPhase.Stationary : TouchPhase.Moved;
            }
            else
            {
                t.Phase = TouchPhase.Ended;
                t.Position = last;
                t.DeltaPosition = Vector2.Zero;
            }
            down = now;
            last = at;
        }
    }
}

/// <summary>Shows where the camera stands, rewriting the text only when the shown figures change.</summary>
public sealed class CameraReadout : Component
{
    public Text? positionText;
    private Vector3 shown = new(float.NaN);
    private bool shownPanning;
    private bool shownPinching;

    protected override void Update()
    {
        var camera = Camera.Main;
        if (camera is null || positionText is null)
        {
            return;
        }
        var p = camera.Transform.Position;
        var rounded = new Vector3(MathF.Round(p.X, 1), MathF.Round(p.Y, 1), MathF.Round(p.Z, 1));
        if (rounded == shown && shownPanning == PanAndZoom.isPanning && shownPinching == PanAndZoom.isPinching)
        {
            return;
        }
        shown = rounded;
        shownPanning = PanAndZoom.isPanning;
        shownPinching = PanAndZoom.isPinching;
        positionText.Value = string.Format(CultureInfo.InvariantCulture, "camera at x {0:0.0}, height {1:0.0}, z {2:0.0}{3}{4}",
            rounded.X, rounded.Y, rounded.Z, shownPanning ? " · has panned" : "", shownPinching ? " · has seen two fingers" : "");
    }
}
