using System.Text.Json;
using Mirrorbeat.Engine.Logging;

namespace Mirrorbeat.Engine.Persistence;

/// <summary>How far reading a settings file got.</summary>
public enum JsonSettingsStatus
{
    /// <summary>Nothing under that name: no settings.</summary>
    Missing,

    /// <summary>There, but not a regular file of sensible size, or not readable.</summary>
    Unreadable,

    /// <summary>Read, but not a JSON object.</summary>
    Damaged,

    /// <summary>A JSON object.</summary>
    Read,
}

/// <summary>What <see cref="JsonSettingsFile.Read"/> found: the document when it is an object (the caller disposes it), else why not in a few words.</summary>
public readonly record struct JsonSettingsRead(JsonSettingsStatus Status, JsonDocument? Document, string Problem);

/// <summary>
/// The one reader of the small JSON files a deployment puts in the configuration folder: only a
/// regular file of at most <see cref="MaxFileBytes"/> (a named pipe planted there must not hang the
/// start), a UTF-8 byte order mark skipped as editors write one, and an object at the top.
/// </summary>
public static class JsonSettingsFile
{
    /// <summary>A settings file is a few lines; anything larger is no settings file.</summary>
    public const int MaxFileBytes = 64 * 1024;

    /// <summary>
    /// Reads <paramref name="file"/>. <paramref name="expected"/> says what the top should be
    /// ("an object such as {...}"); <paramref name="parseProblem"/> words a parse failure, since a
    /// file that holds a secret must not have its text repeated in the log.
    /// </summary>
    public static JsonSettingsRead Read(string file, JsonDocumentOptions options, string expected, Func<JsonException, string> parseProblem)
    {
        var read = RegularFile.Read(file, MaxFileBytes);
        if (read.Status == FileReadStatus.Missing)
        {
            return new JsonSettingsRead(JsonSettingsStatus.Missing, null, "");
        }
        if (read.Status != FileReadStatus.Read)
        {
            return new JsonSettingsRead(JsonSettingsStatus.Unreadable, null, read.Status == FileReadStatus.TooBig ? "it is too big" : LogText.Shown(read.Detail));
        }
        JsonDocument document;
        try
        {
            document = JsonDocument.Parse(WithoutByteOrderMark(read.Bytes), options);
        }
        catch (JsonException e)
        {
            return new JsonSettingsRead(JsonSettingsStatus.Damaged, null, parseProblem(e));
        }
        if (document.RootElement.ValueKind != JsonValueKind.Object)
        {
            document.Dispose();
            return new JsonSettingsRead(JsonSettingsStatus.Damaged, null, "expected " + expected);
        }
        return new JsonSettingsRead(JsonSettingsStatus.Read, document, "");
    }

    private static ReadOnlyMemory<byte> WithoutByteOrderMark(byte[] bytes) =>
        bytes.AsSpan().StartsWith((ReadOnlySpan<byte>)[0xEF, 0xBB, 0xBF]) ? bytes.AsMemory(3) : bytes;
}
