using System.Globalization;

namespace Mirrorbeat.TimeServer.Leaderboard;

/// <summary>The boards there are: "main" for all time, and "daily-DAY" for each day's track.</summary>
public static class Boards
{
    public const string Main = "main";

    private const string DailyPrefix = "daily-";

    /// <summary>True for "main" and for "daily-" followed by a day number without sign or leading zero.</summary>
    public static bool IsKnown(string board)
    {
        if (board == Main)
        {
            return true;
        }
        if (!board.StartsWith(DailyPrefix, StringComparison.Ordinal))
        {
            return false;
        }
        var digits = board.AsSpan(DailyPrefix.Length);
        return digits.Length is > 0 and <= 7 && (digits[0] != '0' || digits.Length == 1)
            && int.TryParse(digits, NumberStyles.None, CultureInfo.InvariantCulture, out _);
    }
}
