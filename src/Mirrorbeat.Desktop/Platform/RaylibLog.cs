using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using Mirrorbeat.Desktop.Hosting;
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
    }

    private static string? After(string line, string label) =>
        line.StartsWith(label, StringComparison.Ordinal) ? line[label.Length..].Trim() : null;
}
