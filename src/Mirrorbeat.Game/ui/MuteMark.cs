using System.Numerics;
using Mirrorbeat.Engine.Rendering;
using Mirrorbeat.Engine.Scenes;
using Mirrorbeat.Engine.UI;
using Mirrorbeat.Game.Audio;
using Mirrorbeat.Game.Core;

namespace Mirrorbeat.Game.UI;

/// <summary>
/// A crossed-out speaker in the top right corner while the game is muted, so a silent game never
/// looks like a broken one. It sits on the sound manager's object, so it stays through every scene;
/// its canvas (above every other) is made the first time the game is muted, and a game that is never
/// muted carries no trace of it. It only looks and never takes a press.
/// </summary>
public sealed class MuteMark : Component
{
    /// <summary>Drawn above every scene's own canvas.</summary>
    public const int SortingOrder = 1000;

    private SceneObject? mark;

    /// <summary>The mark's canvas once made; active exactly while the output is muted.</summary>
    public SceneObject? Mark => mark;

    protected override void Update()
    {
        bool muted = MuteToggle.IsMuted;
        if (mark is null)
        {
            if (!muted)
            {
                return;
            }
            mark = Build(SceneObject.Transform);
        }
        if (mark.ActiveSelf != muted)
        {
            mark.SetActive(muted);
        }
    }

    private static SceneObject Build(Transform parent)
    {
        var canvasObject = new SceneObject("MuteMark") { Layer = Layers.UI };
        canvasObject.Transform.SetParent(parent, worldPositionStays: false);
        canvasObject.AddComponent<Canvas>().SortingOrder = SortingOrder;

        // In the corner, clear of the widest card (1120 wide: its edge is 80 in from the side).
        var icon = UiKit.Node(canvasObject.Transform, "Speaker", new Vector2(1f, 0f), new Vector2(-38, 38), new Vector2(56, 56));
        Shape(icon.Transform, "Plate", ShapeKind.Ellipse, Vector2.Zero, new Vector2(56, 56), 0, UiKit.PanelColor);
        Shape(icon.Transform, "Body", ShapeKind.Rectangle, new Vector2(-13, 0), new Vector2(8, 14), 0, UiKit.TextColor);
        // The triangle points up; a quarter turn points it at the body, its wide side out.
        Shape(icon.Transform, "Cone", ShapeKind.Triangle, new Vector2(-3, 0), new Vector2(26, 14), 90, UiKit.TextColor);
        var cross = new Color(0.96f, 0.36f, 0.34f, 1f);
        Shape(icon.Transform, "Cross1", ShapeKind.Rectangle, new Vector2(12, 0), new Vector2(18, 4), 45, cross);
        Shape(icon.Transform, "Cross2", ShapeKind.Rectangle, new Vector2(12, 0), new Vector2(18, 4), -45, cross);
        return canvasObject;
    }

    private static void Shape(Transform parent, string name, ShapeKind kind, Vector2 position, Vector2 size, float degrees, Color color)
    {
        var obj = UiKit.Node(parent, name, UiKit.Center, position, size);
        obj.Transform.LocalRotation = Transform.FromZDegrees(degrees);
        var image = obj.AddComponent<Image>();
        image.Sprite = new Sprite(name, kind, size);
        image.Color = color;
        image.RaycastTarget = false;
    }
}
