/*
 * Checks the social reports, resource lookups and platform identity that game code reaches through
 * the static PlatformServices. A test installs or scripts a service, calls it, and runs
 * Engine.Frame where the answer is delivered with the next frame. Because the services are static,
 * the constructor resets the engine, and xUnit builds a new instance for each case, so no case
 * inherits another's setup.
 */
using Mirrorbeat.Engine.Platform;
using Mirrorbeat.Engine.Timing;

namespace Mirrorbeat.Engine.Tests.Platform;

public class SocialAndResourceTests
{
    public SocialAndResourceTests() => Engine.ResetForTests();

    [Theory]
    [InlineData(false, null, false)] // the desktop: no social service, every report fails
    [InlineData(true, null, true)]
    [InlineData(true, false, false)]
    [InlineData(false, true, true)]
    public void A_report_is_recorded_and_called_back_at_the_next_frame_as_scripted(bool signedIn, bool? scripted, bool expected)
    {
        var social = new ScriptedSocial { SignedIn = signedIn };
        // Null scripts nothing, so the first report then follows SignedIn. With (false, true) the
        // first answers True from the script and the second False from the sign-in.
        if (scripted == false)
        {
            social.FailNextReport();
        }
        else if (scripted == true)
        {
            social.SucceedNextReport();
        }
        PlatformServices.Social = social;
        var answers = new List<string>();

        PlatformServices.Social.ReportProgress("first_flip", 100.0, ok => answers.Add("progress " + ok));
        PlatformServices.Social.ReportScore(127, "best_run", ok => answers.Add("score " + ok));
        // Neither callback may run inside the report call itself; both wait for the frame.
        Assert.Empty(answers);
        Engine.Frame(Time.DefaultFrameSeconds);

        // The script covers only the first report; the second answers as the sign-in says.
        Assert.Equal(new[] { "progress " + expected, "score " + signedIn }, answers);
        // Reports keeps both entries in call order, including those whose callback got False.
        Assert.Equal(new[] { new SocialReport("first_flip", 100.0, false), new SocialReport("best_run", 127, true) }, social.Reports);
    }

    [Fact]
    public void A_resource_loads_by_its_path_and_type_and_is_none_when_absent_or_of_another_type()
    {
        var store = new MemoryResourceStore();
        store.Add("items/sword", "a sword");
        PlatformServices.Resources = store;

        Assert.Equal("a sword", PlatformServices.Resources.Load<string>("items/sword"));
        Assert.Null(PlatformServices.Resources.Load<string>("items/shield"));
        Assert.Null(PlatformServices.Resources.Load<List<int>>("items/sword"));
        Assert.Null(PlatformServices.Resources.Load<string>("Items/Sword")); // paths are exact
    }

    [Fact]
    public void The_platform_the_game_reads_is_the_installed_identity_and_a_reset_leaves_no_script_behind()
    {
        PlatformServices.InstallScripted(RuntimePlatform.Headless);
        Assert.Equal(RuntimePlatform.Headless, Application.Platform);
        Application.Platform = RuntimePlatform.Android;
        Assert.Equal(RuntimePlatform.Android, PlatformServices.Identity.Platform);
        ((ScriptedHttp)PlatformServices.Http).AnswerNext(200, "left over");

        // The reset must drop both the Android identity and the queued 200, otherwise the request
        // below would consume that answer instead of failing with NoNetworkError.
        Engine.ResetForTests();

        Assert.Equal(RuntimePlatform.Desktop, Application.Platform);
        var request = PlatformServices.Http.Get("https://time.example.org/day");
        Engine.Frame(Time.DefaultFrameSeconds);
        Assert.Equal(ScriptedHttp.NoNetworkError, request.Error);
    }
}
