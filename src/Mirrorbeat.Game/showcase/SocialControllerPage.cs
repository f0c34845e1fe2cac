using System.Globalization;
using System.Numerics;
using System.Text;
using Mirrorbeat.Engine.Logging;
using Mirrorbeat.Engine.Platform;
using Mirrorbeat.Engine.Scenes;
using Mirrorbeat.Engine.Timing;
using Mirrorbeat.Engine.UI;
using Mirrorbeat.Game.UI;
using ZOQ;

namespace Mirrorbeat.Game.Showcase;

/// <summary>
/// Gallery page for the social controller: a button per operation and a log of what each call
/// returned, what it wrote to the log and what reached the social service, with the service's
/// answers as they arrive a frame later. The platform buttons make the controller take its
/// desktop, Android or iPhone path; on the page the service is a scripted one that answers yes or
/// no as the toggle says, so the Android failure messages can be seen too. Leaving the page puts
/// back the platform and the service the host installed.
/// </summary>
public static class SocialControllerPage
{
    public const string Name = "SocialController";
    public const string Title = "Social controller";

    public static GalleryPage Page { get; } = new(Name, Title, Build) { Summary = AppendSummary };

    // Example identifiers: a real game takes its own from its achievement and leaderboard setup.
    public const string AchievementId = "ach_first_flip";
    public const string LeaderboardId = "lb_best_run";
    public const int ExampleScore = 4200;

    public static void Build()
    {
        PageFrame.AddCamera();

        var canvasObject = PageFrame.AddCanvas(Title);
        var root = canvasObject.Transform;

        var status = UiKit.Label(root, "Status", "", 24, new Vector2(250, -250), new Vector2(700, 40), color: UiKit.MutedTextColor);
        var text = PageFrame.AddLogPanel(root, "Log", new Vector2(250, 30), new Vector2(700, 480), new Vector2(670, 450), 20);
        var page = canvasObject.AddComponent(new SocialControllerLog { logText = text, statusText = status });

        UiKit.Button(root, "PlatformDesktop", "Desktop", new Vector2(-540, -250), new Vector2(140, 50), () => page.UsePlatform(RuntimePlatform.Desktop), 24);
        UiKit.Button(root, "PlatformAndroid", "Android", new Vector2(-390, -250), new Vector2(140, 50), () => page.UsePlatform(RuntimePlatform.Android), 24);
        UiKit.Button(root, "PlatformIPhone", "iPhone", new Vector2(-240, -250), new Vector2(140, 50), () => page.UsePlatform(RuntimePlatform.IPhonePlayer), 24);
        UiKit.Button(root, "ServiceAnswer", "Service answers yes / no", new Vector2(-390, -190), new Vector2(440, 50), page.ToggleServiceAnswer, 24);

        var social = SocialController.Instance;
        string score = ExampleScore.ToString(CultureInfo.InvariantCulture);
        (string Name, string Call, Func<string> Run)[] operations =
        {
            ("SignIn", "SignIn()", () => Answer(social.SignIn())),
            ("IsAuthenticated", "IsAuthenticated()", () => Answer(social.IsAuthenticated())),
            ("IncrementAchievement", $"IncrementAchievement(\"{AchievementId}\", 1)", () =>
            {
                social.IncrementAchievement(AchievementId, 1);
                return "";
            }),
            ("UnlockAchievement", $"UnlockAchievement(\"{AchievementId}\")", () =>
            {
                social.UnlockAchievement(AchievementId);
                return "";
            }),
            ("IsAchievementUnlocked", $"IsAchievementUnlocked(\"{AchievementId}\")", () => Answer(social.IsAchievementUnlocked(AchievementId))),
            ("PostHighScore", $"PostHighScore({score}, \"{LeaderboardId}\")", () =>
            {
                social.PostHighScore(ExampleScore, LeaderboardId);
                return "";
            }),
            ("SignOut", "SignOut()", () =>
            {
                social.SignOut();
                return "";
            }),
        };
        for (int i = 0; i < operations.Length; i++)
        {
            var (name, call, run) = operations[i];
            UiKit.Button(root, name, call.Length > 30 ? name + "(...)" : call, new Vector2(-390, -120 + i * 62), new Vector2(440, 54), () => page.Run(call, run), 24);
        }
        UiKit.Label(root, "Caption", $"example ids: achievement \"{AchievementId}\", leaderboard \"{LeaderboardId}\" · answers from the service arrive a frame later", 20, new Vector2(0, 322), new Vector2(1240, 36), color: UiKit.MutedTextColor);
    }

