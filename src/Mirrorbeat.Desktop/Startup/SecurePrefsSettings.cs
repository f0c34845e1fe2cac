using System.Text;
using System.Text.Json;
using Mirrorbeat.Engine.Logging;
using Mirrorbeat.Engine.Persistence;
using ZOQ;

namespace Mirrorbeat.Desktop.Startup;

/// <summary>
/// The password and salt of the encrypted preferences, as a deployment sets them: the file
/// secure-prefs.json in the configuration folder (<c>{"password": "...", "salt": "..."}</c>), or the
/// environment variables MIRRORBEAT_PREFS_PASSWORD and MIRRORBEAT_PREFS_SALT, which win over the file.
/// With neither, the toolkit's built-in pair stays in force and warns on first use. The values are
/// never logged.
/// </summary>
internal static class SecurePrefsSettings
{
    public const string FileName = "secure-prefs.json";
    public const string PasswordVariable = "MIRRORBEAT_PREFS_PASSWORD";
    public const string SaltVariable = "MIRRORBEAT_PREFS_SALT";

    /// <summary>The DES initialisation vector is the salt's first 8 bytes, so a shorter salt cannot work.</summary>
    public const int MinimumSaltBytes = 8;

    /// <summary>A password and a salt take a few dozen bytes; anything much larger is not this file.</summary>
    public const int MaxFileBytes = JsonSettingsFile.MaxFileBytes;

    // Group and other permission bits: a file holding a password should have none, as ssh insists for keys.
    private const UnixFileMode SharedBits = (UnixFileMode)0x3F;

    /// <summary>Reads the settings and calls <see cref="EncryptedPlayerPrefs.Initialize"/> when a usable pair is set.</summary>
    /// <returns>True when a configured pair is now in force.</returns>
    public static bool Apply(string? configDirectory, Func<string, string?> environment)
    {
        string? password = NonEmpty(environment(PasswordVariable));
        string? salt = NonEmpty(environment(SaltVariable));
        // The file only matters for what the environment leaves open; a pair set there is not even read.
        if (configDirectory is not null && (password is null || salt is null))
        {
            string? filePassword = null, fileSalt = null;
            ReadFile(Path.Combine(configDirectory, FileName), ref filePassword, ref fileSalt);
            password ??= filePassword;
            salt ??= fileSalt;
        }
        if (password is null && salt is null)
        {
            return false;
        }
        if (password is null || salt is null)
        {
            Log.Error("Encrypted preferences need both a password and a salt; the built-in pair stays in force");
            return false;
        }
        if (Encoding.UTF8.GetByteCount(salt) < MinimumSaltBytes)
        {
            Log.Error($"The configured salt is shorter than {MinimumSaltBytes} bytes; the built-in pair stays in force");
            return false;
        }
        EncryptedPlayerPrefs.Initialize(password, salt);
        Log.Info("Encrypted preferences use the configured password and salt");
        return true;
    }

    private static void ReadFile(string file, ref string? password, ref string? salt)
    {
        // The message of a parse failure names a position, never the file's contents; its type is enough.
        var read = JsonSettingsFile.Read(file, default, "an object with \"password\" and \"salt\"", e => e.GetType().Name);
        if (read.Status == JsonSettingsStatus.Missing)
        {
            return;
        }
        if (read.Status != JsonSettingsStatus.Unreadable)
        {
            WarnIfShared(file);
        }
        if (read.Document is not { } document)
        {
            Log.Error($"Couldn't read {file}: {read.Problem}");
            return;
        }
        using (document)
        {
            try
            {
                // Both or neither: half a pair read from a broken file is no pair.
                string? p = NonEmpty(Text(document.RootElement, "password"));
                string? s = NonEmpty(Text(document.RootElement, "salt"));
                password = p;
                salt = s;
            }
            catch (InvalidOperationException)
            {
                // Bytes that are not UTF-8, or half of a surrogate pair: no usable password either way.
                Log.Error($"Couldn't read {file}: a value is not valid text");
            }
        }
    }

    private static void WarnIfShared(string file)
    {
        if (OperatingSystem.IsWindows())
        {
            return;
        }
        try
        {
            var mode = File.GetUnixFileMode(file);
            if ((mode & SharedBits) != 0)
            {
                string octal = Convert.ToString((int)mode & 0x1FF, 8).PadLeft(4, '0');
                Log.Warning($"{file} can be read or changed by other users (permissions {octal}); it holds a password, so make it private: chmod 600 {file}");
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // It was just read; if its permissions cannot be looked at, there is nothing to warn about.
        }
    }

    private static string? Text(JsonElement root, string name) =>
        root.TryGetProperty(name, out var value) && value.ValueKind == JsonValueKind.String ? value.GetString() : null;

    private static string? NonEmpty(string? value) => string.IsNullOrEmpty(value) ? null : value;
}
