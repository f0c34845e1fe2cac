using Mirrorbeat.Engine.Logging;
using Mirrorbeat.Engine.Persistence;
using Mirrorbeat.Engine.Timing;

namespace Mirrorbeat.Engine.Tests.Persistence;

/// <summary>A changed value reaches the file from the engine's frame, not only at a scene change or the exit.</summary>
public sealed class AutoSaveTests : IDisposable
{
    private readonly string folder = Path.Combine(Path.GetTempPath(), "mirrorbeat-autosave-" + Guid.NewGuid().ToString("N"));
    private readonly string path;
    private readonly FilePreferenceStore store;

    public AutoSaveTests()
    {
        Engine.ResetForTests();
        Log.ClearSinks();
        Directory.CreateDirectory(folder);
        path = Path.Combine(folder, "prefs.json");
        store = new FilePreferenceStore(path);
        PlayerPrefs.Use(store);
    }

    public void Dispose()
    {
        PlayerPrefs.Use(new MemoryPreferenceStore());
        Engine.ResetForTests();
        Directory.Delete(folder, recursive: true);
    }

    /// <summary>What a fresh start of the game would read from the disk now.</summary>
    private float? OnDisk(string key) => new FilePreferenceStore(path).TryGetFloat(key, out float v) ? v : null;

    /// <summary>Frames that surely cover <paramref name="seconds"/> (one more than the division says, for rounding).</summary>
    private static int FramesFor(float seconds) => (int)MathF.Ceiling(seconds / Time.DefaultFrameSeconds) + 1;

    private static void Frames(int n)
    {
        for (int i = 0; i < n; i++)
        {
            Engine.Frame(Time.DefaultFrameSeconds);
        }
    }

    [Fact]
    public void A_value_stored_during_a_frame_is_on_disk_when_the_frame_ends()
    {
        Frames(10);
        Assert.False(File.Exists(path)); // nothing changed, nothing written

        PlayerPrefs.SetFloat("BestScore", 12.5f);
        Assert.Null(OnDisk("BestScore"));
        Frames(1);

        Assert.Equal(12.5f, OnDisk("BestScore"));
    }

    [Fact]
    public void A_stream_of_changes_is_saved_at_most_once_a_second_and_the_last_one_within_a_second()
    {
        PlayerPrefs.SetFloat("Volume", 0.1f);
        Frames(1);
        Assert.Equal(0.1f, OnDisk("Volume"));

        // A slider dragged for a while: a new value every frame.
        int saves = 0;
        int frames = (int)(2.5f / Time.DefaultFrameSeconds);
        float last = 0;
        for (int i = 1; i <= frames; i++)
        {
            last = 0.1f + (i * 0.0003f);
            PlayerPrefs.SetFloat("Volume", last);
            Frames(1);
            if (OnDisk("Volume") == last)
            {
                saves++;
            }
        }
        Assert.InRange(saves, 2, 3); // once a second of the 2.5 s, not 150 times

        Frames(FramesFor(PlayerPrefs.AutoSaveSeconds));
        Assert.Equal(last, OnDisk("Volume"));
    }

    [Fact]
    public void Saves_go_on_while_the_window_is_out_of_focus()
    {
        PlayerPrefs.SetFloat("A", 1);
        Frames(1);
        PlayerPrefs.SetFloat("A", 2);
        Engine.SetHostPaused(true);
        Frames(FramesFor(PlayerPrefs.AutoSaveSeconds));

        Assert.Equal(2, OnDisk("A"));
    }
}
