using Mirrorbeat.Desktop.Audio;

namespace Mirrorbeat.Desktop.Tests;

/// <summary>Without a home of our own the sound library is pointed at the game's folder, never left to write under "/".</summary>
public class AudioLibraryFoldersTests
{
    [Theory]
    // A home of our own: the library keeps its cookie there, as it always does.
    [InlineData(true, "", "")]
    // No home: its config and state go to the game's folder, and its sockets too when there is no runtime folder.
    [InlineData(false, "XDG_RUNTIME_DIR=/run/user/1000", "PULSE_CONFIG_PATH PULSE_STATE_PATH")]
    [InlineData(false, "", "PULSE_CONFIG_PATH PULSE_STATE_PATH PULSE_RUNTIME_PATH")]
    // What the player set stays.
    [InlineData(false, "PULSE_CONFIG_PATH=/mine", "PULSE_STATE_PATH PULSE_RUNTIME_PATH")]
    public void Only_a_process_without_a_home_of_its_own_points_the_library_elsewhere(bool hasHome, string environment, string pointed)
    {
        var set = environment.Split(' ', StringSplitOptions.RemoveEmptyEntries).Select(v => v.Split('=')).ToDictionary(v => v[0], v => v[1]);
        int made = 0;

        var plan = AudioLibraryFolders.Plan(name => set.GetValueOrDefault(name), hasHome, () =>
        {
            made++;
            return "/game/config/mirrorbeat/pulse";
        });

        Assert.Equal(pointed, string.Join(' ', plan.Select(p => p.Key)));
        Assert.All(plan, p => Assert.Equal("/game/config/mirrorbeat/pulse", p.Value));
        Assert.Equal(plan.Count > 0 ? 1 : 0, made); // one folder, made only when needed
    }
}
