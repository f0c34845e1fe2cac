using System.Globalization;
using Mirrorbeat.Game.Lanes;
using Mirrorbeat.Game.UI;

namespace Mirrorbeat.Game.Play;

/// <summary>
/// The track of the day: the built-in song and chart on a layout laid from the day number the
/// start-up's date check found, so every player meets the same structures that day, and its id
/// ("daily-20457") keeps its best score and best run apart from every other day's. The day is the
/// one the game started on: a run begun before midnight plays, and counts, on its own day.
/// </summary>
public static class DailyTrack
{
    public const string Prefix = "daily-";

    /// <summary>The largest day a daily id carries (seven digits: the year 29349).</summary>
    public const int MaxDay = 9_999_999;

    /// <summary>The id of day <paramref name="day"/>'s track, which is also its board's name.</summary>
    public static string IdOf(int day) => Prefix + day.ToString(CultureInfo.InvariantCulture);

    /// <summary>Day <paramref name="day"/>'s track: the built-in song, its layout seeded from the day.</summary>
    public static Track For(int day)
    {
        ArgumentOutOfRangeException.ThrowIfNegative(day);
        ArgumentOutOfRangeException.ThrowIfGreaterThan(day, MaxDay);
        var song = Track.BuiltIn;
        string id = IdOf(day);
        return new Track(id, "Daily " + day.ToString(CultureInfo.InvariantCulture), song.MusicClip, song.Grid, song.Chart, song.PassSeconds)
        {
            LayoutSeed = LearnableTrack.SeedOf(id),
        };
    }

    /// <summary>True when <paramref name="id"/> is a daily id: the prefix and a day without sign or leading zero.</summary>
    public static bool TryDayOf(string? id, out int day)
    {
        day = -1;
        if (id is null || !id.StartsWith(Prefix, StringComparison.Ordinal))
        {
            return false;
        }
        var digits = id.AsSpan(Prefix.Length);
        return digits.Length is > 0 and <= 7 && (digits[0] != '0' || digits.Length == 1)
            && int.TryParse(digits, NumberStyles.None, CultureInfo.InvariantCulture, out day);
    }

    /// <summary>Today's track, or null while the date check has found no day (see <see cref="Unavailable"/>).</summary>
    public static Track? Today
    {
        get
        {
            int day = StartupReport.Today;
            if (day is < 0 or > MaxDay)
            {
                return null;
            }
            // Asked every frame the title shows: the day's track is made once.
            if (today is null || todayDay != day)
            {
                today = For(day);
                todayDay = day;
            }
            return today;
        }
    }

    private static Track? today;
    private static int todayDay = -1;

    /// <summary>Why there is no track of the day, in a few words; null when there is one.</summary>
    public static string? Unavailable => Today is not null ? null
        : StartupReport.DateCheck == StartupReport.NoDateCheck ? "checking the date..."
        : "no date from the time server";

    private static Track? before;

    static DailyTrack() => Mirrorbeat.Engine.Statics.ClassState.Register(typeof(DailyTrack), () =>
    {
        before = null;
        today = null;
        todayDay = -1;
    }, nameof(before), nameof(today), nameof(todayDay));

    /// <summary>The runs play today's track from now on (the track before it is remembered); false when there is none.</summary>
    public static bool Enter()
    {
        if (Today is not { } today)
        {
            return false;
        }
        if (!TryDayOf(Track.Current.Id, out _))
        {
            before = Track.Current;
        }
        Track.Current = today;
        return true;
    }

    /// <summary>On the way back to the title: the runs play the track they played before the day's, if the day's is playing.</summary>
    public static void Leave()
    {
        if (TryDayOf(Track.Current.Id, out _))
        {
            Track.Current = before ?? Track.BuiltIn;
            before = null;
        }
    }

    /// <summary>The track a recorded run names ("builtin" or a daily id); null for one this game cannot lay.</summary>
    public static Track? Resolve(string recorded, string builtInName) =>
        recorded == builtInName ? Track.BuiltIn : TryDayOf(recorded, out int day) ? For(day) : null;
}
