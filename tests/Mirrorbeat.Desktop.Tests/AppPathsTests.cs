namespace Mirrorbeat.Desktop.Tests;

public sealed class AppPathsTests
{
    [Theory]
    [InlineData("/xdg/config", "/xdg/cache", "/home/ada", "/xdg/config/mirrorbeat", "/xdg/cache/mirrorbeat")]
    [InlineData(null, null, "/home/ada", "/home/ada/.config/mirrorbeat", "/home/ada/.cache/mirrorbeat")]
    [InlineData("", "", "/home/ada", "/home/ada/.config/mirrorbeat", "/home/ada/.cache/mirrorbeat")]
    [InlineData("relative/config", "rel", "/home/ada", "/home/ada/.config/mirrorbeat", "/home/ada/.cache/mirrorbeat")]
    [InlineData("/xdg/config", null, "/home/ada", "/xdg/config/mirrorbeat", "/home/ada/.cache/mirrorbeat")]
    [InlineData("/xdg/config/", null, "/home/ada/", "/xdg/config/mirrorbeat", "/home/ada/.cache/mirrorbeat")]
    // Without a home there is no user folder, and never a shared one such as /tmp in its place.
    [InlineData(null, null, "", null, null)]
    [InlineData("", "relative", "", null, null)]
    [InlineData(null, null, "relative/home", null, null)]
    [InlineData("/xdg/config", null, "", "/xdg/config/mirrorbeat", null)]
    public void Folders_follow_the_xdg_rules(string? configHome, string? cacheHome, string home, string? config, string? cache)
    {
        var env = new Dictionary<string, string?> { ["XDG_CONFIG_HOME"] = configHome, ["XDG_CACHE_HOME"] = cacheHome };
        var paths = AppPaths.Resolve(HostSystem.Linux, name => env.GetValueOrDefault(name), home);

        Assert.Equal(config, paths.ConfigDirectory);
        Assert.Equal(cache, paths.CacheDirectory);
        Assert.Equal(config is null ? null : config + "/prefs.json", paths.PrefsFile);
        Assert.Equal(config is null ? null : config + "/mirrorbeat.log", paths.LogFile);
    }

    [Theory]
    // Windows: the roaming folder for what the player would carry to another machine, the local one for the cache.
    [InlineData("Windows", @"C:\Users\ada\AppData\Roaming", @"C:\Users\ada\AppData\Local", @"C:\Users\ada",
        @"C:\Users\ada\AppData\Roaming\Mirrorbeat", @"C:\Users\ada\AppData\Local\Mirrorbeat", @"C:\Users\ada\AppData\Roaming\Mirrorbeat\prefs.json")]
    [InlineData("Windows", null, null, @"D:\Profiles\ada",
        @"D:\Profiles\ada\AppData\Roaming\Mirrorbeat", @"D:\Profiles\ada\AppData\Local\Mirrorbeat", @"D:\Profiles\ada\AppData\Roaming\Mirrorbeat\prefs.json")]
    [InlineData("Windows", @"\\server\share\ada", null, @"C:\Users\ada",
        @"\\server\share\ada\Mirrorbeat", @"C:\Users\ada\AppData\Local\Mirrorbeat", @"\\server\share\ada\Mirrorbeat\prefs.json")]
    // A drive without a folder, or a folder without a drive, depends on where the game was started: ignored.
    [InlineData("Windows", "C:", @"\Local", @"C:\Users\ada",
        @"C:\Users\ada\AppData\Roaming\Mirrorbeat", @"C:\Users\ada\AppData\Local\Mirrorbeat", @"C:\Users\ada\AppData\Roaming\Mirrorbeat\prefs.json")]
    [InlineData("Windows", null, null, "", null, null, null)]
    // The Unix home's rules are not Windows's: a "/home" path is not a place there.
    [InlineData("Windows", "/home/ada/.config", null, "/home/ada", null, null, null)]
    // macOS: the Library folders, whatever XDG variables are left in the environment.
    [InlineData("MacOS", "/xdg/config", "/xdg/cache", "/Users/ada",
        "/Users/ada/Library/Application Support/Mirrorbeat", "/Users/ada/Library/Caches/Mirrorbeat", "/Users/ada/Library/Application Support/Mirrorbeat/prefs.json")]
    [InlineData("MacOS", null, null, "", null, null, null)]
    [InlineData("MacOS", null, null, "Users/ada", null, null, null)]
    public void Each_system_keeps_the_files_in_its_own_place(string system, string? roamingOrConfig, string? localOrCache, string home,
        string? config, string? cache, string? prefs)
    {
        var env = new Dictionary<string, string?>
        {
            ["APPDATA"] = roamingOrConfig,
            ["LOCALAPPDATA"] = localOrCache,
            ["XDG_CONFIG_HOME"] = roamingOrConfig,
            ["XDG_CACHE_HOME"] = localOrCache,
        };
        var paths = AppPaths.Resolve(Enum.Parse<HostSystem>(system), name => env.GetValueOrDefault(name), home);

        Assert.Equal(config, paths.ConfigDirectory);
        Assert.Equal(cache, paths.CacheDirectory);
        Assert.Equal(prefs, paths.PrefsFile);
    }
}
