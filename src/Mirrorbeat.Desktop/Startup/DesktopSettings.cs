using System.Text.Json;
using Mirrorbeat.Engine.Logging;
using Mirrorbeat.Engine.Persistence;

namespace Mirrorbeat.Desktop.Startup;

/// <summary>
/// What a deployment sets in settings.json in the configuration folder:
/// <c>{"store": "sandbox", "timeServerUrl": "http://127.0.0.1:5080/", "leaderboardUrl": "http://127.0.0.1:5080/"}</c>.
/// Every key is optional; the command line's --store, --time-server and --leaderboard win over them. A missing file is no settings; a
/// damaged one, or a value of the wrong kind, is logged and its defaults stand.
/// </summary>
internal sealed record DesktopSettings(StoreKind? Store, string? TimeServerUrl, string? LeaderboardUrl = null)
{
    public const string FileName = "settings.json";

    public static readonly DesktopSettings Empty = new(null, null);

    /// <summary>A settings file is a few lines; anything larger is no settings file.</summary>
    public const int MaxFileBytes = JsonSettingsFile.MaxFileBytes;

    public static DesktopSettings Load(string configDirectory)
    {
        string file = Path.Combine(configDirectory, FileName);
        var options = new JsonDocumentOptions { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true };
        // The message of a parse failure names a position, never the file's contents.
        var read = JsonSettingsFile.Read(file, options, "an object such as {\"store\": \"sandbox\"}", e => LogText.Shown(e.Message));
        if (read.Status == JsonSettingsStatus.Missing)
        {
            return Empty;
        }
        if (read.Document is not { } document)
        {
            Log.Error($"Couldn't read {file}: {read.Problem}; the defaults stand");
            return Empty;
        }
        using (document)
        {
            var root = document.RootElement;
            StoreKind? store = null;
            if (Text(root, "store", file) is { } storeText)
            {
                if (StoreKinds.TryParse(storeText, out var kind))
                {
                    store = kind;
                }
                else
                {
                    Log.Error($"{file}: \"store\" is \"none\" or \"sandbox\", not \"{LogText.Shown(storeText)}\"; there is no store");
                }
            }
            return new DesktopSettings(store, Text(root, "timeServerUrl", file), Text(root, "leaderboardUrl", file));
        }
    }

    private static string? Text(JsonElement root, string name, string file)
    {
        if (!root.TryGetProperty(name, out var value) || value.ValueKind == JsonValueKind.Null)
        {
            return null;
        }
        if (value.ValueKind != JsonValueKind.String)
        {
            Log.Error($"{file}: \"{name}\" must be a text; it is left out");
            return null;
        }
        string? text;
        try
        {
            text = value.GetString();
        }
        catch (InvalidOperationException)
        {
            // Bytes that are not UTF-8, or an escaped half of a surrogate pair: no text at all.
            Log.Error($"{file}: \"{name}\" is not valid text; it is left out");
            return null;
        }
        return string.IsNullOrWhiteSpace(text) ? null : text.Trim();
    }
}
