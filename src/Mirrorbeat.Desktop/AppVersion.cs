using System.Reflection;
using System.Runtime.InteropServices;

namespace Mirrorbeat.Desktop;

/// <summary>
/// The game's version, as the build stamped it (the one Version of Directory.Build.props), and
/// the one line that names the game, its version and the machine it runs on.
/// </summary>
internal static class AppVersion
{
    /// <summary>The version number, such as 1.0.0.</summary>
    public static string Number { get; } =
        typeof(AppVersion).Assembly.GetCustomAttribute<AssemblyInformationalVersionAttribute>()?.InformationalVersion ?? "0.0.0";

    /// <summary>What --version prints.</summary>
    public static string Title => "Mirrorbeat " + Number;

    /// <summary>The log's first line: the version and the system, so a report says what it came from.</summary>
    public static string StartLine =>
        $"{Title} on {RuntimeInformation.OSDescription} ({RuntimeInformation.RuntimeIdentifier}), .NET {Environment.Version}";
}
