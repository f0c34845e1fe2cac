using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using Mirrorbeat.Desktop.Startup;
using Mirrorbeat.Engine.Logging;
using Raylib_cs;

namespace Mirrorbeat.Desktop.Platform;

/// <summary>
/// Takes over Raylib's own log. Its warnings go to our log; its chatty start-up lines go to the
/// log file only, where they help with graphics or sound trouble. The lines that name the GL
/// renderer and the audio backend are kept for the diagnostics scene.
/// </summary>
internal static class RaylibLog
{
    public static string? GlVendor { get; private set; }

    public static string? GlRenderer { get; private set; }

    public static string? GlVersion { get; private set; }

    public static string? AudioBackend { get; private set; }

    /// <summary>The rate the sound device runs at, as the audio library said on opening it; 0 until it did.</summary>
    public static int AudioDeviceRate { get; private set; }

    /// <summary>
    /// Set by the host while <c>InitWindow</c> runs. That call does not stop when GLFW cannot start
    /// or cannot make the window: it goes on with no window and crashes the process. So a fatal
    /// GLFW error seen meanwhile ends the process here, with our error in the log and exit code 1.
    /// </summary>
    public static bool OpeningWindow { get; set; }

    /// <summary>Exit code when the window cannot be opened.</summary>
    public const int WindowFailedExitCode = 1;

    /// <summary>Installs the callback; call before the window opens so its start-up lines are caught.</summary>
    public static unsafe void Install()
    {
        Raylib.SetTraceLogLevel(TraceLogLevel.Info);
        Raylib.SetTraceLogCallback(&OnLog);
    }

    [UnmanagedCallersOnly(CallConvs = new[] { typeof(CallConvCdecl) })]
    private static unsafe void OnLog(int level, sbyte* text, sbyte* args)
    {
        try
        {
            string message = Logging.GetLogMessage((IntPtr)text, (IntPtr)args);
            Remember(message);
            if (OpeningWindow && IsFatalWindowError(message))
            {
                Log.Warning("raylib: " + message.Trim());
                Log.Error("The window could not be opened (no display, or no OpenGL 3.3 driver?); the game cannot run");
                HostLogging.Stop();
                Environment.Exit(WindowFailedExitCode);
            }
            if (level >= (int)TraceLogLevel.Warning)
            {
                Log.Warning("raylib: " + message.Trim());
            }
            else if (level >= (int)TraceLogLevel.Info)
            {
                HostLogging.FileSink?.Write(LogLevel.Info, "raylib: " + message);
            }
        }
        catch (Exception e)
        {
            // An exception must never cross back into native code.
            Console.Error.WriteLine("raylib log callback failed: " + e.Message);
        }
    }

    /// <summary>
    /// GLFW failing to start at all, or failing to make a window or an OpenGL context of the kind
    /// asked for (API, version or pixel format unavailable). Other GLFW errors are not fatal.
    /// </summary>
    internal static bool IsFatalWindowError(string message)
    {
        string line = message.Trim();
        if (line.StartsWith("GLFW: Failed to initialize", StringComparison.Ordinal))
        {
            return true;
        }
        const string prefix = "GLFW: Error: ";
        if (!line.StartsWith(prefix, StringComparison.Ordinal))
        {
            return false;
        }
        int end = line.IndexOf(' ', prefix.Length);
        string code = end < 0 ? line[prefix.Length..] : line[prefix.Length..end];
        // GLFW_API_UNAVAILABLE, GLFW_VERSION_UNAVAILABLE, GLFW_FORMAT_UNAVAILABLE, GLFW_PLATFORM_UNAVAILABLE
        return code is "65542" or "65543" or "65545" or "65550";
    }

    private static void Remember(string message)
    {
        string line = message.Trim();
        if (!line.StartsWith('>'))
        {
            return;
        }
        line = line[1..].Trim();
        GlVendor ??= After(line, "Vendor:");
        GlRenderer ??= After(line, "Renderer:");
        GlVersion ??= After(line, "Version:");
        AudioBackend ??= After(line, "Backend:");
        if (AudioDeviceRate == 0 && After(line, "Sample rate:") is { } rates)
        {
            AudioDeviceRate = DeviceRate(rates);
        }
    }

    /// <summary>
    /// The device's rate from the audio library's "Sample rate: asked -> got" (or just "got");
    /// 0 when the text holds no rate.
    /// </summary>
    internal static int DeviceRate(string rates)
    {
        int arrow = rates.LastIndexOf("->", StringComparison.Ordinal);
        var got = (arrow < 0 ? rates : rates[(arrow + 2)..]).Trim();
        return int.TryParse(got, System.Globalization.NumberStyles.None, System.Globalization.CultureInfo.InvariantCulture, out int rate) ? rate : 0;
    }

    private static string? After(string line, string label) =>
        line.StartsWith(label, StringComparison.Ordinal) ? line[label.Length..].Trim() : null;
}
