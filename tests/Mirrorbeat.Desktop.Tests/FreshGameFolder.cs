using Mirrorbeat.Engine.Logging;
using Mirrorbeat.Engine.Persistence;
using Mirrorbeat.Game;
using Mirrorbeat.Game.Audio;

namespace Mirrorbeat.Desktop.Tests;

/// <summary>
/// For test classes that run the desktop's file handling against the game: a fresh engine and
/// game state, preferences in memory, stand-in sounds, and a temporary folder of the class's own,
/// all put back (and the folder removed) when the test ends.
/// </summary>
public abstract class FreshGameFolder : IDisposable
{
    protected FreshGameFolder(string name)
    {
        Folder = Path.Combine(Path.GetTempPath(), "mirrorbeat-" + name + "-" + Guid.NewGuid().ToString("N"));
        Engine.Engine.ResetForTests();
        GameEntry.ResetClassState();
        Log.ClearSinks();
        PlayerPrefs.Use(new MemoryPreferenceStore());
        Directory.CreateDirectory(Folder);
        if (!SoundBank.IsLoaded)
        {
            SoundBank.Use(SoundBank.CreateStandIns());
        }
    }

    /// <summary>The test's own folder.</summary>
    protected string Folder { get; }

    public void Dispose()
    {
        Engine.Engine.ResetForTests();
        Log.ClearSinks();
        Directory.Delete(Folder, recursive: true);
        GC.SuppressFinalize(this);
    }
}
