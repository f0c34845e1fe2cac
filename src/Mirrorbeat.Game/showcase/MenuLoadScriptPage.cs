using System.Globalization;
using System.Numerics;
using Mirrorbeat.Engine.Audio;
using Mirrorbeat.Engine.Logging;
using Mirrorbeat.Engine.Persistence;
using Mirrorbeat.Engine.Platform;
using Mirrorbeat.Engine.Rendering;
using Mirrorbeat.Engine.Scenes;
using Mirrorbeat.Engine.Timing;
using Mirrorbeat.Engine.UI;
using Mirrorbeat.Game.Audio;
using Mirrorbeat.Game.UI;
using ZOQ;

namespace Mirrorbeat.Game.Showcase;

/// <summary>
/// Gallery page for the start-up script: a subclass that notes every hook it is called through
/// starts up as the game's does (settings, first launch, the date check against the time server of
/// <c>--time-server</c> or <c>settings.json</c>), and a journal shows the hooks with the lines the
/// base logs between them. Buttons start it up again, run the check again, forget the stored day,
/// switch to the placeholder address or to no connection, and cycle the stored music and effects
/// switches (absent, 1, 0, 2), so each outcome can be seen: a first check finds a new day, the next
/// the same day, the placeholder none at all.
/// <para>
/// The page runs the script as on a fresh device: as every gallery page, it stores into a store of
/// its own, so the game's stored day and first launch are left alone. The sound manager whose
/// sources the switches act on is the page's own too (or the one already there, whose sources are
/// put back as they were).
/// </para>
/// </summary>
public static class MenuLoadScriptPage
{
    public const string Name = "MenuLoadScript";
    public const string Title = "Start-up script and date check";

    /// <summary>The date check's outcome before any check has finished.</summary>
    public const string NoCheck = "none";

    public static GalleryPage Page { get; } = new(Name, Title, Build) { Summary = AppendSummary };

    public static void Build()
    {
        PageFrame.AddCamera(PageFrame.Background);
        var canvasObject = PageFrame.AddCanvas(Title, "Heading");
        var root = canvasObject.Transform;

        // First of the page's components, so the page's sound manager is in place when the script wakes.
        var page = canvasObject.AddComponent(new StartupPage { configuredUrl = Gallery.Settings.TimeServerUrl });
        page.serverText = UiKit.Label(root, "Server", "", 22, new Vector2(0, -262), new Vector2(1240, 32), color: UiKit.MutedTextColor);

        Cell(root, "StartAgain", 0, "Start up again", page.StartAgain);
        Cell(root, "CheckDate", 1, "Check the date", page.CheckDate);
        Cell(root, "ForgetDay", 2, "Forget the stored day", page.ForgetDay);
        page.serverButton = Cell(root, "ServerChoice", 3, "", page.NextServerChoice);
        page.musicButton = Cell(root, "MusicStored", 4, "", () => page.NextSwitch(CommonKeysForPlayerPrefs.MUSIC_KEY));
        page.sfxButton = Cell(root, "SfxStored", 5, "", () => page.NextSwitch(CommonKeysForPlayerPrefs.SFX_KEY));
        page.storedText = UiKit.Label(root, "Stored", "", 22, new Vector2(-430, 200), new Vector2(400, 120), TextAnchor.UpperLeft);

        page.journalText = PageFrame.AddLogPanel(root, "Journal", new Vector2(205, 25), new Vector2(800, 520), new Vector2(770, 500), 20);
        UiKit.Label(root, "Caption", "a store of the page's own while it shows: the game's stored day and first launch are left alone", 20,
            new Vector2(0, 322), new Vector2(1240, 32), color: UiKit.MutedTextColor);

        page.MakeScript();
    }

