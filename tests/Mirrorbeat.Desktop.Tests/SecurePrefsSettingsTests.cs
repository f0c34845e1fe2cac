/*
 * Checks how the password and salt for the encrypted preferences are taken from two environment
 * variables or a JSON settings file, and what is logged when neither gives a usable pair. A test
 * puts a file into its temporary folder or fills the environment dictionary, calls Apply, and then
 * looks at the captured log or at which pair encrypted values can be read back under. The log
 * sinks, the game's class state and the preference store are static, so the constructor sets them
 * up before each test.
 */
using Mirrorbeat.Desktop.Startup;
using Mirrorbeat.Engine.Logging;
using Mirrorbeat.Engine.Persistence;
using Mirrorbeat.Game;
using ZOQ;

namespace Mirrorbeat.Desktop.Tests;

/// <summary>
/// File.SetUnixFileMode throws on Windows, and the planted pipe and /dev/zero link need a Unix
/// system.
/// </summary>
[System.Runtime.Versioning.UnsupportedOSPlatform("windows")]
public sealed class SecurePrefsSettingsTests : IDisposable
{
    private const string Password = "deployment-password-42";
    private const string Salt = "deployment-salt-value";

    /// <summary>
    /// xUnit builds a new instance for each test case, so the GUID gives each case a folder of its
    /// own.
    /// </summary>
    private readonly string folder = Path.Combine(Path.GetTempPath(), "mirrorbeat-secure-" + Guid.NewGuid().ToString("N"));
    private readonly CapturingLogSink log = new();
    /// <summary>
    /// Replaces the process environment, so no real variable is read or changed; a name not in it
    /// gives null.
    /// </summary>
    private readonly Dictionary<string, string> environment = new();

    public SecurePrefsSettingsTests()
    {
        Directory.CreateDirectory(folder);
        GameEntry.ResetClassState();
        Log.ClearSinks();
        Log.AddSink(log);
        // Probe values go to memory and leave the stored preferences of the machine alone.
        PlayerPrefs.Use(new MemoryPreferenceStore());
    }

    public void Dispose()
    {
        GameEntry.ResetClassState();
        Log.ClearSinks();
        // Recursive, because a test may have left a file, a pipe, a link or a subfolder; a link is
        // removed without touching its target.
        Directory.Delete(folder, recursive: true);
    }

    /// <summary>
    /// True means a configured pair was put in force, false that the built-in one stays.
    /// </summary>
    private bool Apply() => SecurePrefsSettings.Apply(folder, name => environment.GetValueOrDefault(name));

    private string SettingsFile => Path.Combine(folder, SecurePrefsSettings.FileName);

    private void WriteFile(string json) => WriteBytes(System.Text.Encoding.UTF8.GetBytes(json));

    private void WriteBytes(byte[] bytes)
    {
        File.WriteAllBytes(SettingsFile, bytes);
        // Mode 600 keeps the warning about other users out of the log, so tests that count log
        // lines see only what they provoke.
        File.SetUnixFileMode(SettingsFile, UnixFileMode.UserRead | UnixFileMode.UserWrite);
    }

    private static byte[] Utf8(string text) => System.Text.Encoding.UTF8.GetBytes(text);

    /// <summary>Settings files no version writes, each made on the spot.</summary>
    public static TheoryData<string> BrokenFiles => new()
    {
        "escaped half of a surrogate pair",
        "bytes that are not UTF-8",
        "a named pipe",
        "a folder",
        "a link to /dev/zero",
        "too big",
    };

    private void Plant(string broken)
    {
        switch (broken)
        {
            case "escaped half of a surrogate pair":
                WriteFile("{\"password\": \"pw\\ud800\", \"salt\": \"" + Salt + "\"}");
                break;
            case "bytes that are not UTF-8":
                // 0xFF never occurs in UTF-8, and 0xC3 must be followed by a continuation byte but
                // is followed by the letter s.
                WriteBytes([.. Utf8("{\"password\": \"pw\", \"salt\": \"salt"), 0xFF, 0xC3, .. Utf8("salt\"}")]);
                break;
            case "a named pipe":
                // Opening a pipe for reading waits for a writer, and none comes, so a plain read
                // would hang the start.
                UnixFiles.MakeFifo(SettingsFile);
                break;
            case "a folder":
                Directory.CreateDirectory(SettingsFile);
                break;
            case "a link to /dev/zero":
                // Reading /dev/zero never reaches an end.
                File.CreateSymbolicLink(SettingsFile, "/dev/zero");
                break;
            default:
                // The padding alone is MaxFileBytes long, so the JSON around it takes the file
                // over the limit.
                WriteFile("{\"password\": \"pw\", \"salt\": \"" + Salt + "\", \"pad\": \"" + new string('x', SecurePrefsSettings.MaxFileBytes) + "\"}");
                break;
        }
    }

    [Theory]
    [MemberData(nameof(BrokenFiles))]
    public void Whatever_the_file_holds_the_game_starts_with_one_error_and_the_built_in_pair(string broken)
    {
        Plant(broken);

        Assert.False(Apply());

        // Single fails on no line as well as on two, so a warning beside the error is also ruled
        // out.
        Assert.Equal(LogLevel.Error, Assert.Single(log.Lines).Level);
        Assert.DoesNotContain(log.Lines, l => l.Message.Contains(Salt, StringComparison.Ordinal));
    }

