/*
 * Checks how the social controller turns sign-in, achievement and score calls into return values,
 * warnings and service reports, depending on the current platform. The constructor resets the game
 * state and installs a scripted service; a test then sets the platform, calls the controller and
 * reads the service's reports and the log. Reports are recorded at the call, but the service
 * answers only when an engine frame runs, so tests of failure messages must run one. The table of
 * platforms names operations by text, which Call maps to the controller's methods.
 */
using Mirrorbeat.Engine.Logging;
using Mirrorbeat.Engine.Platform;
using Mirrorbeat.Engine.Timing;
using ZOQ;

namespace Mirrorbeat.Game.Tests.Services;

public sealed class SocialControllerTests
{
    private const string Achievement = "ach_first_flip";
    private const string Leaderboard = "lb_best_run";

    private readonly CapturingLogSink log;
    /// <summary>
    /// The service counts as signed in, so the false that the Android rows expect from SignIn and
    /// IsAuthenticated does not mirror its state.
    /// </summary>
    private readonly ScriptedSocial service = new() { SignedIn = true };

    public SocialControllerTests()
    {
        log = GameTestState.Reset();
        // Installed after the reset, so that nothing the reset sets up can replace it.
        PlatformServices.Social = service;
    }

    private static SocialController Social => SocialController.Instance;

    /// <summary>
    /// Every operation on every platform: what it returns (none for the operations without a
    /// result), the one warning it logs, and what reaches the social service. A desktop or
    /// headless build is "unsupported", and only Android's unlock and post reach the service.
    /// </summary>
    public static TheoryData<RuntimePlatform, string, bool?, string?, string?> Dispatch()
    {
        // Holds 28 rows: seven operations for each of four platforms. A new operation needs a row
        // in each group and a case in Call.
        var data = new TheoryData<RuntimePlatform, string, bool?, string?, string?>();
        foreach (var unsupported in new[] { RuntimePlatform.Desktop, RuntimePlatform.Headless })
        {
            data.Add(unsupported, "SignIn", false, SocialController.SignInUnsupportedWarning, null);
            data.Add(unsupported, "IsAuthenticated", false, SocialController.AuthenticateUnsupportedWarning, null);
            data.Add(unsupported, "IncrementAchievement", null, SocialController.IncrementUnsupportedWarning, null);
            // Unlocking, posting and signing out do nothing here and log no warning, unlike the
            // other four operations.
            data.Add(unsupported, "UnlockAchievement", null, null, null);
            data.Add(unsupported, "IsAchievementUnlocked", false, SocialController.IsUnlockedUnsupportedWarning, null);
            data.Add(unsupported, "PostHighScore", null, null, null);
            data.Add(unsupported, "SignOut", null, null, null);
        }
        data.Add(RuntimePlatform.Android, "SignIn", false, null, null);
        data.Add(RuntimePlatform.Android, "IsAuthenticated", false, null, null);
        data.Add(RuntimePlatform.Android, "IncrementAchievement", null, null, null);
        // The last column is the text Describe makes of a report: kind, id and value. An unlock
        // travels as a progress report of 100.
        data.Add(RuntimePlatform.Android, "UnlockAchievement", null, null, "progress ach_first_flip 100");
        data.Add(RuntimePlatform.Android, "IsAchievementUnlocked", false, null, null);
        // 4200 is the score Call passes, so the two must change together.
        data.Add(RuntimePlatform.Android, "PostHighScore", null, null, "score lb_best_run 4200");
        data.Add(RuntimePlatform.Android, "SignOut", null, null, null);
        foreach (string operation in new[] { "SignIn", "IsAuthenticated", "IncrementAchievement", "UnlockAchievement", "IsAchievementUnlocked", "PostHighScore", "SignOut" })
        {
            // Operations without a result are expected to give null, the others false. On this
            // platform neither a warning nor a report is expected from any of them.
            bool returns = operation is "SignIn" or "IsAuthenticated" or "IsAchievementUnlocked";
            data.Add(RuntimePlatform.IPhonePlayer, operation, returns ? false : null, null, null);
        }
        return data;
    }

    [Theory]
    [MemberData(nameof(Dispatch))]
    public void Each_operation_goes_to_its_platforms_variant(RuntimePlatform platform, string operation, bool? result, string? warning, string? report)
    {
        Application.Platform = platform;

        bool? returned = Call(operation);
        // Lets the service answer before the log is read, so a line logged by a successful answer
        // would fail the test too.
        Mirrorbeat.Engine.Engine.Frame(Time.DefaultFrameSeconds);

        Assert.Equal(result, returned);
        // The whole log is compared, not searched: an extra line fails the row, and a null warning
        // demands an empty log.
        Assert.Equal(warning is null ? Array.Empty<(LogLevel, string)>() : new[] { (LogLevel.Warning, warning) }, log.Lines);
        Assert.Equal(report is null ? Array.Empty<string>() : new[] { report }, service.Reports.Select(Describe));
    }

