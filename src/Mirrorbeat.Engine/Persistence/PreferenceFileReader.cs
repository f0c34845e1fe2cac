using System.Globalization;
using System.Text.Json;
using Mirrorbeat.Engine.Logging;

namespace Mirrorbeat.Engine.Persistence;

/// <summary>What a preference file held, entry by entry, and what had to be left out.</summary>
internal sealed class PreferenceFileContents
{
    public Dictionary<string, PreferenceEntry> Entries { get; } = new(StringComparer.Ordinal);

    /// <summary>True when the bytes are not a preference file at all (not JSON, or no entry list).</summary>
    public bool NotAPreferenceFile { get; set; }

    /// <summary>One description per entry that could not be used, in file order.</summary>
    public List<string> Dropped { get; } = new();

    /// <summary>Entries whose key came again later in the file (the later one was kept).</summary>
    public int Duplicates { get; set; }

    /// <summary>The format version the file says it has (1 when it says nothing usable).</summary>
    public int Version { get; set; } = PreferenceFileReader.CurrentVersion;

    /// <summary>True when every entry was kept and the layout is ours: the file reads back as it was written.</summary>
    public bool Clean => !NotAPreferenceFile && Dropped.Count == 0 && Duplicates == 0;
}

/// <summary>
/// Reads the preference file one entry at a time, so a damaged or hand-edited entry costs only
/// itself: the rest, the best score among them, is kept. The layout is the one every version has
/// written: <c>{"version":1,"entries":[{"key":..,"kind":"int|float|string","value":..}]}</c>.
/// The reader forgives what a person editing the file might add (a byte-order mark, comments,
/// trailing commas, fields it does not know) and never throws, whatever the bytes.
/// </summary>
internal static class PreferenceFileReader
{
    public const int CurrentVersion = 1;
    public const string IntKind = "int";
    public const string FloatKind = "float";
    public const string StringKind = "string";

    private static readonly JsonDocumentOptions Options = new()
    {
        AllowTrailingCommas = true,
        CommentHandling = JsonCommentHandling.Skip,
        MaxDepth = 16,
    };

    public static PreferenceFileContents Parse(ReadOnlyMemory<byte> bytes)
    {
        var contents = new PreferenceFileContents();
        ReadOnlySpan<byte> bom = [0xEF, 0xBB, 0xBF];
        if (bytes.Span.StartsWith(bom))
        {
            bytes = bytes[bom.Length..];
        }
        JsonDocument document;
        try
        {
            document = JsonDocument.Parse(bytes, Options);
        }
        catch (JsonException)
        {
            contents.NotAPreferenceFile = true;
            return contents;
        }
        using (document)
        {
            var root = document.RootElement;
            if (root.ValueKind != JsonValueKind.Object || !TryGetLast(root, "entries", out var entries) || entries.ValueKind != JsonValueKind.Array)
            {
                contents.NotAPreferenceFile = true;
                return contents;
            }
            if (TryGetLast(root, "version", out var version) && version.ValueKind == JsonValueKind.Number && version.TryGetInt32(out int v))
            {
                contents.Version = v;
            }
            int index = 0;
            foreach (var item in entries.EnumerateArray())
            {
                index++;
                if (TryReadEntry(item, out string key, out var entry, out string problem))
                {
                    if (!contents.Entries.TryAdd(key, entry))
                    {
                        contents.Entries[key] = entry;
                        contents.Duplicates++;
                    }
                }
                else
                {
                    contents.Dropped.Add(string.Create(CultureInfo.InvariantCulture, $"entry {index}{problem}"));
                }
            }
        }
        return contents;
    }