    /// <summary>The last finished check's outcome, the day stored after it, and how many checks finished.</summary>
    public static void AppendSummary(List<KeyValuePair<string, string>> lines)
    {
        var page = SceneObject.Find(PageFrame.CanvasName)?.GetComponent<StartupPage>();
        var c = CultureInfo.InvariantCulture;
        lines.Add(new("date_check", page?.LastOutcome ?? NoCheck));
        lines.Add(new("previous_day", page is null || page.LastOutcome == NoCheck ? "none" : page.DayAfterCheck.ToString(c)));
        lines.Add(new("date_checks", (page?.ChecksFinished ?? 0).ToString(c)));
    }

    private static Button Cell(Transform root, string name, int row, string caption, Action onClick) =>
        UiKit.Button(root, name, caption, new Vector2(-430, -200 + (row * 60)), new Vector2(400, 50), onClick, 24);
}

/// <summary>Which address the page's script asks.</summary>
public enum StartupServerChoice
{
    /// <summary>The time server the host was given (the placeholder when it was given none).</summary>
    Configured,

    /// <summary>The toolkit's placeholder, which is no address: the request fails at once.</summary>
    Placeholder,

    /// <summary>No connection: the script never starts the request.</summary>
    Offline,
}

/// <summary>
/// The start-up page's state: the page's own sound manager in place of the host's while it shows, the script it runs, and the journal of what the script did, which hears
/// the log while the page lives.
/// </summary>
public sealed class StartupPage : Component, ILogSink
{
    public const int MaxLines = 22;

    public string? configuredUrl;
    public Text? serverText;
    public Text? storedText;
    public Text? journalText;
    public Button? serverButton;
    public Button? musicButton;
    public Button? sfxButton;

    private readonly PageJournal journal = new(MaxLines);
    private SoundManager? ownSound;
    private SoundManager? hostSound;
    private bool hostMusicOn;
    private bool hostEffectsOn;
    private int hostFrameRate;
    private GalleryMenuLoadScript? script;

    /// <summary>The last finished check's outcome: "new_day", "same_day", "unsuccessful", or "none".</summary>
    public string LastOutcome { get; private set; } = MenuLoadScriptPage.NoCheck;

    /// <summary>The stored day number once the last check had finished.</summary>
    public int DayAfterCheck { get; private set; }

    public int ChecksFinished { get; private set; }

    public StartupServerChoice ServerChoice { get; private set; }

    /// <summary>The journal's lines, oldest first.</summary>
    public IReadOnlyList<string> Lines => journal.Lines;

    /// <summary>The script the page runs now.</summary>
    public GalleryMenuLoadScript? Script => script;

    /// <summary>The address the script asks, as the choice makes it (null: the placeholder).</summary>
    public string? Url => ServerChoice == StartupServerChoice.Configured && !string.IsNullOrWhiteSpace(configuredUrl) ? configuredUrl.Trim() : null;

    /// <summary>A new start-up script in place of the one running (its check, if any, goes with it).</summary>
    public void StartAgain()
    {
        if (script.Exists())
        {
            SceneObject.Destroy(script!.SceneObject);
            Note("the start-up script is gone: a new one starts");
        }
        MakeScript();
    }

    public void MakeScript()
    {
        script = new SceneObject("StartupScript").AddComponent(new GalleryMenuLoadScript { page = this });
        ApplyChoice();
    }

    /// <summary>Runs the date check again on the live script.</summary>
    public void CheckDate()
    {
        if (!script.Exists())
        {
            MakeScript();
            return;
        }
        Note("CheckInternetConnection()");
        script!.CheckAgain();
    }

    public void ForgetDay()
    {
        PlayerPrefs.DeleteKey(MenuLoadScript.PREVIOUS_DAY_KEY);
        Note("\"PreviousDay\" deleted: the next day number the server gives is a new day");
    }

