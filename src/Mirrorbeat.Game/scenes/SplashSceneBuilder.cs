using System.Numerics;
using Mirrorbeat.Engine.Rendering;
using Mirrorbeat.Engine.Scenes;
using Mirrorbeat.Engine.UI;

namespace Mirrorbeat.Game;

/// <summary>The first scene: the sound manager (which lives on into the game) and a short title card.</summary>
public static class SplashSceneBuilder
{
    public const string SceneName = "Splash";

    public static void Build()
    {
        SoundSetup.Build();

        var cameraObject = new SceneObject("SplashCamera") { Tag = Camera.MainCameraTag };
        var camera = cameraObject.AddComponent<Camera>();
        camera.BackgroundColor = new Color(0.03f, 0.03f, 0.07f, 1f);
        camera.CullingMask = 0;

        var canvasObject = new SceneObject("SplashCanvas") { Layer = Layers.UI };
        canvasObject.AddComponent<Canvas>();
        var root = canvasObject.Transform;
        UiKit.Label(root, "Title", "MIRRORBEAT", 110, new Vector2(0, -30), new Vector2(1100, 140), color: UiKit.AccentColor);
        UiKit.Label(root, "Tagline", "a two-lane rhythm runner", 32, new Vector2(0, 70), new Vector2(1000, 50), color: UiKit.MutedTextColor);

        canvasObject.AddComponent<SplashLoader>();
    }
}
