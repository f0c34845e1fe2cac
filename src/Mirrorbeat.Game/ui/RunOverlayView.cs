using System.Numerics;
using Mirrorbeat.Engine.Scenes;
using Mirrorbeat.Engine.UI;

namespace Mirrorbeat.Game;

/// <summary>The in-run overlay: the running score at the top of the screen. Built hidden; a run shows it.</summary>
public sealed record RunOverlayView(SceneObject Panel, Text Score)
{
    public static RunOverlayView Build(Transform root)
    {
        var overlay = UiKit.Stretched(root, "GameUI");
        var score = UiKit.Label(overlay.Transform, "Score", "0.00", 56, new Vector2(0, 46), new Vector2(400, 70), anchor: new Vector2(0.5f, 0f));
        overlay.SetActive(false);
        return new RunOverlayView(overlay, score);
    }
}
