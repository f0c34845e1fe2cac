using Mirrorbeat.Engine.Persistence;

namespace Mirrorbeat.Game.Tests.Prefs;

/// <summary>A memory store whose key names the tests can list (enciphered names are unknown upfront).</summary>
internal sealed class InspectableStore : MemoryPreferenceStore
{
    public IReadOnlyCollection<string> Keys => Entries.Keys.ToList();

    public string RawText(string key) =>
        TryGetEntry(key, out PreferenceEntry e) && e.Kind == PreferenceKind.String
            ? e.StringValue ?? ""
            : throw new Xunit.Sdk.XunitException("no text entry under " + key);
}
