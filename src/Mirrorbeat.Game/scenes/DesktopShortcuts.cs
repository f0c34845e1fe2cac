using Mirrorbeat.Engine.InputSystem;
using Mirrorbeat.Engine.Platform;
using Mirrorbeat.Engine.Scenes;
using Mirrorbeat.Engine.UI;

namespace Mirrorbeat.Game;

/// <summary>
/// Keyboard paths through the screens for desktop players: Enter starts or restarts, Escape backs
/// out of a panel or leaves the game-over screen. Each press goes through the button itself, so
/// the same sounds play as with a click. While a platform dialog (the sandbox store's
/// confirmation) is open, the keys are its own.
/// </summary>
public sealed class DesktopShortcuts : Component
{
    public SceneObject mainMenuPanel = null!;
    public SceneObject optionsUI = null!;
    public SceneObject donateUI = null!;
    public SceneObject creditsUI = null!;
    public SceneObject gameOverUI = null!;
    public Button startButton = null!;
    public Button restartButton = null!;
    public Button titleButton = null!;
    public Button optionsBackButton = null!;
    public Button donateBackButton = null!;
    public Button creditsBackButton = null!;

    protected override void Update()
    {
        if (PlatformServices.DialogOpen)
        {
            return;
        }
        bool enter = Input.GetKeyDown(KeyCode.Return);
        bool escape = Input.GetKeyDown(KeyCode.Escape);
        if (!enter && !escape)
        {
            return;
        }
        if (gameOverUI.ActiveInHierarchy)
        {
            (enter ? restartButton : titleButton).Press();
        }
        else if (escape && donateUI.ActiveInHierarchy)
        {
            donateBackButton.Press();
        }
        else if (escape && creditsUI.ActiveInHierarchy)
        {
            creditsBackButton.Press();
        }
        else if (escape && optionsUI.ActiveInHierarchy)
        {
            optionsBackButton.Press();
        }
        else if (enter && mainMenuPanel.ActiveInHierarchy)
        {
            startButton.Press();
        }
    }
}
