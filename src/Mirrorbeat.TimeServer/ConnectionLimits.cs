using System.Runtime.InteropServices;
using Microsoft.AspNetCore.Server.Kestrel.Core;

namespace Mirrorbeat.TimeServer;

/// <summary>
/// How many connections the server holds at once, and for how long an idle one is kept. Every
/// connection costs a file descriptor, and so does every assembly the runtime loads (two each,
/// kept open): a process out of descriptors cannot load the code that turns the next connection
/// away and dies ("Out of memory."). One client holding idle connections open would otherwise
/// take the server down. So the cap leaves half of what is free at the start (past a headroom for
/// code loaded later) unused, an idle connection is closed after a few seconds, and a connection
/// over the cap is closed at once.
/// </summary>
public static class ConnectionLimits
{
    /// <summary>Descriptors kept for assemblies loaded after the start and for the log.</summary>
    public const int Headroom = 128;

    /// <summary>What the runtime holds open once started, where it cannot be counted.</summary>
    public const int TypicalOpenAtStart = 160;

    public const int MinConnections = 16;

    public const int MaxConnections = 1000;

    /// <summary>A day number is one short answer: a client that says nothing for this long is let go.</summary>
    public static readonly TimeSpan IdleTimeout = TimeSpan.FromSeconds(5);

    /// <summary>
    /// The cap for a process allowed <paramref name="descriptorLimit"/> open descriptors with
    /// <paramref name="openNow"/> already open (null: not known).
    /// </summary>
    public static int ConnectionCap(long? descriptorLimit, int? openNow)
    {
        long limit = descriptorLimit is > 0 ? descriptorLimit.Value : 1024;
        long free = limit - (openNow ?? TypicalOpenAtStart) - Headroom;
        return (int)Math.Clamp(free / 2, MinConnections, MaxConnections);
    }

    /// <summary>Sets the limits on Kestrel's options for this process.</summary>
    public static void Apply(KestrelServerOptions options)
    {
        options.Limits.MaxConcurrentConnections = ConnectionCap(DescriptorLimit(), OpenDescriptors());
        options.Limits.MaxConcurrentUpgradedConnections = 0;
        options.Limits.KeepAliveTimeout = IdleTimeout;
        options.Limits.RequestHeadersTimeout = IdleTimeout;
    }

    /// <summary>The process's soft limit on open descriptors, or null where it cannot be asked (Windows has none of this kind).</summary>
    public static long? DescriptorLimit()
    {
        if (!OperatingSystem.IsLinux())
        {
            return null;
        }
        try
        {
            return GetResourceLimit(OpenFilesResource, out var limit) == 0 && limit.Current < long.MaxValue ? (long)limit.Current : null;
        }
        catch (Exception e) when (e is EntryPointNotFoundException or DllNotFoundException)
        {
            return null;
        }
    }

    /// <summary>How many descriptors the process has open now, or null where that cannot be seen.</summary>
    public static int? OpenDescriptors()
    {
        try
        {
            return OperatingSystem.IsLinux() ? Directory.GetFileSystemEntries("/proc/self/fd").Length : null;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return null;
        }
    }

    private const int OpenFilesResource = 7; // RLIMIT_NOFILE on Linux

    [StructLayout(LayoutKind.Sequential)]
    private struct ResourceLimit
    {
        public ulong Current;
        public ulong Maximum;
    }

    [DllImport("libc", EntryPoint = "getrlimit", SetLastError = true)]
    private static extern int GetResourceLimit(int resource, out ResourceLimit limit);
}
