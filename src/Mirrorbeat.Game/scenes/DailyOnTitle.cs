using Mirrorbeat.Engine.Logging;
using Mirrorbeat.Engine.Scenes;
using Mirrorbeat.Engine.Statics;
using Mirrorbeat.Engine.UI;
using Mirrorbeat.Game.Play;
using Mirrorbeat.Game.UI;

namespace Mirrorbeat.Game.Scenes;

/// <summary>
/// Presses DAILY once the title shows and the date check has found the day, once per process
/// (--daily). When the check ends without a day, <see cref="Refused"/> says why and nothing is
/// pressed: the host decides what a run asked to be the day's does then.
/// </summary>
public sealed class DailyOnTitle : Component
{
    private static bool done;
    private static string? refused;

    /// <summary>The title's DAILY; null where the game has no time server to learn the day from.</summary>
    public Button? daily;

    public SceneObject titlePanel = null!;

    static DailyOnTitle() => ClassState.Register(typeof(DailyOnTitle), () =>
    {
        done = false;
        refused = null;
    }, nameof(done), nameof(refused));

    /// <summary>Why --daily could not begin the day's run; null while it may yet, or did.</summary>
    public static string? Refused => refused;

    protected override void Update()
    {
        if (done || !titlePanel.ActiveInHierarchy)
        {
            return;
        }
        if (daily is null)
        {
            Refuse("--daily needs today's day number from a time server, and none is set (--time-server URL or timeServerUrl)");
            return;
        }
        if (DailyTrack.Today is null)
        {
            if (StartupReport.DateCheck != StartupReport.NoDateCheck)
            {
                Refuse("--daily needs today's day number, and the time server's date check found none");
            }
            return;
        }
        done = true;
        daily.Press();
    }

    private static void Refuse(string why)
    {
        done = true;
        refused = why;
        Log.Warning(why);
    }
}