    [Theory]
    [MemberData(nameof(BrokenFiles))]
    public void With_both_variables_set_the_file_is_not_even_read(string broken)
    {
        Plant(broken);
        environment[SecurePrefsSettings.PasswordVariable] = Password;
        environment[SecurePrefsSettings.SaltVariable] = Salt;

        Assert.True(Apply());

        // This one line being the whole log shows the broken file was left alone, as reading it
        // would have added an error.
        Assert.Equal(new[] { "Encrypted preferences use the configured password and salt" }, log.Lines.Select(l => l.Message));
    }

    [Fact]
    public void A_byte_order_mark_in_front_of_the_file_is_fine()
    {
        WriteBytes([0xEF, 0xBB, 0xBF, .. Utf8($$"""{"password": "{{Password}}", "salt": "{{Salt}}"}""")]);

        Assert.True(Apply());
        Assert.True(ConfiguredPairInForce());
    }

    /// <summary>
    /// The bits are owner, group and others: 0b110_100_100 is 644. A single bit for group or others
    /// is enough to warn, even write alone as in 602.
    /// </summary>
    [Theory]
    [InlineData(0b110_000_000, false)]
    [InlineData(0b100_000_000, false)]
    [InlineData(0b110_100_100, true)]
    [InlineData(0b110_100_000, true)]
    [InlineData(0b110_000_010, true)]
    public void A_settings_file_others_can_read_is_used_with_one_warning(int mode, bool warned)
    {
        WriteFile($$"""{"password": "{{Password}}", "salt": "{{Salt}}"}""");
        File.SetUnixFileMode(SettingsFile, (UnixFileMode)mode);

        Assert.True(Apply());

        var warnings = log.Lines.Where(l => l.Level == LogLevel.Warning).Select(l => l.Message).ToArray();
        if (warned)
        {
            string only = Assert.Single(warnings);
            Assert.Contains("chmod 600", only, StringComparison.Ordinal);
            // The warning names the mode in octal, for example 640 for 0b110_100_000.
            Assert.Contains(Convert.ToString(mode, 8), only, StringComparison.Ordinal);
        }
        else
        {
            Assert.Empty(warnings);
        }
    }

    /// <summary>True when a value written now can only be read back under the configured pair.</summary>
    private static bool ConfiguredPairInForce()
    {
        EncryptedPlayerPrefs.SetString("probe", "hello");
        bool readsBack = EncryptedPlayerPrefs.GetString("probe", "") == "hello";
        // Leaves the default pair in force, so a second call in the same test would write and find
        // the probe under that pair and return false.
        EncryptedPlayerPrefs.Initialize(EncryptedPlayerPrefs.DefaultPassword, EncryptedPlayerPrefs.DefaultSalt);
        bool hiddenFromDefault = !EncryptedPlayerPrefs.HasKey("probe");
        return readsBack && hiddenFromDefault;
    }

    [Fact]
    public void A_pair_from_the_file_is_put_in_force_and_never_logged()
    {
        WriteFile($$"""{"password": "{{Password}}", "salt": "{{Salt}}"}""");

        Assert.True(Apply());
        Assert.True(ConfiguredPairInForce());
        Assert.DoesNotContain(log.Lines, l => l.Message.Contains(Password, StringComparison.Ordinal) || l.Message.Contains(Salt, StringComparison.Ordinal));
        // This message comes when a value is written under the built-in pair, so its absence after
        // the probe confirms the configured one.
        Assert.DoesNotContain(log.Lines, l => l.Message == "Set Your Own Password & Salt!!!");
    }

    [Fact]
    public void The_environment_wins_over_the_file()
    {
        WriteFile("""{"password": "from-file", "salt": "salt-from-file"}""");
        environment[SecurePrefsSettings.PasswordVariable] = Password;
        environment[SecurePrefsSettings.SaltVariable] = Salt;

        Assert.True(Apply());
        EncryptedPlayerPrefs.SetString("probe", "hello");
        // The probe was written under whatever pair Apply chose; it reads back here only if that
        // was the pair from the environment.
        EncryptedPlayerPrefs.Initialize(Password, Salt);
        Assert.Equal("hello", EncryptedPlayerPrefs.GetString("probe", ""));
    }

    /// <summary>
    /// In turn: not JSON, JSON but not an object, no salt, and a salt that is too short.
    /// </summary>
    [Theory]
    [InlineData("{ not json")]
    [InlineData("[1, 2]")]
    [InlineData("""{"password": "only-a-password"}""")]
    [InlineData("""{"password": "pw", "salt": "short"}""")]
    public void An_unusable_setting_logs_one_error_and_keeps_the_built_in_pair(string json)
    {
        WriteFile(json);

        Assert.False(Apply());
        Assert.Equal(1, log.Count(LogLevel.Error));
        // Writing a value brings out the built-in pair's message, so the errors are counted before
        // it.
        EncryptedPlayerPrefs.SetString("probe", "hello");
        Assert.Contains(log.Lines, l => l.Message == "Set Your Own Password & Salt!!!");
    }

    [Fact]
    public void Without_any_setting_nothing_is_logged_and_the_built_in_pair_stays()
    {
        Assert.False(Apply());
        Assert.Empty(log.Lines);
    }
}
