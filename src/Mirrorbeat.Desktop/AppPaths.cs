namespace Mirrorbeat.Desktop;

/// <summary>
/// Where the desktop keeps its files, following the XDG base directory rules: configuration
/// (preferences, the log) under <c>$XDG_CONFIG_HOME/mirrorbeat</c>, else <c>~/.config/mirrorbeat</c>;
/// generated content under <c>$XDG_CACHE_HOME/mirrorbeat</c>, else <c>~/.cache/mirrorbeat</c>.
/// Folders are created when first needed, not here.
/// </summary>
internal sealed class AppPaths
{
    public const string AppFolder = "mirrorbeat";
    public const string PrefsFileName = "prefs.json";
    public const string LogFileName = "mirrorbeat.log";

    public AppPaths(string configDirectory, string cacheDirectory)
    {
        ConfigDirectory = configDirectory;
        CacheDirectory = cacheDirectory;
    }

    public string ConfigDirectory { get; }

    public string CacheDirectory { get; }

    public string PrefsFile => Path.Combine(ConfigDirectory, PrefsFileName);

    public string LogFile => Path.Combine(ConfigDirectory, LogFileName);

    /// <summary>The folders of this process's environment.</summary>
    public static AppPaths FromEnvironment() =>
        Resolve(Environment.GetEnvironmentVariable, Environment.GetFolderPath(Environment.SpecialFolder.UserProfile));

    /// <summary>The folders for a given environment (tests pass their own).</summary>
    public static AppPaths Resolve(Func<string, string?> environment, string home)
    {
        string config = Base(environment("XDG_CONFIG_HOME"), home, ".config");
        string cache = Base(environment("XDG_CACHE_HOME"), home, ".cache");
        return new AppPaths(Path.Combine(config, AppFolder), Path.Combine(cache, AppFolder));
    }

    private static string Base(string? xdg, string home, string fallback)
    {
        // The XDG rules say an empty or relative value is to be ignored, not used from wherever we were started.
        if (!string.IsNullOrEmpty(xdg) && Path.IsPathRooted(xdg))
        {
            return xdg;
        }
        if (string.IsNullOrEmpty(home))
        {
            home = Path.GetTempPath();
        }
        return Path.Combine(home, fallback);
    }
}