    /// <summary>The platform and the service's answer, the calls made, the last call with its answer, and the last line it logged or reported.</summary>
    public static void AppendSummary(List<KeyValuePair<string, string>> lines)
    {
        var log = SceneObject.Find(PageFrame.CanvasName)?.GetComponent<SocialControllerLog>();
        lines.Add(new("social_platform", Application.Platform.ToString()));
        lines.Add(new("social_service_answers", log is null ? "none" : log.Service.SignedIn ? "yes" : "no"));
        lines.Add(new("social_calls", (log?.Calls ?? 0).ToString(CultureInfo.InvariantCulture)));
        lines.Add(new("social_last_call", log?.LastCall ?? "none"));
        lines.Add(new("social_last_line", log is { Lines.Count: > 0 } ? log.Lines[^1].Trim() : "none"));
        lines.Add(new("social_reports", (log?.Service.Reports.Count ?? 0).ToString(CultureInfo.InvariantCulture)));
    }

    private static string Answer(bool value) => value ? " -> true" : " -> false";
}

/// <summary>
/// The social page's log: while enabled it hears the engine's log and keeps the last lines, and it
/// switches the platform identity and installs a scripted service for the page, putting back the
/// host's ones when the page goes.
/// </summary>
public sealed class SocialControllerLog : Component, ILogSink
{
    private const int MaxLines = 18;

    public Text? logText;
    public Text? statusText;

    private readonly List<string> lines = new();
    private readonly StringBuilder builder = new();
    private readonly ScriptedSocial service = new() { SignedIn = true };
    private IPlatformIdentity? hostIdentity;
    private ISocialService? hostService;
    private int reportsShown;
    private bool running;

    /// <summary>The lines shown, oldest first.</summary>
    public IReadOnlyList<string> Lines => lines;

    /// <summary>The scripted service the page installs.</summary>
    public ScriptedSocial Service => service;

    /// <summary>Operations run since the page was built.</summary>
    public int Calls { get; private set; }

    /// <summary>The last operation's call line with its answer, or none.</summary>
    public string? LastCall { get; private set; }

    /// <summary>Runs one operation: its call line with the answer, then whatever it logged and reported.</summary>
    public void Run(string call, Func<string> operation)
    {
        // What the call logs lands below its line, which is written once the answer is known.
        int at = lines.Count;
        running = true;
        string answer;
        try
        {
            answer = operation();
        }
        finally
        {
            running = false;
        }
        lines.Insert(at, call + answer);
        Calls++;
        LastCall = call + answer;
        ShowNewReports();
        Trim();
        Refresh();
    }

    public void UsePlatform(RuntimePlatform platform)
    {
        PlatformServices.Identity = new FixedPlatformIdentity(platform);
        Add("platform: " + Describe(platform));
    }

    public void ToggleServiceAnswer()
    {
        service.SignedIn = !service.SignedIn;
        Add(service.SignedIn ? "the service will answer yes" : "the service will answer no");
    }

    void ILogSink.Write(LogLevel level, string message) =>
        Add((level == LogLevel.Warning ? "  warning: " : level == LogLevel.Error ? "  error: " : "  info: ") + message);

    protected override void Awake()
    {
        hostIdentity = PlatformServices.Identity;
        hostService = PlatformServices.Social;
        PlatformServices.Social = service;
    }

    protected override void OnEnable()
    {
        Log.AddSink(this);
        Refresh();
    }

    // The engine pairs every enable with a disable, and disables a component before destroying it.
    protected override void OnDisable() => Log.RemoveSink(this);

    protected override void OnDestroy()
    {
        if (hostIdentity is not null)
        {
            PlatformServices.Identity = hostIdentity;
        }
        if (hostService is not null && PlatformServices.Social == service)
        {
            PlatformServices.Social = hostService;
        }
    }

    private static string Describe(RuntimePlatform platform) => platform switch
    {
        RuntimePlatform.Android => "Android",
        RuntimePlatform.IPhonePlayer => "iPhone",
        _ => platform + " (not a supported platform)",
    };

    private void ShowNewReports()
    {
        var reports = service.Reports;
        for (; reportsShown < reports.Count; reportsShown++)
        {
            var r = reports[reportsShown];
            string value = r.Value.ToString(CultureInfo.InvariantCulture);
            lines.Add(r.IsScore ? $"  service: score {value} to \"{r.Id}\"" : $"  service: progress {value} % of \"{r.Id}\"");
        }
    }

    private void Add(string line)
    {
        lines.Add(line);
        if (!running)
        {
            Trim();
            Refresh();
        }
    }

    private void Trim()
    {
        if (lines.Count > MaxLines)
        {
            lines.RemoveRange(0, lines.Count - MaxLines);
        }
    }

    private void Refresh()
    {
        if (statusText is not null)
        {
            statusText.Value = $"platform: {Describe(Application.Platform)} · service answers {(service.SignedIn ? "yes" : "no")}";
        }
        if (logText is null)
        {
            return;
        }
        builder.Clear();
        foreach (string l in lines)
        {
            builder.Append(l).Append('\n');
        }
        logText.Value = builder.ToString();
    }
}
