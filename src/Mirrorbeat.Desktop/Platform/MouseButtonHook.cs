using System.Buffers.Binary;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using Mirrorbeat.Engine.InputSystem;
using Mirrorbeat.Engine.Logging;

namespace Mirrorbeat.Desktop.Platform;

/// <summary>
/// Counts every mouse-button press the window system delivers, including a press and release that
/// both arrive between two frames (a touchpad tap often lasts under 5 ms). Raylib keeps only the
/// button's state at the end of its event poll, so such a tap never shows as down to it, nor to its
/// gesture system. Raylib's own mouse-button callback is GLFW's, and GLFW returns the callback it
/// replaces, so ours goes in front: it counts the press and hands every event on unchanged.
/// <para>
/// The native library does not export GLFW's functions, but the Linux build keeps its full symbol
/// table: the functions are found there and placed by the offset of two exported Raylib
/// functions, checked against each other before anything is called. Where that cannot be done (other
/// systems, a stripped library) the window reads buttons once a frame, as before, and says so once.
/// </para>
/// </summary>
internal static unsafe class MouseButtonHook
{
    private const int GlfwPress = 1;

    private static readonly int[] presses = new int[InputState.MouseButtons];
    private static delegate* unmanaged[Cdecl]<nint, int, int, int, void> previous;

    /// <summary>True while presses are counted from the window system's events.</summary>
    public static bool Installed { get; private set; }

    /// <summary>Presses of <paramref name="button"/> since the last call (0 when the hook is not installed).</summary>
    public static int TakePresses(int button)
    {
        if ((uint)button >= (uint)presses.Length)
        {
            return 0;
        }
        int n = presses[button];
        presses[button] = 0;
        return n;
    }

    /// <summary>Puts the counter in front of Raylib's callback; call once the window is open.</summary>
    public static void Install()
    {
        if (Installed)
        {
            return;
        }
        string? why = TryInstall();
        if (why is null)
        {
            Installed = true;
            Log.Info("Mouse buttons: presses are counted as the window system delivers them, so a click shorter than a frame still counts");
        }
        else
        {
            Log.Info("Mouse buttons are read once a frame (" + why + "): a click shorter than a frame may be missed");
        }
    }

    private static string? TryInstall()
    {
        if (!OperatingSystem.IsLinux() || RuntimeInformation.ProcessArchitecture != Architecture.X64)
        {
            return "the window system's callbacks are reachable only on 64-bit Linux";
        }
        try
        {
            string? path = LoadedLibraryPath("libraylib");
            if (path is null)
            {
                return "the loaded Raylib library was not found";
            }
            var symbols = ElfSymbols.ReadFunctions(File.ReadAllBytes(path),
                "PollInputEvents", "InitWindow", "glfwGetCurrentContext", "glfwSetMouseButtonCallback");
            if (symbols is null)
            {
                return "the Raylib library carries no symbol table";
            }
            nint library = NativeLibrary.Load(path);
            // Both exported functions must sit at the same distance from their table entries, or
            // the table does not describe the library that is loaded and nothing may be called.
            long bias = NativeLibrary.GetExport(library, "PollInputEvents") - (long)symbols["PollInputEvents"];
            if (bias != NativeLibrary.GetExport(library, "InitWindow") - (long)symbols["InitWindow"])
            {
                return "the Raylib library's symbol table does not match the loaded library";
            }
            var current = (delegate* unmanaged[Cdecl]<nint>)(nint)(bias + (long)symbols["glfwGetCurrentContext"]);
            var setCallback = (delegate* unmanaged[Cdecl]<nint, delegate* unmanaged[Cdecl]<nint, int, int, int, void>, delegate* unmanaged[Cdecl]<nint, int, int, int, void>>)
                (nint)(bias + (long)symbols["glfwSetMouseButtonCallback"]);
            nint window = current();
            if (window == 0)
            {
                return "no window is open";
            }
            previous = setCallback(window, &OnMouseButton);
            return null;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or DllNotFoundException or EntryPointNotFoundException or BadImageFormatException)
        {
            return e.Message;
        }
    }

    [UnmanagedCallersOnly(CallConvs = new[] { typeof(CallConvCdecl) })]
    private static void OnMouseButton(nint window, int button, int action, int mods)
    {
        if (action == GlfwPress && (uint)button < (uint)presses.Length)
        {
            presses[button]++;
        }
        if (previous != null)
        {
            previous(window, button, action, mods);
        }
    }

