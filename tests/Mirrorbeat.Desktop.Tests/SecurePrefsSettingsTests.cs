using Mirrorbeat.Desktop.Hosting;
using Mirrorbeat.Engine.Logging;
using Mirrorbeat.Engine.Persistence;
using Mirrorbeat.Game;
using ZOQ;

namespace Mirrorbeat.Desktop.Tests;

public sealed class SecurePrefsSettingsTests : IDisposable
{
    private const string Password = "deployment-password-42";
    private const string Salt = "deployment-salt-value";

    private readonly string folder = Path.Combine(Path.GetTempPath(), "mirrorbeat-secure-" + Guid.NewGuid().ToString("N"));
    private readonly CapturingLogSink log = new();
    private readonly Dictionary<string, string> environment = new();

    public SecurePrefsSettingsTests()
    {
        Directory.CreateDirectory(folder);
        GameEntry.ResetClassState();
        Log.ClearSinks();
        Log.AddSink(log);
        PlayerPrefs.Use(new MemoryPreferenceStore());
    }

    public void Dispose()
    {
        GameEntry.ResetClassState();
        Log.ClearSinks();
        Directory.Delete(folder, recursive: true);
    }

    private bool Apply() => SecurePrefsSettings.Apply(folder, name => environment.GetValueOrDefault(name));

    private void WriteFile(string json) => File.WriteAllText(Path.Combine(folder, SecurePrefsSettings.FileName), json);

    /// <summary>True when a value written now can only be read back under the configured pair.</summary>
    private static bool ConfiguredPairInForce()
    {
        EncryptedPlayerPrefs.SetString("probe", "hello");
        bool readsBack = EncryptedPlayerPrefs.GetString("probe", "") == "hello";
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
        EncryptedPlayerPrefs.Initialize(Password, Salt);
        Assert.Equal("hello", EncryptedPlayerPrefs.GetString("probe", ""));
    }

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
