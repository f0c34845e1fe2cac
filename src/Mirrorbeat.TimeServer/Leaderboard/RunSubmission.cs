using System.Text.Json;

namespace Mirrorbeat.TimeServer.Leaderboard;

/// <summary>A POST /runs body once read: who sends it, their token, the name to stand under and the run's text.</summary>
public sealed record RunSubmission(string Player, string Token, string Name, string Run)
{
    /// <summary>Largest run text taken, in characters.</summary>
    public const int MaxRunLength = 2 * 1024 * 1024;

    public const int MinTokenLength = 32;
    public const int MaxTokenLength = 256;

    /// <summary>
    /// Reads the JSON body: an object with the four strings. Null with <paramref name="problem"/>
    /// saying what is wrong for anything else (not JSON, a field missing or of another type, an id
    /// or token of the wrong shape, a name that may not stand on a board, a run too long).
    /// </summary>
    public static RunSubmission? Read(ReadOnlyMemory<byte> body, out string problem)
    {
        string? player, token, name, run;
        try
        {
            using var json = JsonDocument.Parse(body, new JsonDocumentOptions { MaxDepth = 4 });
            if (json.RootElement.ValueKind != JsonValueKind.Object)
            {
                problem = "the body is not a JSON object";
                return null;
            }
            player = Text(json.RootElement, "player");
            token = Text(json.RootElement, "token");
            name = Text(json.RootElement, "name");
            run = Text(json.RootElement, "run");
        }
        catch (JsonException)
        {
            problem = "the body is not valid JSON";
            return null;
        }
        if (player is null || token is null || name is null || run is null)
        {
            problem = "the body needs the strings player, token, name and run";
            return null;
        }
        if (player.Length != 32 || !player.All(char.IsAsciiHexDigit))
        {
            problem = "player is an id of 32 hexadecimal digits";
            return null;
        }
        if (token.Length is < MinTokenLength or > MaxTokenLength || !token.All(c => c is > ' ' and < '\u007f'))
        {
            problem = $"token is {MinTokenLength} to {MaxTokenLength} printable ASCII characters";
            return null;
        }
        if (PlayerName.Problem(name) is { } bad)
        {
            problem = bad;
            return null;
        }
        if (run.Length > MaxRunLength)
        {
            problem = "the run is longer than 2 MB";
            return null;
        }
        problem = "";
        return new RunSubmission(player.ToLowerInvariant(), token, name, run);
    }

    private static string? Text(JsonElement root, string field) =>
        root.TryGetProperty(field, out var value) && value.ValueKind == JsonValueKind.String ? value.GetString() : null;
}
