using Mirrorbeat.Desktop.Platform;

namespace Mirrorbeat.Desktop.Tests;

/// <summary>
/// The symbol reader the quick-click counter finds GLFW's functions with. It reads the library file
/// only; nothing is loaded or called here.
/// </summary>
public sealed class ElfSymbolsTests
{
    private static readonly string[] Wanted = { "PollInputEvents", "InitWindow", "glfwGetCurrentContext", "glfwSetMouseButtonCallback" };

    private static string LinuxLibrary => Path.Combine(AppContext.BaseDirectory, "runtimes", "linux-x64", "native", "libraylib.so");

    [Fact]
    public void The_shipped_Linux_library_still_carries_the_functions_the_counter_needs()
    {
        // A Raylib-cs update with a stripped library would quietly lose quick clicks on Linux; this says so.
        var found = ElfSymbols.ReadFunctions(File.ReadAllBytes(LinuxLibrary), Wanted);

        Assert.NotNull(found);
        Assert.Equal(Wanted.Length, found!.Values.Distinct().Count());
        Assert.DoesNotContain(0UL, found.Values);
    }

    [Theory]
    [InlineData("empty")]
    [InlineData("not elf")]
    [InlineData("32-bit")]
    [InlineData("header only")]
    [InlineData("sections cut off")]
    [InlineData("a missing name")]
    public void A_file_it_cannot_use_gives_no_table_rather_than_an_error(string damage)
    {
        byte[] library = File.ReadAllBytes(LinuxLibrary);
        byte[] bytes = damage switch
        {
            "empty" => Array.Empty<byte>(),
            "not elf" => "MZ not a library at all, not even close to 64 bytes long........"u8.ToArray(),
            "32-bit" => Patched(library, 4, 1),
            "header only" => library[..64],
            "sections cut off" => library[..(library.Length / 2)],
            _ => library,
        };
        string[] names = damage == "a missing name" ? Wanted.Append("glfwNoSuchFunction").ToArray() : Wanted;

        Assert.Null(ElfSymbols.ReadFunctions(bytes, names));
    }

    private static byte[] Patched(byte[] data, int at, byte value)
    {
        var copy = (byte[])data.Clone();
        copy[at] = value;
        return copy;
    }
}
