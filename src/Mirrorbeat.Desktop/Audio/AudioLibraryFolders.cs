using System.Runtime.InteropServices;
using Mirrorbeat.Engine.Logging;

namespace Mirrorbeat.Desktop.Audio;

/// <summary>
/// Where the sound system's client library (PulseAudio's, which the window's audio loads when it
/// is installed) keeps its cookie, state and sockets. It puts them under $HOME/.config/pulse and
/// $HOME/.pulse, whatever HOME is: with no home of our own (HOME unset, "/", a folder everybody
/// may write in) that would be a folder at the root of the disk or a shared one. Then the
/// library is pointed at a folder of the game's own (pulse in its configuration folder), or else a
/// fresh private folder in the system's temporary folder, before the audio opens. A home of our
/// own is left to the library as it is (the cookie that lets it talk to the sound server is
/// there), and so is any of these variables the player set.
/// </summary>
internal static class AudioLibraryFolders
{
    public const string ConfigVariable = "PULSE_CONFIG_PATH";
    public const string StateVariable = "PULSE_STATE_PATH";
    public const string RuntimeVariable = "PULSE_RUNTIME_PATH";

    /// <summary>
    /// The variables to set for the library, given the environment, whether there is a home of our
    /// own, and the folder to use (made by <paramref name="makeFolder"/> only when one is needed).
    /// </summary>
    public static List<KeyValuePair<string, string>> Plan(Func<string, string?> environment, bool hasHome, Func<string> makeFolder)
    {
        var plan = new List<KeyValuePair<string, string>>();
        if (hasHome)
        {
            return plan;
        }
        string? folder = null;
        void Point(string variable)
        {
            if (string.IsNullOrEmpty(environment(variable)))
            {
                plan.Add(new(variable, folder ??= makeFolder()));
            }
        }
        Point(ConfigVariable);
        Point(StateVariable);
        // The library's sockets go under XDG_RUNTIME_DIR when there is one, the usual case of a desktop session.
        if (string.IsNullOrEmpty(environment("XDG_RUNTIME_DIR")))
        {
            Point(RuntimeVariable);
        }
        return plan;
    }

    /// <summary>
    /// Points the library at the game's own folders when there is no home of our own. Call before
    /// the audio opens and before any other thread starts (the environment is the C library's).
    /// </summary>
    /// <returns>A temporary folder made for the purpose, for the caller to remove at the end, or null.</returns>
    public static string? Confine(string? configDirectory)
    {
        if (OperatingSystem.IsWindows())
        {
            return null;
        }
        string? temporary = null;
        string MakeFolder()
        {
            if (configDirectory is not null && !OperatingSystem.IsWindows())
            {
                string own = Path.Combine(configDirectory, "pulse");
                try
                {
                    Directory.CreateDirectory(own, UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute);
                    return own;
                }
                catch (Exception e) when (e is IOException or UnauthorizedAccessException)
                {
                    Log.Warning($"Couldn't make {own} for the sound library ({LogText.Shown(e.Message)}); it gets a temporary folder");
                }
            }
            // A fresh name with a random part, private to us: nothing anybody planted there first.
            temporary = Directory.CreateTempSubdirectory("mirrorbeat-pulse-").FullName;
            return temporary;
        }
        try
        {
            foreach (var (variable, value) in Plan(Environment.GetEnvironmentVariable, Mirrorbeat.Desktop.AppPaths.UsableHome() is not null, MakeFolder))
            {
                // The library reads the C library's environment, which .NET's own copy does not reach.
                _ = SetEnvironmentVariable(variable, value, 1);
                Environment.SetEnvironmentVariable(variable, value);
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or EntryPointNotFoundException or DllNotFoundException)
        {
            Log.Warning($"Couldn't give the sound library a folder of its own ({LogText.Shown(e.Message)})");
        }
        return temporary;
    }

    /// <summary>Removes the temporary folder <see cref="Confine"/> made; best effort.</summary>
    public static void Remove(string? temporary)
    {
        if (temporary is null)
        {
            return;
        }
        try
        {
            Directory.Delete(temporary, recursive: true);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // Left in the temporary folder, which the system clears.
        }
    }

    [DllImport("libc", EntryPoint = "setenv", SetLastError = true)]
    private static extern int SetEnvironmentVariable([MarshalAs(UnmanagedType.LPUTF8Str)] string name, [MarshalAs(UnmanagedType.LPUTF8Str)] string value, int overwrite);
}
