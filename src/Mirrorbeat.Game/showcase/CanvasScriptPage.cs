using System.Numerics;
using Mirrorbeat.Engine.InputSystem;
using Mirrorbeat.Engine.Rendering;
using Mirrorbeat.Engine.Scenes;
using Mirrorbeat.Engine.UI;
using Mirrorbeat.Game.UI;
using ZOQ;

namespace Mirrorbeat.Game.Showcase;

/// <summary>
/// A page for screen fitting: the canvas script classifies the window when the page starts and
/// the page says which shape it found and which camera the canvas is shown through. A frame
/// marks the canvas's reference area (start with --window 1024x768 or 720x1280 to compare).
/// </summary>
public static class CanvasScriptPage
{
    public const string Name = "CanvasScript";
    public const string Title = "Screen fitting";

    public static GalleryPage Page { get; } = new(Name, Title, Build);

    public static void Build()
    {
        PageFrame.AddCamera(PageFrame.Background);
        var canvas = PageFrame.AddCanvas().GetComponent<Canvas>()!;
        var root = canvas.Transform;
        var script = ScreenFitting.Attach(canvas);

        var area = UiKit.Stretched(root, "ReferenceArea");
        area.AddComponent<Image>().Color = new Color(0.08f, 0.1f, 0.2f, 1f);
        area.GetComponent<Image>()!.RaycastTarget = false;
        PageFrame.AddHeading(root, "screen fitting");
        var found = UiKit.Label(root, "Found", "", 40, new Vector2(0, -40), new Vector2(1200, 60));
        var chosen = UiKit.Label(root, "Camera", "", 34, new Vector2(0, 40), new Vector2(1200, 50), color: UiKit.MutedTextColor);
        PageFrame.AddNote(root, "classified once at start: resize the window and the camera stays");

        var report = canvas.SceneObject.AddComponent<FittingReport>();
        report.script = script;
        report.found = found;
        report.chosen = chosen;
    }

    /// <summary>Writes what the canvas script decided, once, in the first frame after it started.</summary>
    internal sealed class FittingReport : Component
    {
        public CanvasScript script = null!;
        public Text found = null!;
        public Text chosen = null!;
        private bool written;

        protected override void Update()
        {
            if (written)
            {
                return;
            }
            written = true;
            found.Value = $"{Screen.Width} x {Screen.Height} pixels: {CanvasScript.Ratio}";
            var world = script.sceneCanvas.WorldCamera;
            chosen.Value = world == script.tabletCamera ? "tablet camera" : world == script.phoneCamera ? "phone camera" : "no camera";
        }
    }
}
