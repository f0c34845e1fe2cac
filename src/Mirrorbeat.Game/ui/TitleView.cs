using System.Numerics;
using Mirrorbeat.Engine.Scenes;
using Mirrorbeat.Engine.UI;

namespace Mirrorbeat.Game.UI;

/// <summary>
/// The title: the name, the tagline, PLAY and OPTIONS (and QUIT where the game can close itself)
/// and the jump hint (with a line under it when this run saves nothing, and one under the tagline
/// while the music is switched off), and beside them the
/// previous and best score labels. Confirm and Jump play.
/// </summary>
public sealed record TitleView(SceneObject Panel, Button Start, Button Options, Text PreviousScore, Text BestScore, Button? Quit = null)
{
    /// <summary>WATCH BEST RUN under the best score, when there is a best run to watch.</summary>
    public Button? WatchBest { get; init; }

    /// <summary>LEADERBOARD under the previous score, when the player set a leaderboard.</summary>
    public Button? Leaderboard { get; init; }

    /// <summary>DAILY under WATCH BEST RUN: a run on the track of the day, or, while there is none, why not.</summary>
    public Button? Daily { get; init; }

    /// <summary>The line under DAILY: the day, or why there is no track of the day.</summary>
    public Text? DailyNote { get; init; }

    /// <summary>TRACKS under the best score, where the game can open song files.</summary>
    public Button? Tracks { get; init; }

    /// <summary>The line under the buttons that names the track chosen (or why a file did not open); there with <see cref="Tracks"/>.</summary>
    public Text? TrackLine { get; init; }

    /// <summary>Width of the "previous" and "best" labels: they end where the options card begins.</summary>
    private const float ScoreLabelWidth = 240;

    // Two lines of this size fill a little less than the 94 canvas units between the floors' edges.
    private const float ScoreLabelFontSize = 32;
    private const float ScoreLabelHeight = 72;

    /// <param name="storageNotice">Why this run cannot save scores or settings, in a few words; null when it can.</param>
    /// <param name="quit">Opens the card that asks before quitting; null where a game does not close itself (phones).</param>
    /// <param name="watchBest">Plays the best run again; null when there is none to watch (no button then).</param>
    /// <param name="leaderboard">Opens the leaderboard's card; null without a leaderboard (no button then).</param>
    /// <param name="daily">Begins a run on the track of the day; while the day is unknown DAILY is greyed and says why.</param>
    /// <param name="tracks">Opens the TRACKS card; null where the game cannot open song files (no button or track line then).</param>
    public static TitleView Build(Transform root, Action start, Action showOptions, string? storageNotice, Action? quit = null, Action? watchBest = null, Action? leaderboard = null,
        Action? daily = null, Action? tracks = null)
    {
        var title = UiKit.Stretched(root, "MainMenuPanel");
        // The stars stream through the title's sky; the name and the tagline sit on a plate of
        // their own so nothing moves behind the words.
        UiKit.Plate(title.Transform, "HeadingPlate", new Vector2(0, -173), new Vector2(1140, 178));
        UiKit.Label(title.Transform, "Title", "MIRRORBEAT", 104, new Vector2(0, -190), new Vector2(1100, 130), color: UiKit.AccentColor);
        UiKit.Label(title.Transform, "Tagline", "one touch  -  two worlds  -  one beat", 30, new Vector2(0, -112), new Vector2(1000, 44), color: UiKit.MutedTextColor);
        var play = UiKit.Button(title.Transform, "StartButton", "PLAY", new Vector2(0, 10), new Vector2(340, 92), start, 46);
        var options = UiKit.Button(title.Transform, "OptionsButton", "OPTIONS", new Vector2(0, 122), new Vector2(340, 72), showOptions, 32);
        var quitButton = quit is null ? null : UiKit.Button(title.Transform, "QuitButton", "QUIT", new Vector2(0, 204), new Vector2(340, 56), quit, 28);
        var watch = watchBest is null ? null : UiKit.Button(title.Transform, "WatchBestButton", "WATCH BEST RUN", new Vector2(430, 128), new Vector2(240, 50), watchBest, 22);
        var board = leaderboard is null ? null : UiKit.Button(title.Transform, "LeaderboardButton", "LEADERBOARD", new Vector2(-430, 128), new Vector2(240, 50), leaderboard, 22);
        var dailyButton = daily is null ? null : UiKit.Button(title.Transform, "DailyButton", "DAILY", new Vector2(430, 188), new Vector2(240, 50), daily, 22);
        var dailyNote = daily is null ? null : UiKit.Label(title.Transform, "DailyNote", "", 18, new Vector2(430, 228), new Vector2(300, 26), color: UiKit.MutedTextColor);
        // Under the best score, which is the chosen track's: Down from PLAY comes to it first.
        var tracksButton = tracks is null ? null : UiKit.Button(title.Transform, "TracksButton", "TRACKS", new Vector2(430, 75), new Vector2(240, 40), tracks, 22);
        var trackLine = tracks is null ? null
            : UiKit.Label(title.Transform, "TrackLine", "", 22, new Vector2(0, string.IsNullOrEmpty(storageNotice) ? 252 : 222), new Vector2(1200, 30), color: UiKit.MutedTextColor);
        ControlHint.On(UiKit.Label(title.Transform, "Hint", "", 24, new Vector2(0, 300), new Vector2(1200, 40), color: UiKit.MutedTextColor), ControlHints.Title);
        AddStorageNotice(title.Transform, storageNotice);
        var musicOff = UiKit.Label(title.Transform, "MusicOffNotice", "", 22, new Vector2(0, -64), new Vector2(1200, 30), color: UiKit.AccentColor);
        title.AddComponent<MusicOffNotice>().text = musicOff;
        var controls = title.AddComponent<PanelControls>();
        controls.confirm = play;
        controls.jump = play;

        // The labels are not part of the panel: they stay up under the options and donation cards,
        // which leave them clear, while the credits card, built later, hides both whole. No card
        // ever cuts one in half. They sit in the band where the two lanes' walls meet, between the
        // floors' lit edges, so no lane line runs through them.
        var previous = UiKit.Label(root, "PreviousScore", "previous\n0.00", ScoreLabelFontSize, new Vector2(-430, 0), new Vector2(ScoreLabelWidth, ScoreLabelHeight));
        var best = UiKit.Label(root, "BestScore", "best\n0.00", ScoreLabelFontSize, new Vector2(430, 0), new Vector2(ScoreLabelWidth, ScoreLabelHeight), color: UiKit.AccentColor);
        return new TitleView(title, play, options, previous, best, quitButton)
        {
            WatchBest = watch, Leaderboard = board, Daily = dailyButton, DailyNote = dailyNote, Tracks = tracksButton, TrackLine = trackLine,
        };
    }

    /// <summary>A small line on the title when this run saves nothing, so a player knows before a best score is lost.</summary>
    private static void AddStorageNotice(Transform title, string? notice)
    {
        if (!string.IsNullOrEmpty(notice))
        {
            UiKit.Label(title, "StorageNotice", notice, 22, new Vector2(0, 250), new Vector2(1200, 34), color: UiKit.MutedTextColor);
        }
    }
}