    [Theory]
    [InlineData("UnlockAchievement", true, null)]
    [InlineData("UnlockAchievement", false, SocialController.UnlockFailedMessage)]
    [InlineData("PostHighScore", true, null)]
    [InlineData("PostHighScore", false, SocialController.PostFailedMessage)]
    public void On_android_only_a_failed_report_is_logged_and_only_when_the_service_answers(string operation, bool succeeds, string? message)
    {
        Application.Platform = RuntimePlatform.Android;
        if (!succeeds)
        {
            // Arms a failure for one report, before the call that makes it.
            service.FailNextReport();
        }

        Call(operation);
        // Nothing may be logged yet: the outcome is known only once the frame below delivers the
        // answer.
        Assert.Empty(log.Lines);
        Mirrorbeat.Engine.Engine.Frame(Time.DefaultFrameSeconds);

        Assert.Equal(message is null ? Array.Empty<(LogLevel, string)>() : new[] { (LogLevel.Info, message) }, log.Lines);
    }

    [Fact]
    public void On_android_a_successful_unlock_still_leaves_the_stubs_answering_false()
    {
        Application.Platform = RuntimePlatform.Android;

        Social.UnlockAchievement(Achievement);
        Mirrorbeat.Engine.Engine.Frame(Time.DefaultFrameSeconds);

        Assert.Single(service.Reports);
        // The service has accepted the unlock, yet the query still says false. A caller cannot use
        // it to learn whether an unlock went through.
        Assert.False(Social.IsAchievementUnlocked(Achievement));
        Assert.False(Social.IsAuthenticated());
        Assert.False(Social.SignIn());
        Assert.Empty(log.Lines);
    }

    [Fact]
    public void Every_post_reaches_the_service_whether_or_not_it_beats_the_last_and_keeps_its_value_whole()
    {
        Application.Platform = RuntimePlatform.Android;

        Social.PostHighScore(500, Leaderboard);
        Social.PostHighScore(20, Leaderboard);
        // The largest int shows whether the value is narrowed on its way: a float would round it
        // to 2147483648.
        Social.PostHighScore(int.MaxValue, Leaderboard);
        Social.PostHighScore(-3, "");

        // No frame has run, so the reports are there from the call itself. The 20 after 500 shows
        // that no earlier score is compared.
        Assert.Equal(new[] { "score lb_best_run 500", "score lb_best_run 20", "score lb_best_run 2147483647", "score  -3" }, service.Reports.Select(Describe));
    }

    [Fact]
    public void The_platform_is_read_at_every_call_not_when_the_instance_was_made()
    {
        // Held across the platform changes, to show that one instance serves them all. The first
        // SignIn warns because the reset leaves an unsupported platform in place.
        var social = Social;
        Assert.False(social.SignIn());
        Assert.Equal(new[] { (LogLevel.Warning, SocialController.SignInUnsupportedWarning) }, log.Lines);

        Application.Platform = RuntimePlatform.Android;
        Assert.Same(social, Social);
        social.UnlockAchievement(Achievement);
        Application.Platform = RuntimePlatform.IPhonePlayer;
        social.UnlockAchievement(Achievement);
        Assert.False(social.SignIn());

        // Of the two unlocks only the Android one reports, and the iPhone SignIn adds no line to
        // the earlier warning.
        Assert.Single(service.Reports);
        Assert.Single(log.Lines);
    }

    [Fact]
    public void Answers_that_arrive_after_the_platform_changed_are_still_handled()
    {
        Application.Platform = RuntimePlatform.Android;
        // Armed twice because each failure covers one report: the unlock uses the first, the post
        // the second.
        service.FailNextReport();
        service.FailNextReport();
        Social.UnlockAchievement(Achievement);
        Social.PostHighScore(1, Leaderboard);
        // Changed between the calls and their answers. Both messages must still appear, in call
        // order, though calls made on Desktop would report nothing.
        Application.Platform = RuntimePlatform.Desktop;

        Mirrorbeat.Engine.Engine.Frame(Time.DefaultFrameSeconds);

        Assert.Equal(new[] { (LogLevel.Info, SocialController.UnlockFailedMessage), (LogLevel.Info, SocialController.PostFailedMessage) }, log.Lines);
    }

    /// <summary>
    /// Null stands for an operation without a result, which keeps it apart from one that answered
    /// false.
    /// </summary>
    private static bool? Call(string operation)
    {
        switch (operation)
        {
            case "SignIn":
                return Social.SignIn();
            case "IsAuthenticated":
                return Social.IsAuthenticated();
            case "IncrementAchievement":
                Social.IncrementAchievement(Achievement, 3);
                return null;
            case "UnlockAchievement":
                Social.UnlockAchievement(Achievement);
                return null;
            case "IsAchievementUnlocked":
                return Social.IsAchievementUnlocked(Achievement);
            case "PostHighScore":
                Social.PostHighScore(4200, Leaderboard);
                return null;
            case "SignOut":
                Social.SignOut();
                return null;
            default:
                // A misspelt name in the table fails here instead of passing as an operation
                // without a result.
                throw new ArgumentOutOfRangeException(nameof(operation), operation, null);
        }
    }

    /// <summary>
    /// Makes a report one text, so that a single comparison covers kind, id and value, as in "score
    /// lb_best_run 4200".
    /// </summary>
    private static string Describe(SocialReport r) => $"{(r.IsScore ? "score" : "progress")} {r.Id} {r.Value}";
}
