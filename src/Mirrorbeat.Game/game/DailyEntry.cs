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

    private string? shown;

    protected override void Update()
    {
        string line = DailyTrack.Unavailable
            ?? "day " + StartupReport.Today.ToString(CultureInfo.InvariantCulture);
        if (line == shown)
        {
            return;
        }
        shown = line;
        note.Value = line;
        button.Interactable = DailyTrack.Today is not null;
    }
}
