/*
 * Loads single gallery pages as scenes and reads the text they display, finding the labels by
 * scene object name. The screen page must report the size, ratio and camera that were decided, so
 * the size is set before loading; the fade page is stepped to just before and just after its total
 * time.
 */
using Mirrorbeat.Engine.InputSystem;
using Mirrorbeat.Engine.Scenes;
using Mirrorbeat.Engine.UI;
using Mirrorbeat.Game.Showcase;
using static Mirrorbeat.Game.Tests.Play.GameSceneFixture;

namespace Mirrorbeat.Game.Tests.UI;

/// <summary>The gallery pages of screen fitting and the splash fades show what their component decided.</summary>
public class DemoPageTests
{
    public DemoPageTests() => GameTestState.Reset();

    [Theory]
    [InlineData(1024, 768, "1024 x 768 pixels: FourByThree", "tablet camera")]
    [InlineData(720, 1280, "720 x 1280 pixels: SixteenByNine", "phone camera")]
    public void The_screen_fitting_page_says_what_was_found_and_which_camera_shows_it(int width, int height, string found, string camera)
    {
        Screen.Width = width;
        Screen.Height = height;
        Load(CanvasScriptPage.Page);

        Frames(2);

        Assert.Equal(found, SceneObject.Find("Found")!.GetComponent<Text>()!.Value);
        Assert.Equal(camera, SceneObject.Find("Camera")!.GetComponent<Text>()!.Value);
    }

    [Fact]
    public void The_fade_page_asks_for_the_next_scene_once_its_phases_are_over()
    {
        Load(FadeControllerPage.Page);
        var asks = SceneObject.Find("Asks")!.GetComponent<FadeControllerPage.SceneChangeCounter>()!;
        float total = FadeControllerPage.InitialDelay + FadeControllerPage.FadeIn + FadeControllerPage.Hold + FadeControllerPage.FadeOut + FadeControllerPage.DelayUntilSceneChange;

        // Stops two frames short of the summed phases at 60 frames a second, so nothing may have
        // been asked yet; the four frames further down carry it across the end.
        Frames((int)(total * 60) - 2);
        Assert.Equal(0, asks.Asks);
        Assert.Equal("waiting for the fades", SceneObject.Find("Asks")!.GetComponent<Text>()!.Value);
        Frames(4);
        // Accepts up to three asks, since frames continue after the first one.
        Assert.InRange(asks.Asks, 1, 3);
        Assert.StartsWith("asked for the next scene after 2.7", SceneObject.Find("Asks")!.GetComponent<Text>()!.Value, StringComparison.Ordinal);
    }

    private static void Load(GalleryPage page)
    {
        // After Reset this is the first scene registered, hence index 0.
        SceneManager.Register(page.Name, _ => page.Build());
        SceneManager.LoadImmediately(0);
    }
}
