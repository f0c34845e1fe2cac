using System.Globalization;
using Mirrorbeat.Engine.Scenes;
using Mirrorbeat.Engine.UI;
using Mirrorbeat.Game.UI;

namespace Mirrorbeat.Game.Play;

/// <summary>
/// The title's DAILY: pressable once the date check has found the day (its note then names the
/// day), and until then greyed, its note saying why there is no track of the day (no time server
/// set, the check still on its way, or no day in its answer). The check may
/// answer while the title shows, so the entry looks every frame.
/// </summary>
public sealed class DailyEntry : Component
{
    public Button button = null!;
    public Text note = null!;

    /// <summary>False where no time server is set: the note then says DAILY needs one.</summary>
    public bool hasTimeServer = true;

    /// <summary>The note of a game with no time server to learn the day from.</summary>
    public const string NeedsTimeServer = "needs a time server";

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
        note.Value = !hasTimeServer ? NeedsTimeServer
            : DailyTrack.Unavailable ?? "day " + shownDay.ToString(CultureInfo.InvariantCulture);
        button.Interactable = DailyTrack.Today is not null;
    }
}
