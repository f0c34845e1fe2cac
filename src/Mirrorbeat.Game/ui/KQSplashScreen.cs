using Mirrorbeat.Engine.Logging;
using Mirrorbeat.Engine.Platform;
using Mirrorbeat.Engine.Scenes;
using Mirrorbeat.Engine.Timing;
using Mirrorbeat.Game.Core;

namespace Mirrorbeat.Game.UI;

/// <summary>
/// The game's splash: it fixes the frame rate, logs whether the store's catalogue has the
/// donation, and loads "GameScene" once its minimum time has passed or its fade controller has
/// finished, whichever asks first. Both keep asking every frame until the scene has changed; only
/// the first ask queues the load. Hooks: creation (frame rate, catalogue check), then those of
/// <see cref="ZOQ.SplashScreen"/>.
/// </summary>
public sealed class KQSplashScreen : ZOQ.SplashScreen, ISceneChanger
{
    /// <summary>The donation the store sells, as its catalogue names it.</summary>
    public const string DonationProductId = "one_dollar";

    public const float SplashSeconds = 2.75f;

    private bool warnedNoScene;

    public KQSplashScreen() => minSplashScreenTime = SplashSeconds;

    /// <summary>The entry point for the fade controller and scene bindings.</summary>
    public void ChangeScene() => MoveToNextScene();

    protected override void Awake()
    {
        Application.TargetFrameRate = 60;
        bool inCatalogue = PlatformServices.Purchasing.GetProduct(DonationProductId) is not null;
        StartupReport.StoreHasDonation = inCatalogue;
        Log.Info("RESULT: " + (inCatalogue ? "True" : "False"));
    }

    protected override void MoveToNextScene()
    {
        if (SceneManager.LoadPending)
        {
            return;
        }
        if (SceneManager.IndexOf(SceneNames.Game) < 0)
        {
            // Asked every frame: say it once rather than sixty times a second.
            if (!warnedNoScene)
            {
                warnedNoScene = true;
                Log.Error($"Scene '{SceneNames.Game}' couldn't be loaded because it has not been added to the build settings.");
            }
            return;
        }
        SceneManager.LoadScene(SceneNames.Game);
    }
}
