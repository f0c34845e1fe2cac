using Mirrorbeat.Engine.Platform;
using Mirrorbeat.Engine.Scenes;
using ZOQ;

namespace Mirrorbeat.Game.UI;

/// <summary>
/// The game's start-up script, on its own object in the splash scene. Beyond the start-up settings
/// it runs the date check once per launch, against the time server the deployment configured (the
/// placeholder otherwise, which fails at once without touching the network), and notes the outcome
/// for the run summary, with the day number the server answered: the track of the day is laid from it. The object outlives the
/// splash only while its request runs, so a slow server still gets its answer logged, and then
/// removes itself.
/// </summary>
public sealed class KQMenuLoadScript : MenuLoadScript
{
    /// <summary>The configured time server; empty or null keeps the placeholder.</summary>
    public string? timeServerUrl;

    public override string TIME_SERVER_URL => string.IsNullOrWhiteSpace(timeServerUrl) ? base.TIME_SERVER_URL : timeServerUrl.Trim();

    protected override void Start()
    {
        base.Start();
        SceneObject.DontDestroyOnLoad(SceneObject);
        CheckInternetConnection();
    }

    /// <summary>Whether the network is there is for the request itself to find out; a failed one is cheap.</summary>
    protected override bool IsConnectedToInternet() => true;

    protected override void OnCheckDateResponseSuccessful(WebRequest wResponse)
    {
        base.OnCheckDateResponseSuccessful(wResponse);
        // The day the server answered is today, whatever was stored before (a clock put back included).
        if (TryReadDay(wResponse.Text, out int day) && day >= 0)
        {
            StartupReport.Today = day;
        }
        Finish();
    }

    protected override void OnNewDay() => StartupReport.DateCheck = "new_day";

    protected override void OnSameDay() => StartupReport.DateCheck = "same_day";

    protected override void OnCheckDateResponseUnsuccessfull(WebRequest wResponse)
    {
        base.OnCheckDateResponseUnsuccessfull(wResponse);
        StartupReport.DateCheck = "unsuccessful";
        Finish();
    }

    private void Finish()
    {
        StartupReport.PreviousDay = ExpandedPlayerPrefs.GetInt(PREVIOUS_DAY_KEY, 0, false);
        SceneObject.Destroy(SceneObject);
    }
}
