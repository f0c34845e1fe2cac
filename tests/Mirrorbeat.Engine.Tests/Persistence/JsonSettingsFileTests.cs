/*
 * Checks how JsonSettingsFile.Read sorts what it finds at a path into a status, a problem text and
 * a document. Each test puts its case into a temporary folder and reads it back from there. xUnit
 * builds a new instance for each case, so every row works in a folder of its own, made by the
 * constructor and deleted by Dispose.
 */
using System.Text;
using Mirrorbeat.Engine.Persistence;

namespace Mirrorbeat.Engine.Tests.Persistence;

public sealed class JsonSettingsFileTests : IDisposable
{
    private readonly string folder = Path.Combine(Path.GetTempPath(), "mirrorbeat-settingsfile-" + Guid.NewGuid().ToString("N"));

    public JsonSettingsFileTests() => Directory.CreateDirectory(folder);

    public void Dispose() => Directory.Delete(folder, recursive: true);

    [Theory]
    [InlineData("\uFEFF{\"store\": \"sandbox\"}", JsonSettingsStatus.Read, "")]
    [InlineData("{\"store\": \"sandbox\"}", JsonSettingsStatus.Read, "")]
    [InlineData("[\"sandbox\"]", JsonSettingsStatus.Damaged, "expected an object")]
    [InlineData("\"sandbox\"", JsonSettingsStatus.Damaged, "expected an object")]
    [InlineData("{\"store\": ", JsonSettingsStatus.Damaged, "parse failed")]
    [InlineData("", JsonSettingsStatus.Damaged, "parse failed")]
    public void A_settings_file_is_an_object_with_or_without_a_byte_order_mark(string text, JsonSettingsStatus status, string problem)
    {
        string file = Path.Combine(folder, "settings.json");
        File.WriteAllText(file, text, new UTF8Encoding(false));

        var read = JsonSettingsFile.Read(file, default, "an object", _ => "parse failed");
        // Every status but Read must leave this null, which a using declaration accepts.
        using var document = read.Document;

        Assert.Equal((status, problem), (read.Status, read.Problem));
        Assert.Equal(status == JsonSettingsStatus.Read, document is not null);
        if (document is not null)
        {
            Assert.Equal("sandbox", document.RootElement.GetProperty("store").GetString());
        }
    }

    [Fact]
    public void A_missing_file_is_no_settings_and_a_folder_or_a_huge_file_is_not_read()
    {
        Assert.Equal(JsonSettingsStatus.Missing, JsonSettingsFile.Read(Path.Combine(folder, "none.json"), default, "an object", _ => "").Status);

        string big = Path.Combine(folder, "big.json");
        // The nine characters around the filler take one byte each in UTF-8, so the file is
        // MaxFileBytes + 9 bytes long, just over the limit.
        File.WriteAllText(big, "{\"a\": \"" + new string('x', JsonSettingsFile.MaxFileBytes) + "\"}");
        var tooBig = JsonSettingsFile.Read(big, default, "an object", _ => "");
        Assert.Equal((JsonSettingsStatus.Unreadable, "it is too big"), (tooBig.Status, tooBig.Problem));

        string sub = Path.Combine(folder, "sub.json");
        // A path that exists but is a folder must count as Unreadable, not Missing.
        Directory.CreateDirectory(sub);
        Assert.Equal(JsonSettingsStatus.Unreadable, JsonSettingsFile.Read(sub, default, "an object", _ => "").Status);
    }
}
