using System.Globalization;
using Mirrorbeat.Engine.Logging;
using ZOQ;

namespace Mirrorbeat.Game.Play;

/// <summary>
/// The game's stored numbers, checked as they are read. The preference file is the player's
/// to edit and can be damaged: a volume of NaN used as it stands turns every sample of the mix into
/// NaN, and a best score of infinity can never be beaten. A value that makes no sense is put right
/// in the store as it is found (removed, or clamped), so it is reported once and every later read,
/// the next save included, sees the repaired value.
/// </summary>
public static class StoredNumbers
{
    private const float DefaultVolume = 1f;
    private const float DefaultBestScore = 0f;

    /// <summary>Key of the music volume (a float, 0..1).</summary>
    public const string VolumeKey = KQUIManager.VOLUME_KEY;

    /// <summary>Key of the best score of the built-in track (a float of seconds); other tracks keep theirs beside it (<see cref="Track.KeyOf"/>).</summary>
    public const string BestScoreKey = KQUIManager.BEST_SCORE_KEY;

    /// <summary>Key of the number of runs ever begun on this machine (an int).</summary>
    public const string AttemptsTotalKey = "AttemptsTotal";

    /// <summary>The stored "Volume" in 0..1; 1 when absent or not a finite number.</summary>
    public static float Volume()
    {
        string key = KQUIManager.VOLUME_KEY;
        float stored = ExpandedPlayerPrefs.GetFloat(key, DefaultVolume, false);
        if (!float.IsFinite(stored))
        {
            Log.Warning($"The stored \"{key}\" is {Text(stored)}, not a volume; it counts as absent ({Text(DefaultVolume)})");
            ExpandedPlayerPrefs.DeleteKey(key, false);
            return DefaultVolume;
        }
        float clamped = Math.Clamp(stored, 0f, 1f);
        if (clamped != stored)
        {
            Log.Warning($"The stored \"{key}\" is {Text(stored)}, outside 0..1; it is taken as {Text(clamped)}");
            ExpandedPlayerPrefs.SetFloat(key, clamped, false);
        }
        return clamped;
    }

    /// <summary>The stored "BestScore" of the track the runs play; 0 when absent or not a finite number of seconds, 0 or more.</summary>
    public static float BestScore() => BestScore(Track.Current);

    /// <summary>The stored best score of <paramref name="track"/>; 0 when absent or not a finite number of seconds, 0 or more.</summary>
    public static float BestScore(Track track)
    {
        string key = track.KeyOf(KQUIManager.BEST_SCORE_KEY);
        float stored = ExpandedPlayerPrefs.GetFloat(key, DefaultBestScore, false);
        if (float.IsFinite(stored) && stored >= 0f)
        {
            return stored;
        }
        Log.Warning($"The stored \"{key}\" is {Text(stored)}, not a run time; it counts as absent ({Text(DefaultBestScore)})");
        ExpandedPlayerPrefs.DeleteKey(key, false);
        return DefaultBestScore;
    }

    /// <summary>The stored number of runs of the track the runs play ever begun; 0 when absent or below 0.</summary>
    public static int AttemptsTotal() => AttemptsTotal(Track.Current);

    /// <summary>The stored number of runs of <paramref name="track"/> ever begun; 0 when absent or below 0.</summary>
    public static int AttemptsTotal(Track track)
    {
        string key = track.KeyOf(AttemptsTotalKey);
        int stored = ExpandedPlayerPrefs.GetInt(key, 0, false);
        if (stored >= 0)
        {
            return stored;
        }
        Log.Warning($"The stored \"{key}\" is {stored.ToString(CultureInfo.InvariantCulture)}, not a count of runs; it counts as absent (0)");
        ExpandedPlayerPrefs.DeleteKey(key, false);
        return 0;
    }

    /// <summary>Stores the number of runs of <paramref name="track"/> ever begun.</summary>
    public static void StoreAttemptsTotal(Track track, int total) => ExpandedPlayerPrefs.SetInt(track.KeyOf(AttemptsTotalKey), total, false);

    /// <summary>Stores <paramref name="score"/> as the best score of <paramref name="track"/>.</summary>
    public static void StoreBestScore(Track track, float score) => ExpandedPlayerPrefs.SetFloat(track.KeyOf(KQUIManager.BEST_SCORE_KEY), score, false);

    private static string Text(float value) => value.ToString("R", CultureInfo.InvariantCulture);
}
