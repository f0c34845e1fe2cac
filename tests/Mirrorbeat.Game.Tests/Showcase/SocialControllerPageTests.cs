/*
 * Presses the buttons of the social page and checks the journal it keeps of calls, service traffic
 * and log messages. The page swaps the process-wide platform and social service for its own while
 * it is open, so the second test notes the host's values beforehand and compares them after
 * another scene has replaced the page. The constructor resets the game state before each test.
 */
using Mirrorbeat.Engine.Logging;
using Mirrorbeat.Engine.Platform;
using Mirrorbeat.Engine.Scenes;
using Mirrorbeat.Engine.Timing;
using Mirrorbeat.Engine.UI;
using Mirrorbeat.Game.Showcase;
using static Mirrorbeat.Game.Tests.Showcase.PageRig;

namespace Mirrorbeat.Game.Tests.Showcase;

public sealed class SocialControllerPageTests
{
    private readonly CapturingLogSink log;

    public SocialControllerPageTests() => log = GameTestState.Reset();

    [Fact]
    public void Each_button_shows_its_answer_and_the_lines_it_produced_on_each_platform()
    {
        Load(SocialControllerPage.Build);
        var page = Find("GalleryCanvas").GetComponent<SocialControllerLog>()!;

        // No platform has been chosen yet, so signing in is refused with a warning and the unlock
        // that follows reaches no service.
        Press("SignIn");
        Press("UnlockAchievement");
        Press("PlatformAndroid");
        Press("UnlockAchievement");
        // From here on the service answers no, which is what makes the posted score fail.
        Press("ServiceAnswer");
        Press("PostHighScore");
        Press("IsAchievementUnlocked");
        // The reply to the posted score comes only when a frame runs. Its info line therefore
        // stands after the IsAchievementUnlocked call in the journal, although the score was
        // posted first.
        Mirrorbeat.Engine.Engine.Frame(Time.DefaultFrameSeconds);
        Press("PlatformIPhone");
        // On this platform the increment leaves only its own call in the journal, with no service
        // line beneath it.
        Press("IncrementAchievement");

        Assert.Equal(new[]
        {
            "SignIn() -> false",
            "  warning: Can't sign in - Not a supported Platform",
            "UnlockAchievement(\"ach_first_flip\")",
            "platform: Android",
            "UnlockAchievement(\"ach_first_flip\")",
            "  service: progress 100 % of \"ach_first_flip\"",
            "the service will answer no",
            "PostHighScore(4200, \"lb_best_run\")",
            "  service: score 4200 to \"lb_best_run\"",
            "IsAchievementUnlocked(\"ach_first_flip\") -> false",
            "  info: Posting High score was unsuccesfull",
            "platform: iPhone",
            "IncrementAchievement(\"ach_first_flip\", 1)",
        }, page.Lines);
        Assert.Equal("platform: iPhone · service answers no", Find("Status").GetComponent<Text>()!.Value);
        Assert.StartsWith("SignIn() -> false\n", Find("Log").GetComponent<Text>()!.Value, StringComparison.Ordinal);
    }

    [Fact]
    public void Leaving_the_page_puts_back_the_hosts_platform_and_service_and_stops_listening()
    {
        // Both values must be read before Load, since the page replaces them.
        var hostService = PlatformServices.Social;
        var hostPlatform = Application.Platform;
        Load(SocialControllerPage.Build);
        Press("PlatformAndroid");
        Assert.Equal(RuntimePlatform.Android, Application.Platform);
        Assert.NotSame(hostService, PlatformServices.Social);
        var page = Find("GalleryCanvas").GetComponent<SocialControllerLog>()!;

        SceneManager.Register("empty", _ => { });
        SceneManager.LoadScene("empty");
        Mirrorbeat.Engine.Engine.Frame(Time.DefaultFrameSeconds);

        Assert.Equal(hostPlatform, Application.Platform);
        Assert.Same(hostService, PlatformServices.Social);
        // The count is taken after leaving; the warning must reach the test's log but add no line
        // to the page's journal.
        int shown = page.Lines.Count;
        Log.Warning("after the page");
        Assert.Equal(shown, page.Lines.Count);
        Assert.Contains(log.Lines, l => l.Message == "after the page");
    }
}
