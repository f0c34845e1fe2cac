using System.Globalization;
using System.Text;
using System.Text.Json;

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

    /// <summary>Where the text stops being JSON of the file's layout (the rest was searched for whole entries), or -1.</summary>
    public long DamagedAt { get; set; } = -1;

    /// <summary>Entry lists after the first (the entries of every one are kept).</summary>
    public int RepeatedEntryLists { get; set; }

    /// <summary>True when the entries were read from damaged text, or from more than one list: the file needs a copy kept.</summary>
    public bool Damaged => DamagedAt >= 0 || RepeatedEntryLists > 0;

    /// <summary>The format version the file says it has (1 when it says nothing usable).</summary>
    public int Version { get; set; } = PreferenceFileReader.CurrentVersion;

    /// <summary>True when every entry was kept and the layout is ours: the file reads back as it was written.</summary>
    public bool Clean => !NotAPreferenceFile && !Damaged && Dropped.Count == 0 && Duplicates == 0;
}

/// <summary>
/// Reads the preference file one entry at a time, so a damaged or hand-edited entry costs only
/// itself: the rest, the best score among them, is kept. The layout is the one every version has
/// written: <c>{"version":1,"entries":[{"key":..,"kind":"int|float|string","value":..}]}</c>.
/// The reader forgives what a person editing the file might add (a byte-order mark, comments,
/// trailing commas, fields it does not know) and never throws, whatever the bytes. It reads
/// forward, token by token, so where the text itself breaks (a stray byte, a cut, a missing
/// comma, a word after the end) the entries before the break are kept and the search for whole
/// entries goes on after it; the entries of a second entry list are kept as well as the first's.
/// </summary>
internal static class PreferenceFileReader
{
    public const int CurrentVersion = 1;
    public const string IntKind = "int";
    public const string FloatKind = "float";
    public const string StringKind = "string";

    // Deep enough for any value a person or a newer version might nest in an entry; deeper is damage.
    private static readonly JsonReaderOptions Options = new()
    {
        AllowTrailingCommas = true,
        CommentHandling = JsonCommentHandling.Skip,
        MaxDepth = 64,
    };

    public static PreferenceFileContents Parse(ReadOnlyMemory<byte> bytes)
    {
        var contents = new PreferenceFileContents();
        ReadOnlySpan<byte> bom = [0xEF, 0xBB, 0xBF];
        if (bytes.Span.StartsWith(bom))
        {
            bytes = bytes[bom.Length..];
        }
        var reading = new Reading(contents);
        long damagedAt = ReadLayout(bytes.Span, reading, out bool inEntry);
        if (damagedAt >= 0)
        {
            // One broken byte must not cost the entries after it: pick the reading up again at
            // each later object that parses whole (past the brace of an entry that broke).
            contents.DamagedAt = damagedAt;
            Resynchronise(bytes.Span, (int)damagedAt + (inEntry ? 1 : 0), reading);
        }
        contents.NotAPreferenceFile = !reading.SawEntryList && contents.Entries.Count == 0;
        return contents;
    }

    /// <summary>
    /// Reads the file front to back as the layout has it, one entry at a time. Returns -1 when the
    /// whole file was read, else where the text breaks: the start of the entry it broke in
    /// (<paramref name="inEntry"/>), or the end of the last token that read.
    /// </summary>
    private static long ReadLayout(ReadOnlySpan<byte> bytes, Reading reading, out bool inEntry)
    {
        inEntry = false;
        var reader = new Utf8JsonReader(bytes, Options);
        long elementStart = -1;
        try
        {
            if (!reader.Read() || reader.TokenType != JsonTokenType.StartObject)
            {
                return 0;
            }
            while (reader.Read() && reader.TokenType == JsonTokenType.PropertyName)
            {
                bool isEntries = reader.ValueTextEquals("entries"u8);
                bool isVersion = reader.ValueTextEquals("version"u8);
                reader.Read();
                if (isVersion && reader.TokenType == JsonTokenType.Number && reader.TryGetInt32(out int v))
                {
                    reading.Contents.Version = v;
                }
                else if (isEntries && reader.TokenType == JsonTokenType.StartArray)
                {
                    if (reading.SawEntryList)
                    {
                        reading.Contents.RepeatedEntryLists++;
                    }
                    reading.SawEntryList = true;
                    while (reader.Read() && reader.TokenType != JsonTokenType.EndArray)
                    {
                        elementStart = reader.TokenStartIndex;
                        using (var element = JsonDocument.ParseValue(ref reader))
                        {
                            reading.Add(element.RootElement);
                        }
                        elementStart = -1;
                    }
                }
                else
                {
                    reader.Skip();
                }
            }
            // Anything after the closing brace but white space (a NUL, a stray word) throws here.
            while (reader.Read())
            {
            }
            return -1;
        }
        catch (JsonException)
        {
            inEntry = elementStart >= 0;
            return inEntry ? elementStart : reader.BytesConsumed;
        }
    }

