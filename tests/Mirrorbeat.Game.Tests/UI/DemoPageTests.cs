using Mirrorbeat.Engine.InputSystem;
using Mirrorbeat.Engine.Logging;
using Mirrorbeat.Engine.Rendering;
using Mirrorbeat.Engine.Scenes;
using Mirrorbeat.Engine.UI;
using static Mirrorbeat.Game.Tests.Game.GameSceneFixture;

namespace Mirrorbeat.Game.Tests.UI;

/// <summary>The demonstration pages of the fades, screen fitting and credits: each builds, runs and draws cleanly.</summary>
public class DemoPageTests
{
    private readonly CapturingLogSink log;

    public DemoPageTests() => log = GameTestState.Reset();

    public static TheoryData<string> Pages => new()
    {
        LerpToAlphaOverTimeDemo.PageName,
        FadeControllerDemo.PageName,
        CanvasScriptDemo.PageName,
        CreditsScrollDemo.PageName,
    };

    [Theory]
    [MemberData(nameof(Pages))]
    public void A_page_builds_runs_and_draws_without_a_complaint(string page)
    {
        Load(page);

        for (int i = 0; i < 240; i++)
        {
            Mirrorbeat.Engine.Engine.Frame(Frame);
            Mirrorbeat.Engine.Engine.Render(NoDrawing.Instance);
        }

        Assert.DoesNotContain(log.Lines, l => l.Level != LogLevel.Info);
    }

    [Theory]
    [InlineData(1024, 768, "1024 x 768 pixels: FourByThree", "tablet camera")]
    [InlineData(720, 1280, "720 x 1280 pixels: SixteenByNine", "phone camera")]
    public void The_screen_fitting_page_says_what_was_found_and_which_camera_shows_it(int width, int height, string found, string camera)
    {
        Screen.Width = width;
        Screen.Height = height;
        Load(CanvasScriptDemo.PageName);

        Frames(2);

        Assert.Equal(found, SceneObject.Find("Found")!.GetComponent<Text>()!.Value);
        Assert.Equal(camera, SceneObject.Find("Camera")!.GetComponent<Text>()!.Value);
    }

    [Fact]
    public void The_fade_page_asks_for_the_next_scene_once_its_phases_are_over()
    {
        Load(FadeControllerDemo.PageName);
        var asks = SceneObject.Find("Asks")!.GetComponent<FadeControllerDemo.SceneChangeCounter>()!;
        float total = FadeControllerDemo.InitialDelay + FadeControllerDemo.FadeIn + FadeControllerDemo.Hold + FadeControllerDemo.FadeOut + FadeControllerDemo.DelayUntilSceneChange;

        Frames((int)(total * 60) - 2);
        Assert.Equal(0, asks.Asks);
        Assert.Equal("waiting for the fades", SceneObject.Find("Asks")!.GetComponent<Text>()!.Value);
        Frames(4);
        Assert.InRange(asks.Asks, 1, 3);
        Assert.StartsWith("asked for the next scene after 2.7", SceneObject.Find("Asks")!.GetComponent<Text>()!.Value, StringComparison.Ordinal);
    }

    private static void Load(string page)
    {
        Action build = page switch
        {
            LerpToAlphaOverTimeDemo.PageName => LerpToAlphaOverTimeDemo.Build,
            FadeControllerDemo.PageName => FadeControllerDemo.Build,
            CanvasScriptDemo.PageName => CanvasScriptDemo.Build,
            CreditsScrollDemo.PageName => CreditsScrollDemo.Build,
            _ => throw new ArgumentException(page),
        };
        SceneManager.Register(page, _ => build());
        SceneManager.LoadImmediately(0);
    }

    private sealed class NoDrawing : IRenderBackend
    {
        public static readonly NoDrawing Instance = new();

        public void Execute(DrawList list)
        {
        }
    }
}
