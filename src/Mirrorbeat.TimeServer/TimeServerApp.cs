using System.Globalization;

namespace Mirrorbeat.TimeServer;

/// <summary>
/// The reference time server: a GET of "/" answers today's day number (see <see cref="DayNumber"/>)
/// as plain decimal digits, nothing else. The clock is passed in so tests can pin the day. It holds
/// a bounded number of connections (see <see cref="ConnectionLimits"/>), so it never runs out of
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
        var app = builder.Build();
        app.MapGet("/", () => Results.Text(DayNumber.For(clock.GetUtcNow()).ToString(CultureInfo.InvariantCulture), "text/plain; charset=utf-8"));
        return app;
    }
}
