namespace Mirrorbeat.Desktop;

/// <summary>
/// Where the desktop keeps its files, following the XDG base directory rules: configuration
/// (preferences, the log) under <c>$XDG_CONFIG_HOME/mirrorbeat</c>, else <c>~/.config/mirrorbeat</c>;
/// generated content under <c>$XDG_CACHE_HOME/mirrorbeat</c>, else <c>~/.cache/mirrorbeat</c>.
/// Without either a usable home folder, a folder is null: the game then keeps nothing on disk
/// rather than fall back to a shared place such as /tmp, where another user could plant links.
/// Folders are created when first needed, not here.
/// </summary>
internal sealed class AppPaths
{
    public const string AppFolder = "mirrorbeat";
    public const string PrefsFileName = "prefs.json";
    public const string LogFileName = "mirrorbeat.log";

    public AppPaths(string? configDirectory, string? cacheDirectory)
    {
        ConfigDirectory = configDirectory;
        CacheDirectory = cacheDirectory;
    }

    /// <summary>The configuration folder, or null when there is no user folder to put it in.</summary>
    public string? ConfigDirectory { get; }

    /// <summary>The cache folder, or null when there is no user folder to put it in.</summary>
    public string? CacheDirectory { get; }

    public string? PrefsFile => ConfigDirectory is null ? null : Path.Combine(ConfigDirectory, PrefsFileName);

    public string? LogFile => ConfigDirectory is null ? null : Path.Combine(ConfigDirectory, LogFileName);

    /// <summary>The folders of this process's environment.</summary>
    public static AppPaths FromEnvironment()
    {
        // .NET falls back from an unset HOME to the password database, and past that to "/" or the
        // temporary folder: neither is anybody's own folder.
        return Resolve(Environment.GetEnvironmentVariable, UsableHome() ?? "");
    }

    /// <summary>This process's home folder when it is one a user owns (see <see cref="IsUsableHome"/>), else null.</summary>
    public static string? UsableHome()
    {
        string home = Environment.GetEnvironmentVariable("HOME") is { Length: > 0 } set ? set : Environment.GetFolderPath(Environment.SpecialFolder.UserProfile);
        return IsUsableHome(home) ? home : null;
    }

    /// <summary>
    /// A home is a folder that exists (HOME=/nonexistent, as service accounts have, is none), is not
    /// the root of the file system and cannot be written by every user (as /tmp can).
    /// </summary>
    private static bool IsUsableHome(string home)
    {
        if (string.IsNullOrEmpty(home) || !Path.IsPathRooted(home) || !Directory.Exists(home))
        {
            return false;
        }
        string full = Path.GetFullPath(home);
        if (full == Path.GetPathRoot(full))
        {
            return false;
        }
        return OperatingSystem.IsWindows() || (File.GetUnixFileMode(home) & UnixFileMode.OtherWrite) == 0;
    }

    /// <summary>The folders for a given environment (tests pass their own); an empty home means there is none.</summary>
    public static AppPaths Resolve(Func<string, string?> environment, string home)
    {
        string? config = Base(environment("XDG_CONFIG_HOME"), home, ".config");
        string? cache = Base(environment("XDG_CACHE_HOME"), home, ".cache");
        return new AppPaths(config is null ? null : Path.Combine(config, AppFolder), cache is null ? null : Path.Combine(cache, AppFolder));
    }

    private static string? Base(string? xdg, string home, string fallback)
    {
        // The XDG rules say an empty or relative value is to be ignored, not used from wherever we were started.
        if (!string.IsNullOrEmpty(xdg) && Path.IsPathRooted(xdg))
        {
            return xdg;
        }
        return !string.IsNullOrEmpty(home) && Path.IsPathRooted(home) ? Path.Combine(home, fallback) : null;
    }
}
