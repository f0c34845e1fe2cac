using System.Globalization;
using Mirrorbeat.Engine.Logging;
using Mirrorbeat.Engine.Persistence;
using ZOQ;

namespace Mirrorbeat.Game.Tests.Prefs;

/// <summary>
/// Every preference test starts from an empty store, a fresh capturing log, the encrypted store in
/// its start-of-run state and the invariant culture (number texts depend on it).
/// </summary>
public abstract class PrefsTestBase : IDisposable
{
    private readonly CultureInfo previousCulture;

    protected PrefsTestBase()
    {
        Store = new InspectableStore();
        PlayerPrefs.Use(Store);
        Log.ClearSinks();
        Sink = new CapturingLogSink();
        Log.AddSink(Sink);
        EncryptedPlayerPrefs.ResetForTests();
        previousCulture = CultureInfo.CurrentCulture;
        CultureInfo.CurrentCulture = CultureInfo.InvariantCulture;
    }

    internal InspectableStore Store { get; }

    protected CapturingLogSink Sink { get; }

    protected IEnumerable<string> Errors => Sink.Lines.Where(l => l.Level == LogLevel.Error).Select(l => l.Message);

    protected IEnumerable<string> Warnings => Sink.Lines.Where(l => l.Level == LogLevel.Warning).Select(l => l.Message);

    /// <summary>Asserts that exactly one line was logged, an error with this text.</summary>
    protected void AssertOnlyError(string message) =>
        Assert.Equal([(LogLevel.Error, message)], Sink.Lines);

    /// <summary>Stores the block, given in hex, as the Base64 text entry under the key.</summary>
    protected static void StoreBlock(string key, string hex) =>
        PlayerPrefs.SetString(key, Convert.ToBase64String(Convert.FromHexString(hex.Replace(" ", ""))));

    public void Dispose()
    {
        CultureInfo.CurrentCulture = previousCulture;
        Log.ClearSinks();
        EncryptedPlayerPrefs.ResetForTests();
        GC.SuppressFinalize(this);
    }
}
