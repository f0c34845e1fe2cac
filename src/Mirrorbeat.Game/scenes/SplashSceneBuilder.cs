using System.Numerics;
using Mirrorbeat.Engine.Rendering;
using Mirrorbeat.Engine.Scenes;
using Mirrorbeat.Engine.UI;
using Mirrorbeat.Game.Core;
using Mirrorbeat.Game.UI;

namespace Mirrorbeat.Game.Scenes;

/// <summary>
/// The first scene: the sound manager (which lives on into the game), the start-up script, and the
/// game's mark fading in and out over a dark screen with the name beneath it. The splash loads
/// "GameScene" after 2.75 s; the fades are timed to end then too, so both ways there meet.
/// </summary>
public static class SplashSceneBuilder
{
    public const string SceneName = SceneNames.Splash;

    // The five fade phases add up to the splash's minimum time.
    public const float InitialDelay = 0.25f;
    public const float FadeIn = 0.9f;
    public const float Hold = 0.7f;
    public const float FadeOut = 0.7f;
    public const float DelayUntilSceneChange = 0.2f;

    public static void Build(GameOptions options)
    {
        SoundSetup.Build();

        var startup = new SceneObject("StartupScript").AddComponent<KQMenuLoadScript>();
        startup.timeServerUrl = options.TimeServerUrl;

        var cameraObject = new SceneObject("SplashCamera") { Tag = Camera.MainCameraTag };
        var camera = cameraObject.AddComponent<Camera>();
        camera.BackgroundColor = new Color(0.03f, 0.03f, 0.07f, 1f);
        camera.CullingMask = 0;

        var canvasObject = new SceneObject("SplashCanvas") { Layer = Layers.UI };
        canvasObject.AddComponent<Canvas>();
        var root = canvasObject.Transform;
        var splash = canvasObject.AddComponent<KQSplashScreen>();

        var mark = UiKit.Node(root, "Mark", UiKit.Center, new Vector2(0, -50), new Vector2(340, 340));
        var image = mark.AddComponent<Image>();
        image.Sprite = Sprite.FromTexture("SplashMark", SplashMark.Create(), Vector2.One);
        // Hidden until the fade in begins.
        image.Color = new Color(1f, 1f, 1f, 0f);
        image.RaycastTarget = false;

        var name = UiKit.Label(root, "Title", "MIRRORBEAT", 64, new Vector2(0, 190), new Vector2(900, 80), color: UiKit.AccentColor);
        name.Color = UiKit.AccentColor with { a = 0f };
        name.SceneObject.AddComponent<FollowAlpha>().source = image;

        var fades = mark.AddComponent<FadeController>();
        fades.initialDelayBeforeFadeIn = InitialDelay;
        fades.fadeInDuration = FadeIn;
        fades.delayUntilFadeOutStarts = Hold;
        fades.fadeOutDuration = FadeOut;
        fades.delayUntilSceneChange = DelayUntilSceneChange;
        fades.splashScreen = splash;
    }
}
