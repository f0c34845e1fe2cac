using System.Numerics;
using Mirrorbeat.Engine.Rendering;
using Mirrorbeat.Engine.Scenes;
using Mirrorbeat.Engine.Timing;
using Mirrorbeat.Engine.UI;
using Mirrorbeat.Game.Audio;
using Mirrorbeat.Game.Core;
using Mirrorbeat.Game.Play;
using Mirrorbeat.Game.UI;

namespace Mirrorbeat.Game.Scenes;

/// <summary>
/// Builds "GameScene": the controller first (the lanes read it at their creation), the two lanes
/// with their runners and cameras, the effects camera, and the interface: the game picture, the
/// title with its sub-panels (and the quit card where the game closes itself), the in-run overlay,
/// the pause panel and the game-over panel.
/// </summary>
public static class GameSceneBuilder
{
    public const string SceneName = SceneNames.Game;

    public static void Build(GameOptions options)
    {
        if (SoundManager.Instance is null)
        {
            SoundSetup.Build();
        }

        var controllerObject = new SceneObject("GameController");
        var controller = controllerObject.AddComponent<KQUIManager>();
        controller.enableInvincibility = options.Invincible;

        var world = LaneWorld.Build(GamePicture.Texture);
        world.ConnectTo(controller);
        controller.boomPrefab = EffectTemplates.Boom;
        controller.swipePrefab = EffectTemplates.Swipe;

        BuildEffectsCamera();
        BuildInterface(controller, options);
    }

    private static void BuildEffectsCamera()
    {
        // The "main" camera shows the chart's bursts and streaks over the whole picture; it sits
        // still where their launch coordinates put them in view.
        var obj = new SceneObject("EffectsCamera") { Tag = Camera.MainCameraTag };
        obj.Transform.Position = new Vector3(8, 0, -10);
        var camera = obj.AddComponent<Camera>();
        camera.OrthographicSize = 5;
        camera.CullingMask = 1 << Layers.Effects;
        camera.TargetTexture = GamePicture.Texture;
        camera.ClearBackground = false;
        camera.Depth = 10;
    }

    private static void BuildInterface(KQUIManager controller, GameOptions options)
    {
        var canvasObject = new SceneObject("Canvas") { Layer = Layers.UI };
        var canvas = canvasObject.AddComponent<Canvas>();
        var root = canvasObject.Transform;
        ScreenFitting.Attach(canvas);

        var picture = UiKit.Node(root, "GameImage", UiKit.Center, Vector2.Zero, new Vector2(GamePicture.Width, GamePicture.Height));
        var raw = picture.AddComponent<RawImage>();
        raw.Texture = GamePicture.Texture;
        raw.RaycastTarget = false;
        controller.gameImage = raw;

        // Later siblings draw on top: the cards come after the title's score labels they cover.
        // Phones close a game themselves; everywhere else the title offers QUIT.
        bool canQuit = Application.Platform is not (RuntimePlatform.Android or RuntimePlatform.IPhonePlayer);
        var title = TitleView.Build(root, controller.StartGame, controller.ShowOptionsUI, options.StorageNotice, canQuit ? controller.ShowQuitUI : null);
        var settings = OptionsView.Build(root, controller.AdjustVolumeSlider, controller.ShowDonateUI, controller.ShowCreditsUI, controller.HideOptionsUI);
        var donation = DonationView.Build(root, controller.HideDonateUI);
        StorePanelBuilder.Build(donation.StoreArea.Transform);
        var credits = CreditsView.Build(root, controller.HideCreditsUI);
        var overlay = RunOverlayView.Build(root);
        var gameOver = GameOverView.Build(root, controller.RestartGame, controller.BackToTitle);
        var pause = PauseView.Build(root, controller.ResumeRun, controller.RestartRun, controller.TitleFromPause);
        var quit = canQuit ? QuitView.Build(root, controller.QuitGame, controller.HideQuitUI) : null;

        controller.mainMenuPanel = title.Panel;
        controller.prevScoreText = title.PreviousScore;
        controller.bestScoreText = title.BestScore;
        controller.optionsUI = settings.Panel;
        controller.volumeSlider = settings.Volume;
        controller.donateUI = donation.Panel;
        controller.creditsUI = credits.Panel;
        controller.gameUI = overlay.Panel;
        controller.gameUIScore = overlay.Score;
        controller.gameUIProgress = overlay.Progress;
        controller.gameUIBestMark = overlay.BestMark;
        controller.gameUILoopBanner = overlay.LoopBanner;
        controller.gameUICountIn = overlay.CountIn;
        controller.gameOverUI = gameOver.Panel;
        controller.gameOverUIScore = gameOver.Score;
        controller.gameOverUINewBest = gameOver.NewBest;
        controller.gameOverUIResults = gameOver.Results;
        controller.pausePanel = pause.Panel;
        controller.quitUI = quit?.Panel;
        ScoreOutline.AddTo(overlay.Score);
        ScoreOutline.AddTo(gameOver.Score);
        FrameRateToggle.AttachTo(controller.SceneObject);

        if (options.StartRun)
        {
            var starter = controller.SceneObject.AddComponent<StartOnTitle>();
            starter.startButton = title.Start;
            starter.mainMenuPanel = title.Panel;
        }
    }
}
