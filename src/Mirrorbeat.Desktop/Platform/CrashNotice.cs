using System.Diagnostics;
using System.Runtime.InteropServices;

namespace Mirrorbeat.Desktop.Platform;

/// <summary>
/// Tells a player who started the game from the desktop, with no terminal to read, that it
/// stopped and where the report is: the Windows game has no console at all, and a macOS app's
/// standard error goes to the system log. Linux players see the line on standard error (the
/// desktop entry's launcher keeps it) and in the log.
/// </summary>
internal static partial class CrashNotice
{
    private const uint IconError = 0x10;

    public static void Show(string line)
    {
        try
        {
            if (OperatingSystem.IsWindows())
            {
                _ = MessageBox(IntPtr.Zero, line, "Mirrorbeat", IconError);
            }
            else if (OperatingSystem.IsMacOS())
            {
                var alert = new ProcessStartInfo("/usr/bin/osascript") { UseShellExecute = false };
                alert.ArgumentList.Add("-e");
                alert.ArgumentList.Add($"display alert \"Mirrorbeat stopped\" message \"{line.Replace("\\", "\\\\", StringComparison.Ordinal).Replace("\"", "\\\"", StringComparison.Ordinal)}\" as critical");
                using var shown = Process.Start(alert);
                shown?.WaitForExit(TimeSpan.FromMinutes(10));
            }
        }
        catch (Exception e) when (e is System.ComponentModel.Win32Exception or InvalidOperationException or DllNotFoundException or EntryPointNotFoundException)
        {
            // No way to show it: the line is on standard error and in the log all the same.
        }
    }

    [LibraryImport("user32.dll", EntryPoint = "MessageBoxW", StringMarshalling = StringMarshalling.Utf16)]
    private static partial int MessageBox(IntPtr owner, string text, string caption, uint type);
}
