using System.Globalization;
using Mirrorbeat.Engine.Scenes;
using Mirrorbeat.Engine.UI;
using Mirrorbeat.Game.UI;

namespace Mirrorbeat.Game.Play;

/// <summary>
/// The title's DAILY: pressable once the date check has found the day (its note then names the
/// day), and until then greyed, its note saying why there is no track of the day. The check may
/// answer while the title shows, so the entry looks every frame.
/// </summary>
public sealed class DailyEntry : Component
{
    public Button button = null!;
    public Text note = null!;

    private int shownDay = int.MinValue;
    private string? shownCheck;

    protected override void Update()
    {
        // Written again only when the check's outcome or its day changes, not every frame.
        if (StartupReport.Today == shownDay && ReferenceEquals(StartupReport.DateCheck, shownCheck))
        {
            return;
        }
        shownDay = StartupReport.Today;
        shownCheck = StartupReport.DateCheck;
        note.Value = DailyTrack.Unavailable ?? "day " + shownDay.ToString(CultureInfo.InvariantCulture);
        button.Interactable = DailyTrack.Today is not null;
    }
}
