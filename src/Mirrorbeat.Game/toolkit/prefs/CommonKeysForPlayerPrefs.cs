namespace ZOQ;

/// <summary>The preference key names shared by the menus and the start-up script.</summary>
public static class CommonKeysForPlayerPrefs
{
    /// <summary>Int, 1 = music on (default 1); read and written through the platform store.</summary>
    public static readonly string MUSIC_KEY = "Music";

    /// <summary>Int, 1 = sound effects on (default 1); platform store.</summary>
    public static readonly string SFX_KEY = "SFX";

    /// <summary>Int, 0 (default) until the first launch has been handled, then 1; platform store.</summary>
    public static readonly string FIRST_LAUNCH_KEY = "FirstLaunch";

    public static readonly string GAME_MODE_KEY = "GameMode";

    public static readonly string INITIALS_FOR_HIGH_SCORE_KEY = "Initials";

    public static readonly string SCORE_FOR_HIGH_SCORE_KEY = "HighScore";

    /// <summary>Int, 1 = subtitles on (default 0); unencrypted through ExpandedPlayerPrefs.</summary>
    public static readonly string SUBTITLES_KEY = "Subtitles";

    /// <summary>Int, index of the chosen language (default 0); unencrypted through ExpandedPlayerPrefs.</summary>
    public static readonly string LANGUAGE_KEY = "Language";
}
