using System.Globalization;
using System.Numerics;
using Mirrorbeat.Engine.Rendering;
using Mirrorbeat.Engine.Scenes;
using Mirrorbeat.Engine.Statics;
using Mirrorbeat.Engine.UI;
using Mirrorbeat.Game.Scenes;
using Mirrorbeat.Game.UI;
using ZOQ;

namespace Mirrorbeat.Game.Showcase;

/// <summary>
/// Gallery page for the score and help panels. "Finish a round" ends a round of the chosen mode
/// with a made-up score and opens a game-over panel; a score that makes the mode's top ten asks
/// for a name on the keyboard before its button's action runs, and goes into that mode's table.
/// The high-score panel pages through the three modes' tables, ten rows each, and the how-to-play
/// panel through four pictures drawn by code.
/// <para>
/// What is stored, all through the typed preference store: each mode's table as a string array of
/// names under "Initials.MODE" and a float array of scores under "HighScore.MODE" (best first, at
/// most ten), and the chosen mode as the int "GameMode".
/// </para>
/// </summary>
public static class ScorePanelsPage
{
    public const string Name = "ScorePanels";
    public const string Title = "Game over, high scores and how to play";

    public static GalleryPage Page { get; } = new(Name, Title, Build) { Summary = AppendSummary };

    [ProcessWide("the page's mode names, never changed")]
    public static readonly string[] Modes = { "Sprint", "Endless", "Mirror" };

    public static void Build()
    {
        // No sound manager is made here: nothing on the page plays a sound.
        PageFrame.AddCamera();
        var canvasObject = PageFrame.AddCanvas();
        var root = canvasObject.Transform;
        UiKit.Label(root, "Heading", Title, 40, new Vector2(0, -320), new Vector2(1240, 56), color: UiKit.AccentColor);

        var highScores = HighScoreColumn(root);
        var rounds = canvasObject.AddComponent<GalleryRounds>();
        rounds.root = root;
        rounds.highScores = highScores;
        RoundColumn(root, rounds);
        HowToPlayColumn(root);
    }

    /// <summary>The rounds finished, whether a name is awaited, and each mode's table length.</summary>
    public static void AppendSummary(List<KeyValuePair<string, string>> lines)
    {
        var rounds = SceneObject.Find(PageFrame.CanvasName)?.GetComponent<GalleryRounds>();
        lines.Add(new("score_rounds", (rounds?.Finished ?? 0).ToString(CultureInfo.InvariantCulture)));
        lines.Add(new("score_waiting_for_name", rounds?.Open is { WaitingForName: true } ? "yes" : "no"));
        for (int mode = 0; mode < Modes.Length; mode++)
        {
            lines.Add(new("score_table_" + Modes[mode].ToLowerInvariant(), HighScoreTable.Load(Modes[mode]).Count.ToString(CultureInfo.InvariantCulture)));
        }
    }

    private static void RoundColumn(Transform root, GalleryRounds rounds)
    {
        var column = UiKit.Panel(root, "RoundColumn", new Vector2(380, 560));
        column.GetComponent<RectTransform>()!.AnchoredPosition = new Vector2(-430, 20);
        var t = column.Transform;
        UiKit.Label(t, "Heading", "A ROUND", 34, new Vector2(0, -240), new Vector2(360, 50), color: UiKit.AccentColor);
        rounds.modeLabel = UiKit.Label(t, "Mode", "", 28, new Vector2(0, -170), new Vector2(360, 40));
        UiKit.Button(t, "ChangeMode", "Change mode", new Vector2(0, -100), new Vector2(300, 60), rounds.NextMode, 26);
        UiKit.Button(t, "FinishRound", "Finish a round", new Vector2(0, -20), new Vector2(300, 60), rounds.FinishRound, 26);
        rounds.lastRound = UiKit.Label(t, "LastRound", "no round played yet", 22, new Vector2(0, 90), new Vector2(350, 120), color: UiKit.MutedTextColor);
        UiKit.Label(t, "Note", "a top-ten score asks for a name\nbefore its button acts", 20, new Vector2(0, 210), new Vector2(350, 60), color: UiKit.MutedTextColor);
    }