    public void NextServerChoice()
    {
        ServerChoice = ServerChoice switch
        {
            StartupServerChoice.Configured => StartupServerChoice.Placeholder,
            StartupServerChoice.Placeholder => StartupServerChoice.Offline,
            _ => StartupServerChoice.Configured,
        };
        ApplyChoice();
        Note(ServerChoice switch
        {
            StartupServerChoice.Configured => "the next check asks " + (Url ?? "the placeholder (no --time-server given)"),
            StartupServerChoice.Placeholder => "the next check asks the placeholder \"" + MenuLoadScript.PlaceholderTimeServerUrl + "\"",
            _ => "no connection: the next check does not ask at all",
        });
    }

    /// <summary>Stored switch values go round: absent (counts as 1), 1, 0, then 2 (neither: the source is left as it is).</summary>
    public void NextSwitch(string key)
    {
        string was = StoredText(key);
        if (!PlayerPrefs.HasKey(key))
        {
            PlayerPrefs.SetInt(key, 1);
        }
        else
        {
            switch (PlayerPrefs.GetInt(key, 1))
            {
                case 1:
                    PlayerPrefs.SetInt(key, 0);
                    break;
                case 0:
                    PlayerPrefs.SetInt(key, 2);
                    break;
                default:
                    PlayerPrefs.DeleteKey(key);
                    break;
            }
        }
        Note($"\"{key}\" {was} -> {StoredText(key)}: start up again to apply it");
    }

    void ILogSink.Write(LogLevel level, string message)
    {
        journal.Logged(level, message);
        Refresh();
    }

    /// <summary>A hook of the script was called.</summary>
    internal void Hook(string call) => Note(call);

    internal void Finished(string outcome)
    {
        ChecksFinished++;
        LastOutcome = outcome;
        DayAfterCheck = ExpandedPlayerPrefs.GetInt(MenuLoadScript.PREVIOUS_DAY_KEY, 0, false);
        Note(string.Create(CultureInfo.InvariantCulture, $"date check: {outcome}, \"PreviousDay\" {DayAfterCheck}"));
    }

    protected override void Awake()
    {
        hostFrameRate = Application.TargetFrameRate;
        hostSound = SoundManager.Instance;
        if (hostSound is null)
        {
            // Two sources and no clips: all the start-up script needs to switch.
            var obj = new SceneObject("SoundManager");
            var music = obj.AddComponent<AudioSource>();
            var effects = obj.AddComponent<AudioSource>();
            ownSound = obj.AddComponent(new SoundManager { backgroundMusicSource = music, uiAndOtherSource = effects });
        }
        else
        {
            hostMusicOn = hostSound.backgroundMusicSource.Enabled;
            hostEffectsOn = hostSound.uiAndOtherSource.Enabled;
        }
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
        Application.TargetFrameRate = hostFrameRate;
        if (ownSound.Exists())
        {
            // It would outlive the page: it keeps itself across scene loads.
            SceneObject.Destroy(ownSound!.SceneObject);
        }
        else if (hostSound.Exists())
        {
            hostSound!.backgroundMusicSource.Enabled = hostMusicOn;
            hostSound.uiAndOtherSource.Enabled = hostEffectsOn;
        }
    }

    private static string StoredText(string key) =>
        PlayerPrefs.HasKey(key) ? PlayerPrefs.GetInt(key, 1).ToString(CultureInfo.InvariantCulture) : "absent";

    private void ApplyChoice()
    {
        if (script.Exists())
        {
            script!.timeServerUrl = Url;
            script.connected = ServerChoice != StartupServerChoice.Offline;
        }
        Refresh();
    }

    private void Note(string what)
    {
        journal.Note(what);
        Refresh();
    }

