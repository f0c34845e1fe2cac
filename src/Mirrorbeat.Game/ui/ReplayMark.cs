using System.Globalization;
using System.Numerics;
using Mirrorbeat.Engine.Scenes;
using Mirrorbeat.Engine.UI;
using Mirrorbeat.Game.Core;

namespace Mirrorbeat.Game.UI;

/// <summary>
/// A small "REPLAY" plate with the recorded run's score in the top left corner while a recorded run
/// plays, so a player never takes a replay for a run of their own. It only
/// looks and never takes a press; it goes with the scene it was shown in.
/// </summary>
public static class ReplayMark
{
    /// <summary>Above the run's own interface, below the mute mark.</summary>
    public const int SortingOrder = 900;

    public const string ObjectName = "ReplayMark";

    /// <summary>Shows the plate for a run that lasted <paramref name="recordedScore"/> seconds.</summary>
    public static SceneObject Show(float recordedScore)
    {
        var canvasObject = new SceneObject(ObjectName) { Layer = Layers.UI };
        canvasObject.AddComponent<Canvas>().SortingOrder = SortingOrder;
        var plate = UiKit.Node(canvasObject.Transform, "ReplayPlate", Vector2.Zero, new Vector2(150, 62), new Vector2(260, 76));
        var image = plate.AddComponent<Image>();
        image.Color = UiKit.PanelColor;
        image.RaycastTarget = false;
        UiKit.Label(plate.Transform, "ReplayHeading", "REPLAY", 30, new Vector2(0, -14), new Vector2(240, 36), color: UiKit.AccentColor);
        UiKit.Label(plate.Transform, "ReplayScore", string.Create(CultureInfo.InvariantCulture, $"recorded run: {recordedScore:F2} s"), 20,
            new Vector2(0, 18), new Vector2(250, 26), color: UiKit.MutedTextColor);
        return canvasObject;
    }
}
