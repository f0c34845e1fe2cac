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
/// title with its sub-panels (the settings cards among them, and the quit card where the game
/// closes itself), the in-run overlay, the pause panel and the game-over panel.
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
        BuildGhost(controller, world);
        controller.boomPrefab = EffectTemplates.Boom;
        controller.swipePrefab = EffectTemplates.Swipe;

        BuildEffectsCamera();
        BuildInterface(controller, options);
    }

    /// <summary>The best run's faint runners, one in each lane behind the real one; hidden until a run with the ghost on.</summary>
    private static void BuildGhost(KQUIManager controller, LaneWorld world)
    {
        SceneObject Ghost(SceneObject frame, Position lane)
        {
            var obj = new SceneObject(lane == Position.Top ? "TopGhost" : "BottomGhost") { Layer = Layers.RunnerOf(lane) };
            obj.Transform.SetParent(frame.Transform, worldPositionStays: false);
            obj.Transform.LocalPosition = LaneWorld.RunnerStart;
            var s = LaneArt.RunnerSize;
            LaneArt.Rect(obj, "Body", obj.Layer, Vector3.Zero, new Vector2(s, s), LaneArt.PaletteOf(lane).Runner.WithAlpha(0.28f), LaneArt.RunnerOrder - 1);
            obj.SetActive(false);
            return obj;
        }
        var ghost = controller.SceneObject.AddComponent<GhostRunners>();
        ghost.controller = controller;
        ghost.topGhost = Ghost(world.TopFrame, Position.Top);
        ghost.bottomGhost = Ghost(world.BottomFrame, Position.Bottom);
        controller.SceneObject.AddComponent<MotionWatch>().controller = controller;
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
        EffectsBand.Attach(camera);
    }

    private static void BuildInterface(KQUIManager controller, GameOptions options)
    {
        var canvasObject = new SceneObject("Canvas") { Layer = Layers.UI };
        var canvas = canvasObject.AddComponent<Canvas>();
        var root = canvasObject.Transform;
        ScreenFitting.Attach(canvas);

        controller.pictureSurround = PictureSurround.Build(root);
        var picture = UiKit.Node(root, "GameImage", UiKit.Center, Vector2.Zero, new Vector2(GamePicture.Width, GamePicture.Height));
        var raw = picture.AddComponent<RawImage>();
        raw.Texture = GamePicture.Texture;
        raw.RaycastTarget = false;
        controller.gameImage = raw;

        // With reduced motion a flip cross-fades to this: the same picture, upside down, over it.
        var mirrored = UiKit.Node(root, "MirroredGameImage", UiKit.Center, Vector2.Zero, new Vector2(GamePicture.Width, GamePicture.Height));
        mirrored.Transform.LocalScale = new Vector3(1, -1, 1);
        var mirroredRaw = mirrored.AddComponent<RawImage>();
        mirroredRaw.Texture = GamePicture.Texture;
        mirroredRaw.RaycastTarget = false;
        mirrored.SetActive(false);
        controller.mirroredImage = mirroredRaw;

        // Later siblings draw on top: the cards come after the title's score labels they cover.
        // Phones close a game themselves; everywhere else the title offers QUIT.
        bool canQuit = Application.Platform is not (RuntimePlatform.Android or RuntimePlatform.IPhonePlayer);
        TrackChooser? chooser = TrackLibrary.Opener is null ? null : controller.SceneObject.AddComponent<TrackChooser>();
        var title = TitleView.Build(root, controller.StartGame, controller.ShowOptionsUI, options.StorageNotice, canQuit ? controller.ShowQuitUI : null,
            BestRun.CanWatch ? BestRun.Watch : null, LeaderboardStanding.Source is null ? null : controller.ShowLeaderboardUI,
            controller.PlayDaily, chooser is null ? null : chooser.ShowTracks);
        // Without a time server there are no days: DAILY stays on the title, greyed, saying what it needs.
        bool hasTimeServer = !string.IsNullOrWhiteSpace(options.TimeServerUrl);
        if (title.Daily is { } dailyButton)
        {
            var entry = title.Panel.AddComponent<DailyEntry>();
            entry.button = dailyButton;
            entry.note = title.DailyNote!;
            entry.hasTimeServer = hasTimeServer;
        }
        SettingsPanels? comfort = null;
        var settings = OptionsView.Build(root, controller.AdjustVolumeSlider, () => comfort!.ShowSettings(), controller.ShowDonateUI, controller.ShowCreditsUI, controller.HideOptionsUI);
        comfort = SettingsPanels.Build(root, settings.Panel);
        var donation = DonationView.Build(root, controller.HideDonateUI);
        StorePanelBuilder.Build(donation);
        var credits = CreditsView.Build(root, controller.HideCreditsUI);
        if (LeaderboardStanding.Source is not null)
        {
            LeaderboardCard? card = null;
            var board = LeaderboardView.Build(root, controller.HideLeaderboardUI, () => card!.TurnToOtherBoard());
            card = board.Panel.AddComponent<LeaderboardCard>();
            card.rows = board.Rows;
            card.showing = board.Showing;
            card.otherBoard = board.OtherBoard;
            controller.leaderboardUI = board.Panel;
        }
        if (chooser is not null)
        {
            chooser.controller = controller;
            chooser.titlePanel = title.Panel;
            chooser.line = title.TrackLine!;
            chooser.tracks = TracksView.Build(root, chooser.ChooseRow, chooser.PreviousPage, chooser.NextPage, chooser.HideTracks);
            chooser.progress = TrackProgressView.Build(root, chooser.CancelOpening);
        }
        var overlay = RunOverlayView.Build(root);
        var gameOver = GameOverView.Build(root, controller.RestartGame, controller.BackToTitle);
        var pause = PauseView.Build(root, controller.ResumeRun, controller.RestartRun, controller.TitleFromPause);
        var quit = canQuit ? QuitView.Build(root, controller.QuitGame, controller.HideQuitUI) : null;

        controller.HoldPanels(title, settings, comfort, donation, credits, overlay, gameOver, pause, quit);
        LeaderboardRankLine.On(gameOver.NewBest);
        ScoreOutline.AddTo(overlay.Score);
        ScoreOutline.AddTo(gameOver.Score);
        FrameRateToggle.AttachTo(controller.SceneObject);

        if (options.Daily)
        {
            var daily = controller.SceneObject.AddComponent<DailyOnTitle>();
            daily.daily = hasTimeServer ? title.Daily : null;
            daily.titlePanel = title.Panel;
        }
        if (options.StartRun)
        {
            var starter = controller.SceneObject.AddComponent<StartOnTitle>();
            starter.startButton = title.Start;
            starter.mainMenuPanel = title.Panel;
        }
    }
}