    private void Refresh()
    {
        var c = CultureInfo.InvariantCulture;
        if (serverText is not null)
        {
            serverText.Value = string.IsNullOrWhiteSpace(configuredUrl)
                ? "time server: none given (start with --time-server URL, or set timeServerUrl in settings.json)"
                : "time server: " + configuredUrl.Trim();
        }
        SetCaption(serverButton, ServerChoice switch
        {
            StartupServerChoice.Configured => "Asks: " + (Url is null ? "the placeholder" : "the time server"),
            StartupServerChoice.Placeholder => "Asks: the placeholder",
            _ => "Asks: nothing (no connection)",
        });
        SetCaption(musicButton, "\"Music\" stored: " + StoredText(CommonKeysForPlayerPrefs.MUSIC_KEY));
        SetCaption(sfxButton, "\"SFX\" stored: " + StoredText(CommonKeysForPlayerPrefs.SFX_KEY));
        if (storedText is not null)
        {
            var sound = SoundManager.Instance;
            string sources = sound is null
                ? "no sound manager"
                : $"music source {(sound.backgroundMusicSource.Enabled ? "on" : "off")}, effects source {(sound.uiAndOtherSource.Enabled ? "on" : "off")}";
            storedText.Value = $"\"FirstLaunch\" {StoredText(CommonKeysForPlayerPrefs.FIRST_LAUNCH_KEY)}\n" +
                $"\"PreviousDay\" {StoredText(MenuLoadScript.PREVIOUS_DAY_KEY)}\n" +
                sources + "\n" +
                string.Create(c, $"checks finished: {ChecksFinished}, last: {LastOutcome}");
        }
        journal.ShowIn(journalText);
    }

    private static void SetCaption(Button? button, string caption)
    {
        var text = button?.GetComponentInChildren<Text>();
        if (text is not null)
        {
            text.Value = caption;
        }
    }
}

/// <summary>
/// The page's start-up script: the toolkit's base with every hook noted in the page's journal before
/// the base runs it. It starts up as the game's does, with the date check, and reports each finished
/// check to the page.
/// </summary>
public sealed class GalleryMenuLoadScript : MenuLoadScript
{
    public StartupPage page = null!;

    /// <summary>The address asked; null or empty keeps the placeholder.</summary>
    public string? timeServerUrl;

    /// <summary>What <see cref="IsConnectedToInternet"/> answers.</summary>
    public bool connected = true;

    private string outcome = "";

    public override string TIME_SERVER_URL => string.IsNullOrWhiteSpace(timeServerUrl) ? base.TIME_SERVER_URL : timeServerUrl;

    /// <summary>The page's "check the date" button.</summary>
    public void CheckAgain() => CheckInternetConnection();

    protected override void Start()
    {
        page.Hook("Start: the start-up");
        base.Start();
        page.Hook("CheckInternetConnection()");
        CheckInternetConnection();
    }

    protected override void OnGameStartLoad()
    {
        page.Hook("OnGameStartLoad(): 60 fps, the stored switches, a save");
        base.OnGameStartLoad();
    }

    protected override void OnGameFirstLaunch()
    {
        page.Hook("OnGameFirstLaunch(): \"FirstLaunch\" becomes 1");
        base.OnGameFirstLaunch();
    }

    protected override bool IsConnectedToInternet()
    {
        page.Hook(connected ? "IsConnectedToInternet() -> true: the request starts" : "IsConnectedToInternet() -> false");
        return connected;
    }

    protected override void OnLoadFinished() => page.Hook("OnLoadFinished(): the start-up goes on, the check may still run");

    protected override void OnCheckDateResponseSuccessful(WebRequest wResponse)
    {
        page.Hook("OnCheckDateResponseSuccessful()");
        outcome = "";
        base.OnCheckDateResponseSuccessful(wResponse);
        page.Finished(outcome);
    }

    protected override void OnNewDay()
    {
        page.Hook("OnNewDay()");
        outcome = "new_day";
    }

    protected override void OnSameDay()
    {
        page.Hook("OnSameDay()");
        outcome = "same_day";
    }

    protected override void OnCheckDateResponseUnsuccessfull(WebRequest wResponse)
    {
        page.Hook("OnCheckDateResponseUnsuccessfull()");
        base.OnCheckDateResponseUnsuccessfull(wResponse);
        page.Finished("unsuccessful");
    }
}
