using Mirrorbeat.Engine.Logging;

namespace ZOQ;

/// <summary>
/// One mode's top ten, best first, as the typed store keeps it: names as a string array under
/// "Initials.MODE" and scores as a float array under "HighScore.MODE". A game names its modes;
/// the table knows only the name it was loaded under, and saves back there.
/// </summary>
public sealed class HighScoreTable
{
    private HighScoreTable(string mode) => Mode = mode;

    /// <summary>The most rows a table keeps.</summary>
    public const int Capacity = 10;

    /// <summary>The name a score gets when the player finishes the keyboard with nothing typed.</summary>
    public const string NoName = "PLAYER";

    private readonly List<string> names = new();
    private readonly List<float> scores = new();

    /// <summary>The mode whose table this is, as its keys name it.</summary>
    public string Mode { get; }

    /// <summary>Rows held, at most <see cref="Capacity"/>.</summary>
    public int Count => names.Count;

    /// <summary>The name in <paramref name="row"/> (0 is the best).</summary>
    public string NameAt(int row) => names[row];

    /// <summary>The score in <paramref name="row"/> (0 is the best).</summary>
    public float ScoreAt(int row) => scores[row];

    /// <summary>Where the names of <paramref name="mode"/>'s table are stored.</summary>
    public static string NamesKey(string mode) => CommonKeysForPlayerPrefs.INITIALS_FOR_HIGH_SCORE_KEY + "." + mode;

    /// <summary>Where the scores of <paramref name="mode"/>'s table are stored.</summary>
    public static string ScoresKey(string mode) => CommonKeysForPlayerPrefs.SCORE_FOR_HIGH_SCORE_KEY + "." + mode;

    /// <summary>The stored table of <paramref name="mode"/>; a damaged pair of arrays keeps the rows both still have.</summary>
    public static HighScoreTable Load(string mode)
    {
        var table = new HighScoreTable(mode);
        string[] storedNames = ExpandedPlayerPrefs.GetStringArray(NamesKey(mode));
        float[] storedScores = ExpandedPlayerPrefs.GetFloatArray(ScoresKey(mode));
        if (storedNames.Length != storedScores.Length)
        {
            Log.Warning($"The {mode} high-score table has {storedNames.Length} names and {storedScores.Length} scores; the rows with both are kept");
        }
        int rows = Math.Min(Capacity, Math.Min(storedNames.Length, storedScores.Length));
        for (int i = 0; i < rows; i++)
        {
            table.names.Add(storedNames[i]);
            table.scores.Add(storedScores[i]);
        }
        return table;
    }

    /// <summary>Whether <paramref name="score"/> would make the table: a free row, or better than the last.</summary>
    public bool Qualifies(float score) => float.IsFinite(score) && (Count < Capacity || score > scores[^1]);

    /// <summary>Puts the score in its place (after equal ones) and drops what falls off the end.</summary>
    public void Insert(string name, float score)
    {
        string shown = string.IsNullOrWhiteSpace(name) ? NoName : name.Trim();
        int at = 0;
        while (at < scores.Count && scores[at] >= score)
        {
            at++;
        }
        names.Insert(at, shown);
        scores.Insert(at, score);
        if (names.Count > Capacity)
        {
            names.RemoveAt(Capacity);
            scores.RemoveAt(Capacity);
        }
    }

    /// <summary>Stores the table back under its mode's keys; a refused write is logged.</summary>
    public void Save()
    {
        if (!ExpandedPlayerPrefs.SetStringArray(NamesKey(Mode), names.ToArray()) || !ExpandedPlayerPrefs.SetFloatArray(ScoresKey(Mode), scores.ToArray()))
        {
            Log.Error($"The {Mode} high-score table could not be stored");
        }
    }
}
