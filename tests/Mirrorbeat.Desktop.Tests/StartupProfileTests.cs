/*
 * Puts a plain file where a parent folder is needed, so that StartupProfile.Start cannot create
 * its cache folder, and checks that this ends in a single warning and no exception.
 */
using Mirrorbeat.Desktop.Startup;
using Mirrorbeat.Engine.Logging;

namespace Mirrorbeat.Desktop.Tests;

public sealed class StartupProfileTests
{
    [Fact]
    public void A_cache_folder_that_cannot_be_made_costs_a_warning_and_the_window_starts_without_the_profile()
    {
        string blocked = Path.Combine(Path.GetTempPath(), "mirrorbeat-profile-" + Guid.NewGuid().ToString("N"));
        File.WriteAllText(blocked, "a file where the cache folder should be");
        var log = new CapturingLogSink();
        Log.AddSink(log);
        try
        {
            StartupProfile.Start(Path.Combine(blocked, "mirrorbeat"));

            var warning = Assert.Single(log.Lines, l => l.Level == LogLevel.Warning);
            Assert.Contains("start-up profile", warning.Message);
            Assert.False(Directory.Exists(Path.Combine(blocked, "mirrorbeat")));
        }
        finally
        {
            // Log is process-wide, so the sink must come off even when an assertion fails.
            Log.RemoveSink(log);
            File.Delete(blocked);
        }
    }
}