    /// <summary>Reads one entry; on failure <paramref name="problem"/> says which key (when readable) and what was wrong.</summary>
    private static bool TryReadEntry(JsonElement item, out string key, out PreferenceEntry entry, out string problem)
    {
        key = "";
        entry = default;
        if (item.ValueKind != JsonValueKind.Object)
        {
            problem = ": not an entry";
            return false;
        }
        if (!TryGetLast(item, "key", out var keyElement) || keyElement.ValueKind != JsonValueKind.String)
        {
            problem = ": no key";
            return false;
        }
        if (!TryGetText(keyElement, out key))
        {
            problem = ": a key that is not valid text";
            return false;
        }
        string named = " ('" + Printable(key) + "')";
        string kind = TryGetLast(item, "kind", out var kindElement) && kindElement.ValueKind == JsonValueKind.String && TryGetText(kindElement, out string k) ? k : "";
        if (!TryGetLast(item, "value", out var value))
        {
            problem = named + ": no value";
            return false;
        }
        switch (kind)
        {
            case IntKind:
                if (value.ValueKind == JsonValueKind.Number && value.TryGetInt32(out int i))
                {
                    entry = PreferenceEntry.OfInt(i);
                    problem = "";
                    return true;
                }
                problem = named + ": an int that is not a whole number from " + int.MinValue.ToString(CultureInfo.InvariantCulture) + " to " + int.MaxValue.ToString(CultureInfo.InvariantCulture);
                return false;
            case FloatKind:
                // Floats are written as their round-trip text; a plain number is what a person would type.
                if ((value.ValueKind == JsonValueKind.String && TryGetText(value, out string text)
                        && float.TryParse(text, NumberStyles.Float, CultureInfo.InvariantCulture, out float f))
                    || (value.ValueKind == JsonValueKind.Number && float.TryParse(value.GetRawText(), NumberStyles.Float, CultureInfo.InvariantCulture, out f)))
                {
                    entry = PreferenceEntry.OfFloat(f);
                    problem = "";
                    return true;
                }
                problem = named + ": a float that is not a number";
                return false;
            case StringKind:
                if (value.ValueKind == JsonValueKind.String && TryGetText(value, out string s))
                {
                    entry = PreferenceEntry.OfString(s);
                    problem = "";
                    return true;
                }
                problem = named + (value.ValueKind == JsonValueKind.String ? ": text that is not valid Unicode" : ": a text entry whose value is not text");
                return false;
            default:
                problem = named + ": a kind this version does not know ('" + Printable(kind) + "')";
                return false;
        }
    }

    /// <summary>The last property of that name (a later one wins, as in every JSON reader that keeps one).</summary>
    private static bool TryGetLast(JsonElement obj, string name, out JsonElement value)
    {
        bool found = false;
        value = default;
        foreach (var property in obj.EnumerateObject())
        {
            // NameEquals compares the raw bytes, so a name that is not valid text cannot throw here.
            if (property.NameEquals(name))
            {
                value = property.Value;
                found = true;
            }
        }
        return found;
    }

    /// <summary>
    /// A string value as text, or false when it is not valid Unicode: invalid UTF-8 bytes, or an
    /// escaped half of a surrogate pair. Such text could not be stored back faithfully either.
    /// </summary>
    private static bool TryGetText(JsonElement element, out string text)
    {
        try
        {
            text = element.GetString() ?? "";
            return PreferenceText.IsStorable(text);
        }
        catch (InvalidOperationException)
        {
            text = "";
            return false;
        }
    }

    /// <summary>A key as it may go into a log line: escaped and cut as every outside text is (see <see cref="LogText"/>).</summary>
    internal static string Printable(string key) => LogText.Shown(key);
}

/// <summary>What text the preference file can hold: any well-formed UTF-16 (no half of a surrogate pair on its own).</summary>
internal static class PreferenceText
{
    public static bool IsStorable(string text)
    {
        for (int i = 0; i < text.Length; i++)
        {
            char c = text[i];
            if (char.IsHighSurrogate(c) && i + 1 < text.Length && char.IsLowSurrogate(text[i + 1]))
            {
                i++;
            }
            else if (char.IsSurrogate(c))
            {
                return false;
            }
        }
        return true;
    }
}
