using Mirrorbeat.Engine.Logging;
using Mirrorbeat.Engine.Scenes;
using Mirrorbeat.Engine.UI;

namespace Mirrorbeat.Game.UI;

/// <summary>
/// Pages through several high-score tables (one per game mode, say), showing each table's title
/// and asking <see cref="SetHighScoreUIElementsAt"/> to fill each row, which a game's subclass
/// does; the base stores and shows no scores. Every enabling of the panel starts at table 0.
/// Hooks: enabled (back to table 0, refresh).
/// </summary>
public class HighScorePanel : Component
{
    public int numberOfHighScoreTables;
    public int numberOfScoresPerTable;

    /// <summary>Shows the current table's title; may be left out.</summary>
    public Text? highScoreTableTitleLabel;

    /// <summary>One title per table.</summary>
    public List<string> highScoreTableTitles = new();

    /// <summary>The table shown, 0 to <see cref="numberOfHighScoreTables"/> - 1.</summary>
    protected int currentHighScoreTableIndex;

    public virtual void NextHighScoreTable()
    {
        int next = currentHighScoreTableIndex + 1;
        currentHighScoreTableIndex = next < numberOfHighScoreTables ? next : 0;
        RefreshHighScoreTable();
    }

    public virtual void PrevHighScoreTable()
    {
        currentHighScoreTableIndex--;
        if (currentHighScoreTableIndex < 0)
        {
            currentHighScoreTableIndex = numberOfHighScoreTables - 1;
        }
        RefreshHighScoreTable();
    }

    /// <summary>The base: the title label, if set, shows the current table's title.</summary>
    protected virtual void OnHighScoreTableModeChanged()
    {
        if (highScoreTableTitleLabel is null)
        {
            return;
        }
        if ((uint)currentHighScoreTableIndex >= (uint)highScoreTableTitles.Count)
        {
            // A scene with fewer titles than tables: the label keeps what it showed.
            Log.Error($"The high-score panel has no title for table {currentHighScoreTableIndex}");
            return;
        }
        highScoreTableTitleLabel.Value = highScoreTableTitles[currentHighScoreTableIndex];
    }

    /// <summary>Fills row <paramref name="highScorePosition"/> of the current table. The base: nothing.</summary>
    protected virtual void SetHighScoreUIElementsAt(int highScorePosition)
    {
    }

    protected override void OnEnable()
    {
        currentHighScoreTableIndex = 0;
        RefreshHighScoreTable();
    }

    /// <summary>Shows the current table again: its title, then each row in ascending order.</summary>
    protected void RefreshHighScoreTable()
    {
        OnHighScoreTableModeChanged();
        for (int i = 0; i < numberOfScoresPerTable; i++)
        {
            SetHighScoreUIElementsAt(i);
        }
    }
}
