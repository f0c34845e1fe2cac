using System.Text;
using Mirrorbeat.Engine.Platform;

namespace Mirrorbeat.Engine.Tests.Platform;

/// <summary>The store over this test assembly's own embedded files (see the project file).</summary>
public sealed class EmbeddedResourceStoreTests
{
    private const string Sword = "a sword, an épée";

    private static readonly EmbeddedResourceStore Store = new(typeof(EmbeddedResourceStoreTests).Assembly);

    [Theory]
    [InlineData("items/sword.txt", Sword)]
    [InlineData("items\\sword.txt", Sword)] // either slash separates folders
    [InlineData("items/shield.json", "{\"shield\": 2}")] // the byte-order mark is not part of the text
    [InlineData("Platform/TestData/plain-name.txt", "named by the build")] // no name of its own: found under the build's
    [InlineData("sword.txt", null)] // a file of another folder is not found by its name alone
    [InlineData("Items/Sword.txt", null)] // paths are exact
    [InlineData("items/sword", null)]
    [InlineData("items/axe.txt", null)]
    [InlineData("TestData/plain-name.txt", null)]
    [InlineData("", null)]
    public void Text_loads_by_its_exact_path_and_is_none_when_absent(string path, string? expected) =>
        Assert.Equal(expected, Store.Load<string>(path));

    [Fact]
    public void Bytes_come_back_as_stored_and_other_types_are_none()
    {
        Assert.Equal(Encoding.UTF8.GetBytes(Sword), Store.Load<byte[]>("items/sword.txt"));
        Assert.Equal(0xEF, Store.Load<byte[]>("items/shield.json")![0]);
        Assert.Null(Store.Load<List<int>>("items/sword.txt"));
        Assert.Null(Store.Load<object>("items/sword.txt"));
        Assert.Null(Store.Load<string>(null!));
    }

    [Fact]
    public void The_installed_store_is_what_the_engine_answers_with()
    {
        Engine.ResetForTests();
        Assert.Null(PlatformServices.Resources.Load<string>("items/sword.txt")); // tests and headless runs start empty

        PlatformServices.Resources = Store;

        Assert.Equal(Sword, PlatformServices.Resources.Load<string>("items/sword.txt"));
        Assert.Contains("items/sword.txt", Store.Paths);
        Engine.ResetForTests();
    }
}