    private static GalleryHighScorePanel HighScoreColumn(Transform root)
    {
        var column = UiKit.Panel(root, "HighScoreColumn", new Vector2(400, 560));
        column.GetComponent<RectTransform>()!.AnchoredPosition = new Vector2(0, 20);
        var t = column.Transform;
        // Rows and labels first: the panel refreshes as soon as it is enabled.
        column.SetActive(false);
        var panel = column.AddComponent<GalleryHighScorePanel>();
        panel.numberOfHighScoreTables = Modes.Length;
        panel.numberOfScoresPerTable = HighScoreTable.Capacity;
        panel.highScoreTableTitles.AddRange(Modes);
        panel.highScoreTableTitleLabel = UiKit.Label(t, "TableTitle", "", 34, new Vector2(0, -240), new Vector2(260, 50), color: UiKit.AccentColor);
        for (int i = 0; i < HighScoreTable.Capacity; i++)
        {
            // The rank and name, and the score in a column of its own at the right: a long name
            // (or one in a wider script) is drawn smaller, and never pushes the score out.
            var name = UiKit.Label(t, "Row" + i, "", 24, new Vector2(-45, -180 + 38 * i), new Vector2(270, 36), TextAnchor.MiddleLeft);
            name.ResizeTextForBestFit = true;
            name.ResizeTextMinSize = 10;
            name.ResizeTextMaxSize = 24;
            panel.rows.Add(name);
            panel.scores.Add(UiKit.Label(t, "RowScore" + i, "", 24, new Vector2(135, -180 + 38 * i), new Vector2(90, 36), TextAnchor.MiddleRight));
        }
        UiKit.Button(t, "PrevTable", "<", new Vector2(-160, -240), new Vector2(56, 50), panel.PrevHighScoreTable, 30);
        UiKit.Button(t, "NextTable", ">", new Vector2(160, -240), new Vector2(56, 50), panel.NextHighScoreTable, 30);
        column.SetActive(true);
        return panel;
    }

    private static void HowToPlayColumn(Transform root)
    {
        var column = UiKit.Panel(root, "HowToPlayColumn", new Vector2(380, 560));
        column.GetComponent<RectTransform>()!.AnchoredPosition = new Vector2(430, 20);
        var t = column.Transform;
        var panel = column.AddComponent<GalleryHowToPlayPanel>();
        panel.howToPlayPageTitleText = UiKit.Label(t, "PageTitle", "", 30, new Vector2(0, -240), new Vector2(360, 50), color: UiKit.AccentColor);
        var picture = UiKit.Node(t, "PageImage", UiKit.Center, new Vector2(0, -90), new Vector2(340, 204)).AddComponent<Image>();
        picture.RaycastTarget = false;
        panel.howToPlayPageImage = picture;
        panel.howToPlayPageDescriptionText.Add(UiKit.Label(t, "PageText", "", 22, new Vector2(0, 80), new Vector2(350, 110), color: UiKit.MutedTextColor));
        panel.howToPlayImages.AddRange(HelpPictures.Build());
        UiKit.Button(t, "PrevPage", "< back", new Vector2(-90, 210), new Vector2(160, 56), panel.PrevHowToPlayPage, 24);
        UiKit.Button(t, "NextPage", "next >", new Vector2(90, 210), new Vector2(160, 56), panel.NextHowToPlayPage, 24);
    }
}

/// <summary>The page's rounds: the chosen mode (stored as "GameMode"), and the game-over panel of the round just finished.</summary>
public sealed class GalleryRounds : Component
{
    public Transform root = null!;
    public GalleryHighScorePanel highScores = null!;
    public Text? modeLabel;
    public Text? lastRound;

    /// <summary>The open game-over panel, or none.</summary>
    public GalleryGameOverPanel? Open { get; private set; }

    /// <summary>Rounds finished since the page was built.</summary>
    public int Finished { get; private set; }

    public int Mode
    {
        get
        {
            int mode = ExpandedPlayerPrefs.GetInt(CommonKeysForPlayerPrefs.GAME_MODE_KEY, 0, false);
            return mode >= 0 && mode < ScorePanelsPage.Modes.Length ? mode : 0;
        }
    }

    public void NextMode()
    {
        ExpandedPlayerPrefs.SetInt(CommonKeysForPlayerPrefs.GAME_MODE_KEY, (Mode + 1) % ScorePanelsPage.Modes.Length, false);
        ShowMode();
    }

    /// <summary>Ends a round with a made-up score of 5 to 120.</summary>
    public void FinishRound() => FinishRound(MathF.Round(Vorpin.RandomF(5f, 120f) * 100f) / 100f);