    /// <summary>
    /// From <paramref name="from"/> on, every object that parses whole is read: one with a key is
    /// an entry, one with an entry list is a preference file's top (its entries are read), any
    /// other is passed over. Where an object does not parse, the search goes on at the next brace.
    /// </summary>
    private static void Resynchronise(ReadOnlySpan<byte> bytes, int from, Reading reading)
    {
        int at = from;
        while (at < bytes.Length)
        {
            int brace = bytes[at..].IndexOf((byte)'{');
            if (brace < 0)
            {
                return;
            }
            at += brace;
            var reader = new Utf8JsonReader(bytes[at..], Options);
            try
            {
                using var element = JsonDocument.ParseValue(ref reader);
                var root = element.RootElement;
                if (HasProperty(root, "key"))
                {
                    reading.Add(root);
                }
                else if (TryGetLast(root, "entries", out var list) && list.ValueKind == JsonValueKind.Array)
                {
                    ReadTop(root, reading);
                }
                at += (int)reader.BytesConsumed;
            }
            catch (JsonException)
            {
                at++;
            }
        }
    }

    /// <summary>A whole preference file's top found among damage: its version and the entries of every entry list in it.</summary>
    private static void ReadTop(JsonElement root, Reading reading)
    {
        foreach (var property in root.EnumerateObject())
        {
            if (property.NameEquals("version") && property.Value.ValueKind == JsonValueKind.Number && property.Value.TryGetInt32(out int v))
            {
                reading.Contents.Version = v;
            }
            else if (property.NameEquals("entries") && property.Value.ValueKind == JsonValueKind.Array)
            {
                if (reading.SawEntryList)
                {
                    reading.Contents.RepeatedEntryLists++;
                }
                reading.SawEntryList = true;
                foreach (var item in property.Value.EnumerateArray())
                {
                    reading.Add(item);
                }
            }
        }
    }

    private static bool HasProperty(JsonElement element, string name) =>
        element.ValueKind == JsonValueKind.Object && TryGetLast(element, name, out _);

    /// <summary>What a reading has found so far, and the count of entries met (for the messages).</summary>
    private sealed class Reading(PreferenceFileContents contents)
    {
        private int index;

        public PreferenceFileContents Contents { get; } = contents;

        public bool SawEntryList { get; set; }

        public void Add(JsonElement item)
        {
            index++;
            if (TryReadEntry(item, out string key, out var entry, out string problem))
            {
                if (!Contents.Entries.TryAdd(key, entry))
                {
                    Contents.Entries[key] = entry;
                    Contents.Duplicates++;
                }
            }
            else
            {
                Contents.Dropped.Add(string.Create(CultureInfo.InvariantCulture, $"entry {index}{problem}"));
            }
        }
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

    /// <summary>A key as it may go into a log line: control characters replaced, long keys cut.</summary>
    internal static string Printable(string key)
    {
        const int MaxShown = 40;
        var sb = new StringBuilder(Math.Min(key.Length, MaxShown + 3));
        foreach (char c in key.Length > MaxShown ? key.AsSpan(0, MaxShown) : key.AsSpan())
        {
            sb.Append(char.IsControl(c) || char.IsSurrogate(c) ? '?' : c);
        }
        if (key.Length > MaxShown)
        {
            sb.Append("...");
        }
        return sb.ToString();
    }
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
