using Mirrorbeat.Engine.Scenes;
using Mirrorbeat.Engine.Statics;
using Mirrorbeat.Engine.UI;

namespace Mirrorbeat.Game.Scenes;

/// <summary>
/// Presses the start button on the first frame in which the title shows, once per process
/// (the --start flag of headless runs and demos).
/// </summary>
public sealed class StartOnTitle : Component
{
    private static bool done;

    public Button startButton = null!;
    public SceneObject mainMenuPanel = null!;

    static StartOnTitle() => ClassState.Register(typeof(StartOnTitle), () => done = false, nameof(done));

    /// <summary>True while the press is still to come (a replay sets it as its recorded run had it).</summary>
    public static bool Pending
    {
        get => !done;
        set => done = !value;
    }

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
