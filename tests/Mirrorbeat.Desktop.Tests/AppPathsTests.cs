namespace Mirrorbeat.Desktop.Tests;

public sealed class AppPathsTests
{
    [Theory]
    [InlineData("/xdg/config", "/xdg/cache", "/xdg/config/mirrorbeat", "/xdg/cache/mirrorbeat")]
    [InlineData(null, null, "/home/ada/.config/mirrorbeat", "/home/ada/.cache/mirrorbeat")]
    [InlineData("", "", "/home/ada/.config/mirrorbeat", "/home/ada/.cache/mirrorbeat")]
    [InlineData("relative/config", "rel", "/home/ada/.config/mirrorbeat", "/home/ada/.cache/mirrorbeat")]
    [InlineData("/xdg/config", null, "/xdg/config/mirrorbeat", "/home/ada/.cache/mirrorbeat")]
    public void Folders_follow_the_xdg_rules(string? configHome, string? cacheHome, string config, string cache)
    {
        var env = new Dictionary<string, string?> { ["XDG_CONFIG_HOME"] = configHome, ["XDG_CACHE_HOME"] = cacheHome };
        var paths = AppPaths.Resolve(name => env.GetValueOrDefault(name), "/home/ada");

        Assert.Equal(config, paths.ConfigDirectory);
        Assert.Equal(cache, paths.CacheDirectory);
        Assert.Equal(config + "/prefs.json", paths.PrefsFile);
        Assert.Equal(config + "/mirrorbeat.log", paths.LogFile);
    }
}
