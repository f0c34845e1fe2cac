using System.Runtime.InteropServices;

namespace Mirrorbeat.Desktop.Tests;

/// <summary>Special files the tests plant where the game keeps its own.</summary>
internal static class UnixFiles
{
    public static void MakeFifo(string path)
    {
        if (Fifo(path, 0b110_000_000) != 0)
        {
            throw new IOException("mkfifo failed: " + Marshal.GetLastPInvokeErrorMessage());
        }
    }

    [DllImport("libc", EntryPoint = "mkfifo", SetLastError = true)]
    private static extern int Fifo([MarshalAs(UnmanagedType.LPUTF8Str)] string path, uint mode);
}
