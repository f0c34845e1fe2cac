namespace Mirrorbeat.Desktop;

/// <summary>The desktop systems whose rules decide where the player's files go.</summary>
internal enum HostSystem
{
    /// <summary>Linux and the other Unix systems: the XDG base directory rules.</summary>
    Linux,
    Windows,
    MacOS,
}

/// <summary>
/// Where the desktop keeps its files, in each system's own place. Linux follows the XDG base
/// directory rules: configuration (preferences, the best run, the log) under
/// <c>$XDG_CONFIG_HOME/mirrorbeat</c>, else <c>~/.config/mirrorbeat</c>; generated content under
/// <c>$XDG_CACHE_HOME/mirrorbeat</c>, else <c>~/.cache/mirrorbeat</c>. Windows uses
/// <c>%APPDATA%\Mirrorbeat</c> and <c>%LOCALAPPDATA%\Mirrorbeat</c>; macOS
/// <c>~/Library/Application Support/Mirrorbeat</c> and <c>~/Library/Caches/Mirrorbeat</c>.
/// Without either a usable home folder, a folder is null: the game then keeps nothing on disk
/// rather than fall back to a shared place such as /tmp, where another user could plant links.
/// Folders are created when first needed, not here.
/// </summary>
internal sealed class AppPaths
{
    public const string AppFolder = "mirrorbeat";

    /// <summary>The folder's name where the system's convention is a capitalised product name.</summary>
    public const string ProductFolder = "Mirrorbeat";

    public const string PrefsFileName = "prefs.json";
    public const string LogFileName = "mirrorbeat.log";

    /// <summary>The folder beside the preferences whose song files the title's TRACKS card lists.</summary>
    public const string TracksFolderName = "tracks";

    public AppPaths(string? configDirectory, string? cacheDirectory, HostSystem system = HostSystem.Linux)
    {
        ConfigDirectory = configDirectory;
        CacheDirectory = cacheDirectory;
        System = system;
    }

    /// <summary>The configuration folder, or null when there is no user folder to put it in.</summary>
    public string? ConfigDirectory { get; }

    /// <summary>The cache folder, or null when there is no user folder to put it in.</summary>
    public string? CacheDirectory { get; }

    /// <summary>Whose rules the folders follow (and so which separator joins names to them).</summary>
    public HostSystem System { get; }

    public string? PrefsFile => ConfigDirectory is null ? null : Join(System, ConfigDirectory, PrefsFileName);

    public string? LogFile => ConfigDirectory is null ? null : Join(System, ConfigDirectory, LogFileName);

    /// <summary>The player's tracks folder (made when the TRACKS card first lists it), or null with no configuration folder.</summary>
    public string? TracksDirectory => ConfigDirectory is null ? null : Join(System, ConfigDirectory, TracksFolderName);

    /// <summary>The system this process runs on.</summary>
    public static HostSystem CurrentSystem =>
        OperatingSystem.IsWindows() ? HostSystem.Windows : OperatingSystem.IsMacOS() ? HostSystem.MacOS : HostSystem.Linux;

    /// <summary>The folders of this process's environment.</summary>
    public static AppPaths FromEnvironment()
    {
        var system = CurrentSystem;
        // .NET falls back from an unset HOME to the password database, and past that to "/" or the
        // temporary folder: neither is anybody's own folder.
        return Resolve(system, WithSystemFolders(system), UsableHome() ?? "");
    }

    /// <summary>This process's home folder when it is one a user owns (see <see cref="IsUsableHome"/>), else null.</summary>
    public static string? UsableHome()
    {
        string homeVariable = CurrentSystem == HostSystem.Windows ? "USERPROFILE" : "HOME";
        string home = Environment.GetEnvironmentVariable(homeVariable) is { Length: > 0 } set ? set : Environment.GetFolderPath(Environment.SpecialFolder.UserProfile);
        return IsUsableHome(home) ? home : null;
    }

    /// <summary>
    /// The environment, where Windows's own answer fills in an unset APPDATA or LOCALAPPDATA (a
    /// process started with an emptied environment still has the user's folders).
    /// </summary>
    private static Func<string, string?> WithSystemFolders(HostSystem system) => name =>
    {
        string? value = Environment.GetEnvironmentVariable(name);
        if (system != HostSystem.Windows || !string.IsNullOrEmpty(value))
        {
            return value;
        }
        return name switch
        {
            "APPDATA" => Environment.GetFolderPath(Environment.SpecialFolder.ApplicationData),
            "LOCALAPPDATA" => Environment.GetFolderPath(Environment.SpecialFolder.LocalApplicationData),
            _ => value,
        };
    };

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

    /// <summary>
    /// The folders for a given system and environment (tests pass their own); an empty home means
    /// there is none. A pure function: paths are joined and judged by <paramref name="system"/>'s
    /// rules, not by those of the system running it.
    /// </summary>
    public static AppPaths Resolve(HostSystem system, Func<string, string?> environment, string home)
    {
        string? config, cache;
        switch (system)
        {
            case HostSystem.Windows:
                config = Within(system, Base(system, environment("APPDATA"), home, @"AppData\Roaming"), ProductFolder);
                cache = Within(system, Base(system, environment("LOCALAPPDATA"), home, @"AppData\Local"), ProductFolder);
                break;
            case HostSystem.MacOS:
                // The system's own places only: an XDG variable left over from a Linux habit is not asked.
                config = Within(system, Base(system, null, home, "Library/Application Support"), ProductFolder);
                cache = Within(system, Base(system, null, home, "Library/Caches"), ProductFolder);
                break;
            default:
                config = Within(system, Base(system, environment("XDG_CONFIG_HOME"), home, ".config"), AppFolder);
                cache = Within(system, Base(system, environment("XDG_CACHE_HOME"), home, ".cache"), AppFolder);
                break;
        }
        return new AppPaths(config, cache, system);
    }

    private static string? Within(HostSystem system, string? folder, string name) => folder is null ? null : Join(system, folder, name);

    private static string? Base(HostSystem system, string? variable, string home, string fallback)
    {
        // An empty or relative value is to be ignored, not used from wherever we were started.
        if (!string.IsNullOrEmpty(variable) && IsRooted(system, variable))
        {
            return variable;
        }
        return !string.IsNullOrEmpty(home) && IsRooted(system, home) ? Join(system, home, fallback) : null;
    }

    /// <summary>An absolute path by <paramref name="system"/>'s rules: a drive's root or a share on Windows, "/" elsewhere.</summary>
    public static bool IsRooted(HostSystem system, string path)
    {
        if (system != HostSystem.Windows)
        {
            return path.StartsWith('/');
        }
        // "C:" alone or "\folder" hang on the current drive or folder: neither is a place of its own.
        return (path.Length >= 3 && char.IsAsciiLetter(path[0]) && path[1] == ':' && path[2] is '\\' or '/')
            || path.StartsWith(@"\\", StringComparison.Ordinal);
    }

    private static string Join(HostSystem system, string folder, string name)
    {
        char separator = system == HostSystem.Windows ? '\\' : '/';
        if (system == HostSystem.Windows)
        {
            name = name.Replace('/', '\\');
        }
        return folder.EndsWith(separator) || (system == HostSystem.Windows && folder.EndsWith('/')) ? folder + name : folder + separator + name;
    }
}
