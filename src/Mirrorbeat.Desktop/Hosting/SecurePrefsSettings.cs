using System.Text;
using System.Text.Json;
using Mirrorbeat.Engine.Logging;
using ZOQ;

namespace Mirrorbeat.Desktop.Hosting;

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

    /// <summary>Reads the settings and calls <see cref="EncryptedPlayerPrefs.Initialize"/> when a usable pair is set.</summary>
    /// <returns>True when a configured pair is now in force.</returns>
    public static bool Apply(string configDirectory, Func<string, string?> environment)
    {
        string? password = null, salt = null;
        string file = Path.Combine(configDirectory, FileName);
        if (File.Exists(file))
        {
            ReadFile(file, ref password, ref salt);
        }
        password = NonEmpty(environment(PasswordVariable)) ?? password;
        salt = NonEmpty(environment(SaltVariable)) ?? salt;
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
        try
        {
            using var document = JsonDocument.Parse(File.ReadAllText(file));
            if (document.RootElement.ValueKind != JsonValueKind.Object)
            {
                Log.Error($"Couldn't read {file}: expected an object with \"password\" and \"salt\"");
                return;
            }
            password = NonEmpty(Text(document.RootElement, "password"));
            salt = NonEmpty(Text(document.RootElement, "salt"));
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or JsonException)
        {
            // The message of a parse failure names a position, never the file's contents.
            Log.Error($"Couldn't read {file}: {e.GetType().Name}");
        }
    }

    private static string? Text(JsonElement root, string name) =>
        root.TryGetProperty(name, out var value) && value.ValueKind == JsonValueKind.String ? value.GetString() : null;

    private static string? NonEmpty(string? value) => string.IsNullOrEmpty(value) ? null : value;
}
