using System.Numerics;
using Mirrorbeat.Engine.Scenes;
using Mirrorbeat.Engine.UI;

namespace Mirrorbeat.Game.UI;

/// <summary>
/// The donation card: a heading, the place the store panel fills in (<see cref="StorePanelBuilder"/>)
/// and BACK. Back leaves it. Built hidden.
/// </summary>
public sealed record DonationView(SceneObject Panel, SceneObject StoreArea, Button Back)
{
    public static DonationView Build(Transform root, Action back)
    {
        var panel = UiKit.Card(root, "DonatePanel", new Vector2(620, 420));
        UiKit.Label(panel.Transform, "Heading", "SUPPORT MIRRORBEAT", 46, new Vector2(0, -150), new Vector2(560, 64), color: UiKit.AccentColor);
        var storeArea = UiKit.Node(panel.Transform, "StoreArea", UiKit.Center, new Vector2(0, -5), new Vector2(560, 190));
        var backButton = UiKit.Button(panel.Transform, "BackButton", "BACK", new Vector2(0, 150), new Vector2(360, 66), back, 30);
        panel.AddComponent<PanelControls>().back = backButton;
        panel.SetActive(false);
        return new DonationView(panel, storeArea, backButton);
    }
}