    /// <summary>Ends a round of the chosen mode with <paramref name="score"/> and shows its game-over panel.</summary>
    public void FinishRound(float score)
    {
        if (Open.Exists())
        {
            return;
        }
        Open = GalleryGameOverPanel.Show(root, this, Mode, score);
        Finished++;
        if (lastRound is not null)
        {
            lastRound.Value = string.Create(CultureInfo.InvariantCulture, $"last round: {score:F2} in {ScorePanelsPage.Modes[Mode]}");
        }
    }

    /// <summary>The open panel closed (its action ran).</summary>
    public void Closed(GalleryGameOverPanel panel)
    {
        if (Open == panel)
        {
            Open = null;
        }
        SceneObject.Destroy(panel.SceneObject);
    }

    protected override void Start() => ShowMode();

    private void ShowMode()
    {
        if (modeLabel is not null)
        {
            modeLabel.Value = "mode: " + ScorePanelsPage.Modes[Mode];
        }
    }
}

/// <summary>
/// The page's game-over panel: a score is new when it makes its mode's top ten; the typed name
/// and the score go into that table before the chosen action runs. Restart plays the mode again,
/// next level moves to the next mode and plays it, quit closes the panel.
/// </summary>
public sealed class GalleryGameOverPanel : GameOverPanel
{
    public int mode;
    public float score;
    public GalleryRounds rounds = null!;
    public Text? status;

    /// <summary>Builds the panel for a finished round; it decides at creation whether the score needs a name.</summary>
    public static GalleryGameOverPanel Show(Transform root, GalleryRounds rounds, int mode, float score)
    {
        // Tall enough that QUIT, the last button, keeps clear of the card's bottom edge.
        var card = UiKit.Card(root, "GameOverPanel", new Vector2(640, 480));
        // The fields must be in place before the panel's creation hook reads them.
        card.SetActive(false);
        var panel = card.AddComponent<GalleryGameOverPanel>();
        panel.rounds = rounds;
        panel.mode = mode;
        panel.score = score;
        var t = card.Transform;
        UiKit.Label(t, "Heading", "GAME OVER", 56, new Vector2(0, -150), new Vector2(600, 70), color: UiKit.AccentColor);
        var scoreLabel = UiKit.Label(t, "Score", string.Create(CultureInfo.InvariantCulture, $"score:  {score:F2}"), 40, new Vector2(0, -80), new Vector2(600, 56));
        ScoreOutline.AddTo(scoreLabel);
        panel.status = UiKit.Label(t, "Status", "", 24, new Vector2(0, -25), new Vector2(600, 40), color: UiKit.MutedTextColor);
        panel.restartButton = UiKit.Button(t, "RestartButton", "RESTART", new Vector2(0, 40), new Vector2(340, 60), () => panel.Quit_0_Restart_1_Or_NextLevel_2(1), 28);
        panel.nextLevelButton = UiKit.Button(t, "NextLevelButton", "NEXT MODE", new Vector2(0, 110), new Vector2(340, 60), () => panel.Quit_0_Restart_1_Or_NextLevel_2(2), 28);
        panel.quitButton = UiKit.Button(t, "QuitButton", "QUIT", new Vector2(0, 180), new Vector2(340, 60), () => panel.Quit_0_Restart_1_Or_NextLevel_2(0), 28);
        card.SetActive(true);
        return panel;
    }

    /// <summary>Whether a name is still wanted (the base's flag).</summary>
    public bool WaitingForName => playerHasANewHighScore;

    public override void GameOver()
    {
        base.GameOver();
        if (status is not null)
        {
            status.Value = playerHasANewHighScore ? "a new high score! choose, then type your name" : "not in the top ten this time";
        }
    }

    protected override bool DoesPlayerHaveANewHighScore() => HighScoreTable.Load(ScorePanelsPage.Modes[mode]).Qualifies(score);

    protected override void AddingNameAndScoreToHighScore(string playerName)
    {
        Store(playerName);
        base.AddingNameAndScoreToHighScore(playerName);
    }

    /// <summary>
    /// A cancelled name keeps the default one: the score goes into its table as it would with
    /// nothing typed, and the buttons work again, each acting at once now.
    /// </summary>
    protected override void NameEntryDismissed()
    {
        Store(HighScoreTable.NoName);
        playerHasANewHighScore = false;
        foreach (var button in new[] { restartButton, nextLevelButton, quitButton })
        {
            if (button is not null)
            {
                button.Interactable = true;
            }
        }
        if (status is not null)
        {
            status.Value = "kept as " + HighScoreTable.NoName + "; choose what next";
        }
    }

