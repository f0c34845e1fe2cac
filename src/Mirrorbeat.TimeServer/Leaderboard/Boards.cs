using Mirrorbeat.Game.Play;

namespace Mirrorbeat.TimeServer.Leaderboard;

/// <summary>The boards there are: "main" for all time, and "daily-DAY" for each day's track.</summary>
public static class Boards
{
    public const string Main = "main";

    /// <summary>True for "main" and for "daily-" followed by a day number without sign or leading zero.</summary>
    public static bool IsKnown(string board) => board == Main || DailyTrack.TryDayOf(board, out _);
}
