using System.Text.Json;
using System.Text.Json.Serialization;

namespace Mirrorbeat.Engine.Persistence;

/// <summary>The preference file as written: <c>{"version":1,"entries":[{"key":..,"kind":"int|float|string","value":..}]}</c>.</summary>
internal sealed class PreferenceFileModel
{
    public int Version { get; set; }

    /// <summary>Null when the file has no entry list at all (a damaged file, not an empty one).</summary>
    public List<PreferenceFileEntry>? Entries { get; set; }
}

/// <summary>One entry. Ints are JSON numbers, texts JSON strings, floats their round-trip text.</summary>
internal sealed class PreferenceFileEntry
{
    public string? Key { get; set; }

    public string? Kind { get; set; }

    public JsonElement Value { get; set; }
}

/// <summary>Compile-time serialisers for the preference file (no reflection at run time).</summary>
[JsonSourceGenerationOptions(WriteIndented = true, PropertyNamingPolicy = JsonKnownNamingPolicy.CamelCase)]
[JsonSerializable(typeof(PreferenceFileModel))]
[JsonSerializable(typeof(int))]
[JsonSerializable(typeof(string))]
internal sealed partial class PreferenceJsonContext : JsonSerializerContext
{
}
