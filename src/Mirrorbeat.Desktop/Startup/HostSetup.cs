using System.Globalization;
using System.Runtime.InteropServices;
using Mirrorbeat.Desktop.Diagnostics;
using Mirrorbeat.Engine.Logging;
using Mirrorbeat.Engine.Persistence;
using Mirrorbeat.Engine.Randomness;
using Mirrorbeat.Engine.Scenes;
using Mirrorbeat.Game;
using Mirrorbeat.Game.Showcase;
using Mirrorbeat.Game.Scenes;

namespace Mirrorbeat.Desktop.Startup;

/// <summary>The steps the window and the headless host share: seeding, preferences, scenes, quitting.</summary>
internal static class HostSetup
{
    private static volatile bool interrupted;

    /// <summary>The lock file in the preference folder; held open (and so locked) while the process lives.</summary>
    public const string LockFileName = "mirrorbeat.lock";

    // Kept for the life of the process: a collected registration would stop catching the signal.
    private static PosixSignalRegistration? interruptRegistration;
    private static PosixSignalRegistration? terminateRegistration;
    private static PosixSignalRegistration? hangUpRegistration;

    private static FileStream? folderLock;
    private static string? lockedFolder;
    private static bool lockHeldElsewhere;
    private static string? lockWarning;

    // Why the lock file could not be taken although it is there (a folder under its name, say), or null.
    private static string? lockUnusable;

    /// <summary>True once Ctrl+C was pressed in the terminal: the host finishes its frame, saves and exits.</summary>
    public static bool Interrupted => interrupted;

    /// <summary>A line for the title when this run saves nothing (see <see cref="OpenPreferences"/>), else null.</summary>
    public static string? StorageNotice { get; private set; }

    public static GameOptions GameOptionsFrom(CommandLineOptions o, AppPaths paths) => new()
    {
        Headless = o.Headless,
        StartRun = o.StartRun,
        Invincible = o.Invincible,
        Autoplay = o.Autoplay,
        Daily = o.Daily,
        SettingsForRun = o.SettingsForRun,
        CacheDirectory = paths.CacheDirectory,
        StorageNotice = StorageNotice,
        Track = o.Track,
    };

    /// <summary>Seeds the game's one random sequence from --seed, else from the clock, and logs the seed so a run can be repeated.</summary>
    public static int SeedRandom(int? seed)
    {
        int s = seed ?? unchecked((int)(DateTime.UtcNow.Ticks ^ Environment.TickCount64 ^ Environment.ProcessId));
        GameRandom.InitState(s);
        Log.Info(string.Create(CultureInfo.InvariantCulture, $"Random seed: {s}"));
        return s;
    }

    /// <summary>
    /// Installs the preference store: the file, when there is one and no other running copy of the
    /// game holds its folder; otherwise memory, said once in the log and on the title
    /// (<see cref="StorageNotice"/>). <paramref name="warnWithoutFile"/> is for the window, which
    /// always wants a file: without one there is no user folder to keep it in.
    /// </summary>
    public static IPreferenceStore OpenPreferences(string? file, bool warnWithoutFile = false)
    {
        StorageNotice = null;
        IPreferenceStore store;
        if (file is null)
        {
            if (warnWithoutFile)
            {
                Log.Warning("There is no home folder to keep settings in (HOME and XDG_CONFIG_HOME are unset or unusable): preferences stay in memory and the log goes to standard error only");
                StorageNotice = "No home folder: scores and settings are not saved";
            }
            store = new MemoryPreferenceStore();
        }
        else
        {
            bool owned = LockFolderOf(file);
            if (lockWarning is not null)
            {
                Log.Warning(lockWarning);
                lockWarning = null;
            }
            if (!owned && lockUnusable is not null)
            {
                // Without the lock nothing tells this copy from another one writing the same file:
                // each would write back its own stale scores over the other's.
                Log.Warning($"{lockUnusable}; this copy keeps its preferences in memory and saves nothing there");
                StorageNotice = "The settings folder cannot be locked: scores and settings of this one are not saved";
                store = new MemoryPreferenceStore();
            }
            else if (!owned)
            {
                Log.Warning($"Another copy of Mirrorbeat is using {Path.GetDirectoryName(Path.GetFullPath(file))}; this one keeps its preferences in memory and saves nothing there");
                StorageNotice = "Mirrorbeat is open elsewhere: scores and settings of this one are not saved";
                store = new MemoryPreferenceStore();
            }
            else
            {
                var fileStore = new FilePreferenceStore(file);
                if (!fileStore.SavesToDisk)
                {
                    StorageNotice = "The settings file could not be used: scores and settings are not saved";
                }
                else if (fileStore.CheckFolderTakesSaves() is not null)
                {
                    StorageNotice = "The settings folder cannot be written: scores and settings are not saved";
                }
                store = fileStore;
            }
        }
        PlayerPrefs.Use(store);
        return store;
    }