    private void Store(string playerName)
    {
        var table = HighScoreTable.Load(ScorePanelsPage.Modes[mode]);
        table.Insert(playerName, score);
        table.Save();
        rounds.highScores.ShowTable(mode);
    }

    protected override void Restart()
    {
        base.Restart();
        rounds.Closed(this);
        rounds.FinishRound();
    }

    protected override void NextLevel()
    {
        base.NextLevel();
        rounds.Closed(this);
        rounds.NextMode();
        rounds.FinishRound();
    }

    protected override void BackToMainMenu()
    {
        base.BackToMainMenu();
        rounds.Closed(this);
    }
}

/// <summary>The page's high-score panel: each row shows a rank and a name, and beside it the score, of the table on show.</summary>
public sealed class GalleryHighScorePanel : HighScorePanel
{
    public List<Text> rows = new();
    public List<Text> scores = new();
    private HighScoreTable? table;

    /// <summary>The table on show.</summary>
    public int TableIndex => currentHighScoreTableIndex;

    /// <summary>Every row asked for, in order, since the page was built.</summary>
    public List<int> RowsAsked { get; } = new();

    /// <summary>Shows the table of <paramref name="index"/> (after a new high score there).</summary>
    public void ShowTable(int index)
    {
        currentHighScoreTableIndex = Math.Clamp(index, 0, Math.Max(0, numberOfHighScoreTables - 1));
        RefreshHighScoreTable();
    }

    protected override void OnHighScoreTableModeChanged()
    {
        base.OnHighScoreTableModeChanged();
        table = HighScoreTable.Load(ScorePanelsPage.Modes[currentHighScoreTableIndex]);
    }

    protected override void SetHighScoreUIElementsAt(int highScorePosition)
    {
        RowsAsked.Add(highScorePosition);
        if (highScorePosition >= rows.Count)
        {
            return;
        }
        var t = table;
        bool filled = t is not null && highScorePosition < t.Count;
        rows[highScorePosition].Value = filled
            ? string.Create(CultureInfo.InvariantCulture, $"{highScorePosition + 1,2}.  {t!.NameAt(highScorePosition)}")
            : string.Create(CultureInfo.InvariantCulture, $"{highScorePosition + 1,2}.  -");
        if (highScorePosition < scores.Count)
        {
            scores[highScorePosition].Value = filled ? t!.ScoreAt(highScorePosition).ToString("F2", CultureInfo.InvariantCulture) : "";
        }
    }
}

/// <summary>The page's help: four pictures with a title and a line of description each.</summary>
public sealed class GalleryHowToPlayPanel : HowToPlayPanel
{
    [ProcessWide("the help pages' titles, never changed")]
    public static readonly string[] Titles = { "Jump", "Spikes", "Two worlds", "The beat" };

    [ProcessWide("the help pages' descriptions, never changed")]
    public static readonly string[] Descriptions =
    {
        "Hold the button: both runners\njump whenever they stand on ground.",
        "Touch a spike and the run is over.\nJump them.",
        "The lower world mirrors the upper one:\nwatch both.",
        "The music pulses the picture\nand flips it upside down.",
    };

    public int PageIndex => currentHowToPlayPageIndex;

    protected override void SetHowToPlayPageText()
    {
        int page = currentHowToPlayPageIndex;
        if ((uint)page >= (uint)Titles.Length)
        {
            return;
        }
        if (howToPlayPageTitleText is not null)
        {
            howToPlayPageTitleText.Value = string.Create(CultureInfo.InvariantCulture, $"{page + 1}/{howToPlayImages.Count}  {Titles[page]}");
        }
        if (howToPlayPageDescriptionText.Count > 0)
        {
            howToPlayPageDescriptionText[0].Value = Descriptions[page];
        }
    }
}

/// <summary>The help pictures, drawn into small textures: a jump, spikes, the mirrored lanes, a flip.</summary>
internal static class HelpPictures
{
    private const int Width = 200;
    private const int Height = 120;

    private static readonly Color Sky = new(0.08f, 0.07f, 0.16f, 1f);
    private static readonly Color Floor = new(0.95f, 0.45f, 0.85f, 1f);
    private static readonly Color MirrorFloor = new(0.4f, 0.75f, 1f, 1f);
    private static readonly Color Runner = new(1f, 0.9f, 0.95f, 1f);
    private static readonly Color Spike = new(1f, 0.55f, 0.3f, 1f);
    private static readonly Color Trail = new(0.8f, 0.8f, 0.9f, 0.6f);

