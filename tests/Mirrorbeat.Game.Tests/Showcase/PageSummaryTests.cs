namespace Mirrorbeat.Game.Tests.Showcase;

/// <summary>
/// Pages that show their state only on the screen print it in the run's summary too, so a headless
/// run (or a check from outside) can tell what they did: their buttons pressed, then the summary read.
/// </summary>
public sealed class PageSummaryTests
{
    [Theory]
    [InlineData("TimedTransitions", new string[0], new[] { "transitions_legs=3", "transitions_square=-", "transitions_diamond_degrees=", "transitions_star=" })]
    [InlineData("BackgroundObjects", new[] { "SendNow", "PauseAll" }, new[] { "background_sent=1", "background_crossing=", "background_paused=yes" })]
    [InlineData("SocialController", new[] { "PlatformAndroid", "ServiceAnswer", "SignIn" }, new[] { "social_platform=Android", "social_service_answers=no", "social_calls=1", "social_last_call=SignIn() -> false" })]
    [InlineData("ItemDatabaseAndStats", new[] { "Reset", "Print" }, new[] { "items_stats=GameStats", "items_calls=2", "items_last_call=PrintGameStats() -> PrintGameStats() returned the empty text", "items_logged=0" })]
    [InlineData("EventBus", new[] { "PublishDerived" }, new[] { "bus_heard=0", "bus_last=sent loud ping #1: no listener of loud pings, so none heard" })]
    public void A_page_prints_what_it_did(string page, string[] buttons, string[] expected)
    {
        GameTestState.Reset(seed: 5);
        var gallery = Mirrorbeat.Game.Showcase.Gallery.RegisterScenes();
        GameTestState.Host.Boot(gallery.SceneOf(page));
        for (int i = 0; i < 30; i++)
        {
            GameTestState.Host.Frame();
        }
        foreach (string button in buttons)
        {
            PageRig.Press(button);
            GameTestState.Host.Frame();
        }

        var lines = new List<KeyValuePair<string, string>>();
        gallery.AppendSummary(lines);
        var shown = lines.Select(l => l.Key + "=" + l.Value).ToList();
        foreach (string want in expected)
        {
            Assert.Contains(shown, l => l.StartsWith(want, StringComparison.Ordinal));
        }
    }
}
