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

    public Button daily = null!;

    static DailyOnTitle() => ClassState.Register(typeof(DailyOnTitle), () =>
    {
        done = false;
        refused = null;
    }, nameof(done), nameof(refused));

    /// <summary>Why --daily could not begin the day's run; null while it may yet, or did.</summary>
    public static string? Refused => refused;

    protected override void Update()
    {
        if (done || !daily.SceneObject.ActiveInHierarchy)
        {
            return;
        }
        if (DailyTrack.Today is null)
        {
            if (StartupReport.DateCheck != StartupReport.NoDateCheck)
            {
                done = true;
                refused = "--daily needs today's day number, and the date check found none (is --time-server or timeServerUrl set, and does it answer?)";
                Log.Warning(refused);
            }
            return;
        }
        done = true;
        daily.Press();
    }
}
