using System.Collections;
using System.Globalization;
using Mirrorbeat.Engine.Logging;
using Mirrorbeat.Engine.Persistence;
using Mirrorbeat.Engine.Platform;
using Mirrorbeat.Engine.Scenes;
using Mirrorbeat.Engine.Timing;
using Mirrorbeat.Game.Audio;
using ZOQ;

namespace Mirrorbeat.Game.UI;

/// <summary>
/// The start-up script of a menu scene. When it starts it applies the start-up settings (frame
/// rate, the stored music and effects switches) and marks the first launch; a subclass may then
/// call <see cref="CheckInternetConnection"/> for the date check, which asks a time server for a
/// day number and says through <see cref="OnNewDay"/> or <see cref="OnSameDay"/> whether it has
/// grown since the last check that succeeded. Every decision is an overridable hook; the base
/// versions do nothing, or only the least. Hooks: start (the start-up); the date check is a timed
/// sequence that resumes when its request has finished.
/// </summary>
public class MenuLoadScript : Component
{
    /// <summary>The time server address of a game that has not set one up: no address at all, so every check fails.</summary>
    public const string PlaceholderTimeServerUrl = "SET UP TIME SERVER";

    /// <summary>Where the largest day number the server has reported is kept (an int, never encrypted).</summary>
    public const string PREVIOUS_DAY_KEY = "PreviousDay";

    /// <summary>A day number is a handful of digits; anything longer is cut off here and then reads as no number.</summary>
    public const int DateResponseMaxBytes = 256;

    /// <summary>HTTP's "No Content": the server answered and gave nothing.</summary>
    private const int NoContentStatus = 204;

    /// <summary>
    /// Real seconds the date request may take before it counts as failed. A server that accepts
    /// the connection and never answers must not hold the check (or a headless run) for long.
    /// </summary>
    public float dateRequestTimeoutSeconds = 4f;

    private bool dateRequestSuccessfull = true;

    /// <summary>The time server's address; a deployment overrides it.</summary>
    public virtual string TIME_SERVER_URL => PlaceholderTimeServerUrl;

    protected override void Start()
    {
        OnGameStartLoad();
        if (PlayerPrefs.GetInt(CommonKeysForPlayerPrefs.FIRST_LAUNCH_KEY, 0) == 0)
        {
            OnGameFirstLaunch();
        }
    }

    /// <summary>
    /// The start-up settings: 60 frames a second, then the stored music and effects switches on
    /// the sound manager's two sources (0 switches a source off, 1 on, anything else leaves it as
    /// the scene set it), and a save of the preferences whatever they were.
    /// </summary>
    protected virtual void OnGameStartLoad()
    {
        Application.TargetFrameRate = 60;
        var sound = SoundManager.Instance;
        if (sound is null)
        {
            Log.Warning("No sound manager: the stored music and effects switches are not applied");
        }
        else
        {
            ApplySwitch(CommonKeysForPlayerPrefs.MUSIC_KEY, sound.backgroundMusicSource);
            ApplySwitch(CommonKeysForPlayerPrefs.SFX_KEY, sound.uiAndOtherSource);
        }
        PlayerPrefs.Save();
    }

    /// <summary>Marks that the first start-up has run. It is not saved at once: the store's next save takes it along.</summary>
    protected virtual void OnGameFirstLaunch() => PlayerPrefs.SetInt(CommonKeysForPlayerPrefs.FIRST_LAUNCH_KEY, 1);

    /// <summary>
    /// Starts the date check when there is a connection; in either case calls
    /// <see cref="OnLoadFinished"/> at once, without waiting for the check's answer.
    /// </summary>
    protected void CheckInternetConnection()
    {
        if (IsConnectedToInternet())
        {
            SuccessfullConnection();
        }
        else
        {
            Log.Info("No Internet Connection");
            OnLoadFinished();
        }
    }

    /// <summary>Whether the date check is worth starting; the base knows of no connection.</summary>
    protected virtual bool IsConnectedToInternet() => false;

    /// <summary>The request answered: a body that is a whole number greater than the stored day is a new day, anything else the same day.</summary>
    protected virtual void OnCheckDateResponseSuccessful(WebRequest wResponse)
    {
        Log.Info("Date response found");
        if (!TryReadDay(wResponse.Text, out int day))
        {
            OnSameDay();
            return;
        }
        int previous = ExpandedPlayerPrefs.GetInt(PREVIOUS_DAY_KEY, 0, false);
        if (day > previous)
        {
            OnNewDay();
            Log.Info("Previous Day " + previous.ToString(CultureInfo.InvariantCulture));
            ExpandedPlayerPrefs.SetInt(PREVIOUS_DAY_KEY, day, false);
            Log.Info(day.ToString(CultureInfo.InvariantCulture));
        }
        else
        {
            OnSameDay();
        }
    }

    /// <summary>The day number a time server's answer gives: a whole number, blanks around it allowed.</summary>
    protected static bool TryReadDay(string? text, out int day) =>
        int.TryParse(text, NumberStyles.AllowLeadingWhite | NumberStyles.AllowTrailingWhite | NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out day);

    protected virtual void OnNewDay()
    {
    }

    protected virtual void OnSameDay()
    {
    }

    /// <summary>The request failed (no answer, an error status, a timeout).</summary>
    protected virtual void OnCheckDateResponseUnsuccessfull(WebRequest wResponse) => Log.Info("No Date response");

    /// <summary>The start-up is over as far as the connection check goes (the date check may still be running).</summary>
    protected virtual void OnLoadFinished()
    {
    }

    private static void ApplySwitch(string key, Mirrorbeat.Engine.Audio.AudioSource source)
    {
        int stored = PlayerPrefs.GetInt(key, 1);
        if (stored == 0)
        {
            source.Enabled = false;
        }
        else if (PlayerPrefs.GetInt(key, 1) == 1)
        {
            source.Enabled = true;
        }
    }

    /// <summary>
    /// Why the date check got no answer, or null when it got one. A server that says it has no
    /// content for us (204) has answered nothing, not a body to read a day from: that is a failed
    /// check, not the same day.
    /// </summary>
    private static string? DateCheckError(WebRequest request) =>
        request.Error ?? (request.StatusCode == NoContentStatus ? "HTTP/1.1 204 No Content: the server sent no day number" : null);

    private void SuccessfullConnection()
    {
        StartCoroutine(CheckDate());
        OnLoadFinished();
    }

    private IEnumerator CheckDate()
    {
        dateRequestSuccessfull = true;
        var request = PlatformServices.Http.Get(TIME_SERVER_URL, dateRequestTimeoutSeconds, DateResponseMaxBytes);
        yield return request;

        // The server's words are the server's: escaped and cut, they cannot forge or colour a log line.
        if (DateCheckError(request) is { } error)
        {
            Log.Info("Error .. " + LogText.Shown(error));
            dateRequestSuccessfull = false;
        }
        else
        {
            Log.Info("Found ... ==>" + LogText.Shown(request.Text) + "<==");
        }
        if (dateRequestSuccessfull)
        {
            OnCheckDateResponseSuccessful(request);
        }
        else
        {
            OnCheckDateResponseUnsuccessfull(request);
        }
    }
}
