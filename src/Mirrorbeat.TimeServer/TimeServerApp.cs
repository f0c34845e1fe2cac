using System.Globalization;
using Mirrorbeat.TimeServer.Leaderboard;

namespace Mirrorbeat.TimeServer;

/// <summary>
/// The game's server. A GET of "/" answers today's day number (see <see cref="DayNumber"/>) as
/// plain decimal digits, nothing else; the clock is passed in so tests can pin the day. Beside it
/// the leaderboard: POST /runs and GET /boards/{board} (see <see cref="LeaderboardEndpoints"/>),
/// its state in the database only, so any number of these may share one PostgreSQL. It holds a
/// bounded number of connections (see <see cref="ConnectionLimits"/>), so it never runs out of
/// file descriptors however many a client opens.
/// </summary>
public static class TimeServerApp
{
    /// <summary>Where it listens when neither the command line nor ASPNETCORE_URLS says otherwise: this machine only.</summary>
    public const string DefaultUrl = "http://127.0.0.1:5080";

    public static WebApplication Build(string[] args, TimeProvider clock)
    {
        var builder = WebApplication.CreateSlimBuilder(args);
        if (string.IsNullOrEmpty(builder.Configuration["urls"]))
        {
            builder.WebHost.UseUrls(DefaultUrl);
        }
        builder.WebHost.ConfigureKestrel(ConnectionLimits.Apply);
        // The framework's information lines cost a large share of each request; warnings and up
        // are what an operator reads. The configuration's Logging section still overrides this.
        builder.Logging.SetMinimumLevel(LogLevel.Warning);
        var settings = builder.Configuration.GetSection("Leaderboard").Get<LeaderboardSettings>() ?? new LeaderboardSettings();
        builder.AddLeaderboard(settings);
        var app = builder.Build();
        app.MapGet("/", () => Results.Text(DayNumber.For(clock.GetUtcNow()).ToString(CultureInfo.InvariantCulture), "text/plain; charset=utf-8"));

        LeaderboardStore store;
        try
        {
            store = LeaderboardStore.From(settings);
            store.Migrate().GetAwaiter().GetResult();
        }
        catch (Exception e) when (e is System.Data.Common.DbException or InvalidOperationException or ArgumentException or IOException or UnauthorizedAccessException)
        {
            // The day is still answered; the leaderboard says it is away until the store is fixed and the server restarted.
            app.Logger.LogError("The leaderboard's store could not be opened ({Kind}: {Error}); the leaderboard answers 503", e.GetType().Name, e.Message);
            app.MapLeaderboardAway();
            return app;
        }
        var queue = new VerificationQueue(settings.VerifyQueue);
        app.Lifetime.ApplicationStopped.Register(queue.Dispose);
        app.MapLeaderboard(store, queue, settings, clock);
        return app;
    }
}