    /// <summary>
    /// Takes the lock of the folder that holds <paramref name="file"/> for the rest of the process,
    /// so two copies of the game (a window and a headless run, say) never write back each other's
    /// stale scores. False when another process holds it, and when something under its name cannot
    /// be locked (a folder): then no copy could tell whether another one writes. A lock that cannot
    /// be made at all (a folder nobody may write in, where no copy can save either) is gone without.
    /// Asking again about the same folder gives the same answer.
    /// </summary>
    public static bool LockFolderOf(string file)
    {
        string folder = Path.GetDirectoryName(Path.GetFullPath(file)) ?? ".";
        if (folder == lockedFolder)
        {
            return !lockHeldElsewhere && lockUnusable is null;
        }
        folderLock?.Dispose();
        folderLock = null;
        lockedFolder = folder;
        lockHeldElsewhere = false;
        lockUnusable = null;
        string path = Path.Combine(folder, LockFileName);
        try
        {
            if (OperatingSystem.IsWindows())
            {
                Directory.CreateDirectory(folder);
            }
            else
            {
                Directory.CreateDirectory(folder, UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute);
            }
            if (new FileInfo(path).LinkTarget is not null)
            {
                File.Delete(path); // the lock is a file of our own, never whatever a planted link points at
            }
            folderLock = OpenLockFile(path);
            return true;
        }
        catch (IOException) when (HeldByAnother(path))
        {
            lockHeldElsewhere = true;
            return false;
        }
        catch (Exception e) when ((e is IOException or UnauthorizedAccessException) && RegularFile.Occupied(path))
        {
            // Said when the preferences open: the window takes the lock before its log exists.
            lockUnusable = $"Couldn't take the lock {path} ({(Directory.Exists(path) ? "it is a folder" : LogText.Shown(e.Message))})";
            return false;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            lockWarning = $"Couldn't take the lock {path} ({LogText.Shown(e.Message)}); going on without it";
            return true;
        }
    }

