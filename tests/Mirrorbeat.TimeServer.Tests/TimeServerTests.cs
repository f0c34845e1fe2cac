/*
 * Checks the day-number server over real HTTP and the connection limits it sets on Kestrel. Tests
 * that send requests go through RunningServer.Start, which builds the app with a given clock,
 * starts it on a free loopback port and pairs it with a client; disposing it shuts down both.
 * FixedClock pins the time so exact day numbers can be expected, while other tests use the system
 * clock. The limit tests need no listening server: one calls the cap calculation directly, the
 * other reads options from an app that is built but not started.
 */
using System.Globalization;
using System.Net;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Server.Kestrel.Core;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.Options;

namespace Mirrorbeat.TimeServer.Tests;

/// <summary>The reference time server, run for real on a loopback port the system picks.</summary>
public class TimeServerTests
{
    /// <summary>
    /// Days count from 1970-01-01 and round down, so one second before the epoch is -1, where
    /// truncating toward zero would give 0. The +05:00 row is 21:00 UTC on 29 February, hence 19782
    /// again.
    /// </summary>
    [Theory]
    [InlineData("1970-01-01T00:00:00Z", 0)]
    [InlineData("1970-01-01T23:59:59.999Z", 0)]
    [InlineData("1970-01-02T00:00:00Z", 1)]
    [InlineData("2024-02-29T12:00:00Z", 19782)]
    // Local time is already 1 March there, but the day counts in UTC.
    [InlineData("2024-03-01T02:00:00+05:00", 19782)]
    [InlineData("1969-12-31T23:59:59Z", -1)]
    public async Task A_get_answers_the_day_number_of_the_clock_in_utc(string instant, int expected)
    {
        await using var server = await RunningServer.Start(new FixedClock(DateTimeOffset.Parse(instant, CultureInfo.InvariantCulture)));

        using var response = await server.Client.GetAsync("/");

        Assert.Equal(HttpStatusCode.OK, response.StatusCode);
        Assert.Equal("text/plain", response.Content.Headers.ContentType?.MediaType);
        Assert.Equal(expected.ToString(CultureInfo.InvariantCulture), await response.Content.ReadAsStringAsync());
    }

    [Fact]
    public async Task On_the_system_clock_it_answers_today_and_nothing_but_the_digits()
    {
        await using var server = await RunningServer.Start(TimeProvider.System);
        // The day is read on both sides of the request, so a run that crosses midnight UTC still
        // passes.
        int before = DayNumber.For(DateTimeOffset.UtcNow);

        string body = await server.Client.GetStringAsync("/");

        int after = DayNumber.For(DateTimeOffset.UtcNow);
        Assert.Matches("^[0-9]+$", body);
        Assert.InRange(int.Parse(body, CultureInfo.InvariantCulture), before, after);
    }

    [Fact]
    public async Task It_listens_on_the_loopback_address_only()
    {
        await using var server = await RunningServer.Start(TimeProvider.System);

        // Single also fails the test if the server is bound to more than one address.
        var bound = new Uri(server.App.Urls.Single());
        Assert.True(IPAddress.IsLoopback(IPAddress.Parse(bound.Host)));
        Assert.Equal("http://127.0.0.1:5080", TimeServerApp.DefaultUrl);
    }

    [Theory]
    [InlineData("POST", "/", HttpStatusCode.MethodNotAllowed)]
    [InlineData("GET", "/day", HttpStatusCode.NotFound)]
    public async Task Other_requests_get_no_day_number(string method, string path, HttpStatusCode expected)
    {
        await using var server = await RunningServer.Start(TimeProvider.System);

        using var response = await server.Client.SendAsync(new HttpRequestMessage(new HttpMethod(method), path));

        Assert.Equal(expected, response.StatusCode);
    }

    /// <summary>
    /// The unclamped rows fit half the free descriptors less 64: (400 - 150) / 2 - 64 = 61. The
    /// unknown open count fits 160: (1024 - 160) / 2 - 64 = 368. With limit 300 the same sum gives
    /// 11, so the minimum applies.
    /// </summary>
    [Theory]
    [InlineData(400L, 150, 61)] // the limits the server died under, with what the runtime holds once started
    [InlineData(768L, 150, 245)]
    [InlineData(1024L, null, 368)] // open descriptors not known: a typical start is assumed
    [InlineData(300L, 150, ConnectionLimits.MinConnections)]
    [InlineData(1_048_576L, 150, ConnectionLimits.MaxConnections)]
    [InlineData(null, 150, 373)] // no limit known: taken as the usual 1024
    public void Connections_are_capped_well_below_the_descriptors_left_free(long? limit, int? open, int cap)
    {
        Assert.Equal(cap, ConnectionLimits.ConnectionCap(limit, open));
    }

    [Fact]
    public void The_running_server_holds_a_bounded_number_of_connections_and_lets_idle_ones_go_soon()
    {
        var app = TimeServerApp.Build(["--urls", "http://127.0.0.1:0"], TimeProvider.System);

        var limits = app.Services.GetRequiredService<IOptions<KestrelServerOptions>>().Value.Limits;

        // Null means unlimited to Kestrel, so it is mapped to a value that fails the range.
        Assert.InRange(limits.MaxConcurrentConnections ?? long.MaxValue, ConnectionLimits.MinConnections, ConnectionLimits.MaxConnections);
        // Kestrel's own defaults, 130 seconds here and 30 for headers, would fail these ranges.
        Assert.InRange(limits.KeepAliveTimeout, TimeSpan.FromSeconds(1), TimeSpan.FromSeconds(10));
        Assert.InRange(limits.RequestHeadersTimeout, TimeSpan.FromSeconds(1), TimeSpan.FromSeconds(10));
    }

    private sealed class FixedClock(DateTimeOffset now) : TimeProvider
    {
        /// <summary>
        /// GetUtcNow must return a zero offset, so instants parsed with another one are converted.
        /// </summary>
        public override DateTimeOffset GetUtcNow() => now.ToUniversalTime();
    }

    private sealed class RunningServer : IAsyncDisposable
    {
        /// <summary>
        /// Needs a started app: only then does Urls hold the real port instead of 0.
        /// </summary>
        private RunningServer(WebApplication app)
        {
            App = app;
            Client = new HttpClient { BaseAddress = new Uri(app.Urls.Single()), Timeout = TimeSpan.FromSeconds(10) };
        }

        public WebApplication App { get; }

        public HttpClient Client { get; }

        public static async Task<RunningServer> Start(TimeProvider clock)
        {
            // Port 0: the system picks a free one, so parallel runs never collide.
            var app = TimeServerApp.Build(["--urls", "http://127.0.0.1:0"], clock);
            await app.StartAsync();
            return new RunningServer(app);
        }

        public async ValueTask DisposeAsync()
        {
            Client.Dispose();
            await App.StopAsync();
            await App.DisposeAsync();
        }
    }
}
