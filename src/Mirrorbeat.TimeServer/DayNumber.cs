namespace Mirrorbeat.TimeServer;

/// <summary>Whole days since 1970-01-01, counted in UTC: the number the game's date check compares.</summary>
public static class DayNumber
{
    private static readonly int epochDay = new DateOnly(1970, 1, 1).DayNumber;

    public static int For(DateTimeOffset instant) => DateOnly.FromDateTime(instant.UtcDateTime).DayNumber - epochDay;
}
