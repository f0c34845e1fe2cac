using Mirrorbeat.Engine.Scenes;
using Mirrorbeat.Engine.UI;

namespace Mirrorbeat.Game;

/// <summary>
/// Presses the start button on the first frame in which the title shows, once per process
/// (the --start flag of headless runs and demos).
/// </summary>
public sealed class StartOnTitle : Component
{
    private static bool done;

    public Button startButton = null!;
    public SceneObject mainMenuPanel = null!;

    internal static void ResetForTests() => done = false;

    protected override void Update()
    {
        if (done || !mainMenuPanel.ActiveInHierarchy)
        {
            return;
        }
        done = true;
        startButton.Press();
    }
}
