using Mirrorbeat.Engine.Scenes;
using Mirrorbeat.Engine.Statics;
using Mirrorbeat.Engine.UI;

namespace Mirrorbeat.Game;

/// <summary>
/// Goes from the title to the donation card and presses its donate button, on the first frame in
/// which the title shows, once per process: the --open-store-confirm debug aid that puts the
/// store's own confirmation on the screen for a screenshot.
/// </summary>
public sealed class OpenStoreOnTitle : Component
{
    private static bool done;

    public KQUIManager controller = null!;
    public Button donateButton = null!;

    static OpenStoreOnTitle() => ClassState.Register(typeof(OpenStoreOnTitle), () => done = false, nameof(done));

    public static void Attach(KQUIManager controller, StorePanel store)
    {
        var opener = controller.SceneObject.AddComponent<OpenStoreOnTitle>();
        opener.controller = controller;
        opener.donateButton = store.iaps[0].GetComponent<Button>()!;
    }

    protected override void Update()
    {
        if (done || !controller.mainMenuPanel.ActiveInHierarchy)
        {
            return;
        }
        done = true;
        controller.ShowOptionsUI();
        controller.ShowDonateUI();
        donateButton.Press();
    }
}