    /// <summary>The file of the first mapped library whose name starts with <paramref name="name"/>.</summary>
    private static string? LoadedLibraryPath(string name)
    {
        foreach (string line in File.ReadLines("/proc/self/maps"))
        {
            int slash = line.IndexOf('/', StringComparison.Ordinal);
            if (slash < 0)
            {
                continue;
            }
            string file = line[slash..];
            if (Path.GetFileName(file).StartsWith(name, StringComparison.Ordinal) && File.Exists(file))
            {
                return file;
            }
        }
        return null;
    }
}

/// <summary>Reads function addresses out of a 64-bit little-endian ELF file's full symbol table.</summary>
internal static class ElfSymbols
{
    private const uint SymbolTable = 2;
    private const int FunctionType = 2;

    /// <summary>The value of each named function, or null when the file has no symbol table or lacks one of them.</summary>
    public static Dictionary<string, ulong>? ReadFunctions(ReadOnlySpan<byte> elf, params string[] names)
    {
        if (elf.Length < 64 || elf[0] != 0x7f || elf[1] != (byte)'E' || elf[2] != (byte)'L' || elf[3] != (byte)'F' || elf[4] != 2 || elf[5] != 1)
        {
            return null;
        }
        ulong sectionsAt = BinaryPrimitives.ReadUInt64LittleEndian(elf[40..]);
        int sectionSize = BinaryPrimitives.ReadUInt16LittleEndian(elf[58..]);
        int sectionCount = BinaryPrimitives.ReadUInt16LittleEndian(elf[60..]);
        var found = new Dictionary<string, ulong>(StringComparer.Ordinal);
        for (int s = 0; s < sectionCount; s++)
        {
            var header = Slice(elf, sectionsAt + (ulong)(s * sectionSize), 64);
            if (header.IsEmpty || BinaryPrimitives.ReadUInt32LittleEndian(header[4..]) != SymbolTable)
            {
                continue;
            }
            var table = Slice(elf, BinaryPrimitives.ReadUInt64LittleEndian(header[24..]), BinaryPrimitives.ReadUInt64LittleEndian(header[32..]));
            ulong entrySize = BinaryPrimitives.ReadUInt64LittleEndian(header[56..]);
            uint link = BinaryPrimitives.ReadUInt32LittleEndian(header[40..]);
            var stringsHeader = Slice(elf, sectionsAt + (ulong)link * (ulong)sectionSize, 64);
            if (entrySize < 24 || stringsHeader.IsEmpty)
            {
                continue;
            }
            var strings = Slice(elf, BinaryPrimitives.ReadUInt64LittleEndian(stringsHeader[24..]), BinaryPrimitives.ReadUInt64LittleEndian(stringsHeader[32..]));
            for (ulong at = 0; at + entrySize <= (ulong)table.Length; at += entrySize)
            {
                var symbol = table.Slice((int)at, 24);
                if ((symbol[4] & 0xf) != FunctionType || BinaryPrimitives.ReadUInt64LittleEndian(symbol[8..]) == 0)
                {
                    continue;
                }
                string? name = NameAt(strings, BinaryPrimitives.ReadUInt32LittleEndian(symbol), names);
                if (name is not null)
                {
                    found[name] = BinaryPrimitives.ReadUInt64LittleEndian(symbol[8..]);
                }
            }
        }
        foreach (string name in names)
        {
            if (!found.ContainsKey(name))
            {
                return null;
            }
        }
        return found;
    }

    private static ReadOnlySpan<byte> Slice(ReadOnlySpan<byte> data, ulong offset, ulong length) =>
        offset > (ulong)data.Length || length > (ulong)data.Length - offset ? default : data.Slice((int)offset, (int)length);

    private static string? NameAt(ReadOnlySpan<byte> strings, uint offset, string[] names)
    {
        if (offset >= (uint)strings.Length)
        {
            return null;
        }
        var rest = strings[(int)offset..];
        int end = rest.IndexOf((byte)0);
        var bytes = end < 0 ? rest : rest[..end];
        foreach (string name in names)
        {
            if (bytes.Length == name.Length && Matches(bytes, name))
            {
                return name;
            }
        }
        return null;
    }

    private static bool Matches(ReadOnlySpan<byte> bytes, string name)
    {
        for (int i = 0; i < bytes.Length; i++)
        {
            if (bytes[i] != name[i])
            {
                return false;
            }
        }
        return true;
    }
}
