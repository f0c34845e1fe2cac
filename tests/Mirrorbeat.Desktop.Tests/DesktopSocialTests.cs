/*
 * Checks that DesktopSocial refuses progress and score reports with a warning, and delivers the
 * refusal to callbacks from Update rather than from the report call itself.
 */
using Mirrorbeat.Desktop.Platform;
using Mirrorbeat.Engine.Logging;

namespace Mirrorbeat.Desktop.Tests;

public sealed class DesktopSocialTests
{
    [Fact]
    public void Every_report_is_refused_with_a_warning_and_its_callback_hears_false_at_the_next_frame()
    {
        var log = new CapturingLogSink();
        Log.AddSink(log);
        try
        {
            var social = new DesktopSocial();
            var answers = new List<string>();

            social.ReportProgress("first_flip", 100.0, ok =>
            {
                answers.Add("progress " + ok);
                // Reports again from inside a callback. That answer must wait for the following
                // Update, so a callback that keeps reporting cannot hold up one frame forever.
                social.ReportScore(3, "best_run", again => answers.Add("again " + again));
            });
            social.ReportScore(127, "best_run", ok => answers.Add("score " + ok));
            // A null callback is accepted: the report still logs its warning but adds no answer.
            social.ReportScore(1, "best_run", null!);
            Assert.Empty(answers);

            social.Update(1f / 60);
            Assert.Equal(new[] { "progress False", "score False" }, answers);
            social.Update(1f / 60);
            Assert.Equal(new[] { "progress False", "score False", "again False" }, answers);
            // A further frame adds nothing, so each callback is answered once.
            social.Update(1f / 60);
            Assert.Equal(3, answers.Count);
            // Four reports give four warnings, the nested one last, though only three had a
            // callback.
            Assert.Equal(
                new[] { DesktopSocial.ProgressWarning, DesktopSocial.ScoreWarning, DesktopSocial.ScoreWarning, DesktopSocial.ScoreWarning },
                log.Lines.Where(l => l.Level == LogLevel.Warning).Select(l => l.Message));
        }
        finally
        {
            Log.RemoveSink(log);
        }
    }
}
