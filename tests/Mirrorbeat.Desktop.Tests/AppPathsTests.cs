/*
 * Checks how AppPaths.Resolve turns two XDG variables and a home folder into the config and cache
 * folders and the two files under config. The environment is handed in as a lookup function, so no
 * row depends on the machine's real variables.
 */
namespace Mirrorbeat.Desktop.Tests;

public sealed class AppPathsTests
{
    [Theory]
    [InlineData("/xdg/config", "/xdg/cache", "/home/ada", "/xdg/config/mirrorbeat", "/xdg/cache/mirrorbeat")]
    [InlineData(null, null, "/home/ada", "/home/ada/.config/mirrorbeat", "/home/ada/.cache/mirrorbeat")]
    [InlineData("", "", "/home/ada", "/home/ada/.config/mirrorbeat", "/home/ada/.cache/mirrorbeat")]
    [InlineData("relative/config", "rel", "/home/ada", "/home/ada/.config/mirrorbeat", "/home/ada/.cache/mirrorbeat")]
    [InlineData("/xdg/config", null, "/home/ada", "/xdg/config/mirrorbeat", "/home/ada/.cache/mirrorbeat")]
    // Without a home there is no user folder, and never a shared one such as /tmp in its place.
    [InlineData(null, null, "", null, null)]
    [InlineData("", "relative", "", null, null)]
    [InlineData(null, null, "relative/home", null, null)]
    [InlineData("/xdg/config", null, "", "/xdg/config/mirrorbeat", null)]
    public void Folders_follow_the_xdg_rules(string? configHome, string? cacheHome, string home, string? config, string? cache)
    {
        var env = new Dictionary<string, string?> { ["XDG_CONFIG_HOME"] = configHome, ["XDG_CACHE_HOME"] = cacheHome };
        // A missing name and a name stored as null both come back as null here, so a null row
        // reads as an unset variable while "" stays set but empty.
        var paths = AppPaths.Resolve(name => env.GetValueOrDefault(name), home);

        Assert.Equal(config, paths.ConfigDirectory);
        Assert.Equal(cache, paths.CacheDirectory);
        // The files depend on the config folder alone: the last row has no cache folder, yet still
        // gets /xdg/config/mirrorbeat/prefs.json.
        Assert.Equal(config is null ? null : config + "/prefs.json", paths.PrefsFile);
        Assert.Equal(config is null ? null : config + "/mirrorbeat.log", paths.LogFile);
    }
}