    public static Sprite[] Build() => new[]
    {
        Picture("JumpPicture", Jump),
        Picture("SpikesPicture", Spikes),
        Picture("MirrorPicture", Mirror),
        Picture("BeatPicture", Beat),
    };

    private static Sprite Picture(string name, Action<Texture2D> draw)
    {
        var texture = new Texture2D(name, Width, Height);
        Fill(texture, 0, 0, Width, Height, Sky);
        draw(texture);
        texture.Apply();
        return Sprite.FromTexture(name, texture, Vector2.One);
    }

    private static void Jump(Texture2D t)
    {
        Fill(t, 0, 92, Width, 4, Floor);
        for (int i = 0; i <= 10; i++)
        {
            // The arc of a jump: a parabola from the take-off to the landing.
            float x = 30 + i * 14;
            float y = 80 - 50 * (1 - MathF.Pow((i - 5) / 5f, 2));
            Fill(t, (int)x, (int)y, 5, 5, Trail);
        }
        Fill(t, 92, 18, 16, 16, Runner);
    }

    private static void Spikes(Texture2D t)
    {
        Fill(t, 0, 92, Width, 4, Floor);
        Triangle(t, 90, 92, 20, 26, Spike);
        Triangle(t, 112, 92, 20, 26, Spike);
        Fill(t, 40, 76, 16, 16, Runner);
        Fill(t, 150, 20, 6, 30, Spike);
        Fill(t, 150, 56, 6, 6, Spike);
    }

    private static void Mirror(Texture2D t)
    {
        Fill(t, 0, 56, Width, 3, Floor);
        Fill(t, 0, 61, Width, 3, MirrorFloor);
        Fill(t, 60, 40, 16, 16, Runner);
        Fill(t, 60, 64, 16, 16, Runner);
        Triangle(t, 130, 56, 18, 20, Spike);
        InvertedTriangle(t, 130, 64, 18, 20, Spike);
    }

    private static void Beat(Texture2D t)
    {
        for (int ring = 0; ring < 3; ring++)
        {
            Ring(t, 100, 60, 20 + ring * 16, 3, new Color(0.98f, 0.78f, 0.25f, 1f - ring * 0.3f));
        }
        // Two arrows: up on the left, down on the right, for the flip.
        Triangle(t, 30, 50, 22, 20, MirrorFloor);
        Fill(t, 37, 50, 8, 24, MirrorFloor);
        InvertedTriangle(t, 170, 70, 22, 20, Floor);
        Fill(t, 177, 46, 8, 24, Floor);
    }

    private static void Fill(Texture2D t, int x, int y, int w, int h, Color c)
    {
        for (int yy = y; yy < y + h; yy++)
        {
            for (int xx = x; xx < x + w; xx++)
            {
                t.SetPixel(xx, yy, c);
            }
        }
    }

    /// <summary>A triangle standing on (<paramref name="centerX"/>, <paramref name="baseY"/>), pointing up.</summary>
    private static void Triangle(Texture2D t, int centerX, int baseY, int width, int height, Color c)
    {
        for (int row = 0; row < height; row++)
        {
            int half = (int)(width / 2f * (row + 1) / height);
            Fill(t, centerX - half, baseY - height + row, 2 * half, 1, c);
        }
    }

    /// <summary>A triangle hanging from (<paramref name="centerX"/>, <paramref name="baseY"/>), pointing down.</summary>
    private static void InvertedTriangle(Texture2D t, int centerX, int baseY, int width, int height, Color c)
    {
        for (int row = 0; row < height; row++)
        {
            int half = (int)(width / 2f * (height - row) / height);
            Fill(t, centerX - half, baseY + row, 2 * half, 1, c);
        }
    }

    private static void Ring(Texture2D t, int cx, int cy, int radius, int thickness, Color c)
    {
        for (int y = cy - radius; y <= cy + radius; y++)
        {
            for (int x = cx - radius; x <= cx + radius; x++)
            {
                float d = MathF.Sqrt((x - cx) * (x - cx) + (y - cy) * (y - cy));
                if (d <= radius && d >= radius - thickness)
                {
                    t.SetPixel(x, y, c);
                }
            }
        }
    }
}
