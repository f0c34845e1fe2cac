using Mirrorbeat.Engine.Rendering;
using Mirrorbeat.Engine.Scenes;
using Mirrorbeat.Engine.UI;
using Mirrorbeat.Game.Core;
using ZOQ;

namespace Mirrorbeat.Game.UI;

/// <summary>
/// The two cameras an interface canvas is shown through and the canvas script that picks one at
/// start. Neither camera draws anything itself; they give the canvas its place on the screen.
/// </summary>
public static class ScreenFitting
{
    /// <summary>
    /// On a 4:3 screen the tablet camera keeps to the middle three quarters of the height: the
    /// 16:9 band the game picture fills. The interface then lines up with the picture as it does on
    /// a 16:9 screen (the run's score sits on the picture, not in the black bar above it).
    /// </summary>
    public static readonly Rect TabletViewport = new(0f, 0.125f, 1f, 0.75f);

    public static CanvasScript Attach(Canvas canvas)
    {
        var script = canvas.SceneObject.AddComponent<CanvasScript>();
        script.phoneCamera = MakeCamera("PhoneCamera", new Rect(0f, 0f, 1f, 1f));
        script.tabletCamera = MakeCamera("TabletCamera", TabletViewport);
        script.sceneCanvas = canvas;
        return script;
    }

    private static Camera MakeCamera(string name, Rect viewport)
    {
        var obj = new SceneObject(name) { Layer = Layers.UI };
        var camera = obj.AddComponent<Camera>();
        camera.CullingMask = 0;
        camera.ClearBackground = false;
        camera.ViewportRect = viewport;
        camera.Depth = 20;
        return camera;
    }
}
