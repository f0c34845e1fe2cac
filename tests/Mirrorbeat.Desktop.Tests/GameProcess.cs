using System.Diagnostics;

namespace Mirrorbeat.Desktop.Tests;

/// <summary>
/// The built game run as a process of its own, for what must outlive a process (stored attempts,
/// stored bindings): its log and lock go to <c>configFolder</c>, never the user's own.
/// </summary>
internal static class GameProcess
{
    /// <summary>Runs <c>Mirrorbeat.dll</c> with <paramref name="args"/>, expects exit code 0 within a minute, and returns its summary lines.</summary>
    public static Dictionary<string, string> RunForSummary(string configFolder, params string[] args)
    {
        var (code, stdout, stderr) = Run(configFolder, args);
        Assert.True(code == 0, $"exit code {code}: {stderr}");
        var summary = new Dictionary<string, string>();
        foreach (string line in stdout.Split('\n', StringSplitOptions.RemoveEmptyEntries))
        {
            int colon = line.IndexOf(": ", StringComparison.Ordinal);
            if (colon > 0)
            {
                summary[line[..colon]] = line[(colon + 2)..].TrimEnd('\r');
            }
        }
        return summary;
    }

    /// <summary>Runs <c>Mirrorbeat.dll</c> with <paramref name="args"/> and returns how it ended, whatever the exit code (within a minute).</summary>
    public static (int Code, string Stdout, string Stderr) Run(string configFolder, params string[] args)
    {
        var start = new ProcessStartInfo(DotnetHost())
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        start.ArgumentList.Add(Path.Combine(AppContext.BaseDirectory, "Mirrorbeat.dll"));
        foreach (string arg in args)
        {
            start.ArgumentList.Add(arg);
        }
        start.Environment["XDG_CONFIG_HOME"] = configFolder;
        // What the game caches (the beats of songs it opened) stays in the test's folder too.
        start.Environment["XDG_CACHE_HOME"] = Path.Combine(configFolder, "cache");
        using var process = Process.Start(start)!;
        var stderr = process.StandardError.ReadToEndAsync();
        string stdout = process.StandardOutput.ReadToEnd();
        Assert.True(process.WaitForExit(60_000), "the game did not end");
        return (process.ExitCode, stdout, stderr.Result);
    }

    // The test runner says where its dotnet is; otherwise the one on the path.
    private static string DotnetHost() => Environment.GetEnvironmentVariable("DOTNET_HOST_PATH") is { Length: > 0 } host ? host : "dotnet";
}