    /// <summary>
    /// Opens (or makes) the lock file, locked. A lock file of ours made read-only is locked all the
    /// same: the lock needs the file open, not open for writing.
    /// </summary>
    private static FileStream OpenLockFile(string path)
    {
        var options = new FileStreamOptions { Mode = FileMode.OpenOrCreate, Access = FileAccess.ReadWrite, Share = FileShare.None };
        if (!OperatingSystem.IsWindows())
        {
            options.UnixCreateMode = RegularFile.PrivateMode;
        }
        try
        {
            return new FileStream(path, options);
        }
        catch (UnauthorizedAccessException) when (File.Exists(path))
        {
            return new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.None);
        }
    }

    /// <summary>
    /// Tells a held lock from a lock file that cannot be written (a read-only folder): a shared
    /// read of the file is refused only while someone holds it exclusively.
    /// </summary>
    private static bool HeldByAnother(string path)
    {
        if (!File.Exists(path))
        {
            return false;
        }
        try
        {
            new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.ReadWrite).Dispose();
            return false;
        }
        catch (IOException)
        {
            return true;
        }
        catch (UnauthorizedAccessException)
        {
            return false;
        }
    }

    /// <summary>
    /// Registers the diagnostics scene, the gallery or the game's scenes, and saves the preferences
    /// at every scene load, so what a finished run stored survives a crash or a closed window later
    /// on. Null (with the reason logged) when there is nothing to run.
    /// </summary>
    public static RegisteredScenes? RegisterScenes(CommandLineOptions o, GameOptions game, Func<DiagnosticsInfo> diagnostics)
    {
        RegisteredScenes scenes;
        if (o.Diagnostics)
        {
            DiagnosticsScene.Register(diagnostics());
            scenes = new RegisteredScenes(0, DiagnosticsScene.AppendSummary);
        }
        else if (o.Gallery)
        {
            var gallery = Gallery.RegisterScenes(settings: new GallerySettings { TimeServerUrl = game.TimeServerUrl });
            int first = gallery.SceneOf(o.GalleryPage);
            if (first < 0)
            {
                Log.Error($"There is no gallery page named '{o.GalleryPage}'");
                return null;
            }
            scenes = new RegisteredScenes(first, gallery.AppendSummary);
        }
        else
        {
            GameEntry.RegisterScenes(game);
            scenes = new RegisteredScenes(0, GameEntry.AppendSummary);
        }
        if (SceneManager.SceneCount == 0)
        {
            Log.Error("No scene is registered; there is nothing to run");
            return null;
        }
        SceneManager.SceneLoaded += _ => PlayerPrefs.Save();
        return scenes;
    }

    /// <summary>
    /// Ctrl+C, a polite kill (SIGTERM, as at logout or from a script) and a closed terminal
    /// (SIGHUP) end the run like closing the window does, preferences saved. A second one of any
    /// ends the process at once. The program calls this as its very first step, so a signal sent
    /// while it starts is caught too (until then the system's default ends it on the spot, files
    /// half written); the hosts call it again, which changes nothing, and a signal caught before
    /// the host started still ends its run.
    /// </summary>
    public static void CatchInterrupt()
    {
        interruptRegistration ??= TryRegister(PosixSignal.SIGINT);
        terminateRegistration ??= TryRegister(PosixSignal.SIGTERM);
        hangUpRegistration ??= TryRegister(PosixSignal.SIGHUP);
    }

    /// <summary>
    /// Windows has SIGTERM and SIGHUP only as console events (log-off, a closed console), and a
    /// system without one refuses it: the game then ends on its window's close button alone.
    /// </summary>
    private static PosixSignalRegistration? TryRegister(PosixSignal signal)
    {
        try
        {
            return PosixSignalRegistration.Create(signal, EndPolitely);
        }
        catch (Exception e) when (e is PlatformNotSupportedException or IOException or System.ComponentModel.Win32Exception)
        {
            return null;
        }
    }

    private static void EndPolitely(PosixSignalContext context)
    {
        if (!interrupted)
        {
            interrupted = true;
            context.Cancel = true;
        }
    }

    /// <summary>Saves the preferences on the way out; a failure is logged by the store.</summary>
    public static void SaveOnExit()
    {
        try
        {
            PlayerPrefs.Save();
        }
        catch (Exception e)
        {
            Log.Error("Couldn't save preferences on exit: " + e.Message);
        }
    }

    public static string RuntimeLine() =>
        $"runtime: .NET {Environment.Version} on {RuntimeInformation.OSDescription} ({RuntimeInformation.OSArchitecture})";
}

/// <summary>What a host registered: the scene it boots into, and the lines its run summary ends with.</summary>
internal sealed record RegisteredScenes(int FirstScene, Action<List<KeyValuePair<string, string>>> AppendSummary);
