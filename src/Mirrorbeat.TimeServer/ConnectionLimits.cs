using System.Runtime.InteropServices;
using Microsoft.AspNetCore.Server.Kestrel.Core;

namespace Mirrorbeat.TimeServer;

/// <summary>
/// How many connections the server holds at once, and for how long an idle one is kept. Every
/// connection costs a file descriptor, and a process out of descriptors cannot even start a
/// thread: one client holding idle connections open would otherwise take the server down. So
/// the cap leaves half the process's descriptors (past a reserve for the runtime itself) free,
/// and an idle connection is closed after a few seconds; a connection over the cap is closed at once.
/// </summary>
public static class ConnectionLimits
{
    /// <summary>Descriptors kept for the runtime, the listening socket and the log.</summary>
    public const int ReservedDescriptors = 64;

    public const int MinConnections = 16;

    public const int MaxConnections = 1000;

    /// <summary>A day number is one short answer: a client that says nothing for this long is let go.</summary>
    public static readonly TimeSpan IdleTimeout = TimeSpan.FromSeconds(5);

    /// <summary>The cap for a process allowed <paramref name="descriptorLimit"/> open descriptors (null: not known).</summary>
    public static int ConnectionCap(long? descriptorLimit)
    {
        long limit = descriptorLimit is > 0 ? descriptorLimit.Value : 1024;
        return (int)Math.Clamp((limit - ReservedDescriptors) / 2, MinConnections, MaxConnections);
    }

    /// <summary>Sets the limits on Kestrel's options for this process.</summary>
    public static void Apply(KestrelServerOptions options)
    {
        options.Limits.MaxConcurrentConnections = ConnectionCap(DescriptorLimit());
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
