using System.Runtime.InteropServices;

namespace Mirrorbeat.Desktop.Platform;

/// <summary>
/// The few OpenGL calls Raylib does not wrap the way we need them, taken from the system's GL
/// library (the one Raylib's window draws through). All are OpenGL 1.1 entry points, which that
/// library exports on Linux, Windows and macOS alike. Each is null where the library or the entry
/// point is missing, and the callers then take Raylib's own, costlier way.
/// </summary>
internal static unsafe class GlFunctions
{
    public const int Texture2D = 0x0DE1;
    public const int Rgba = 0x1908;
    public const int Red = 0x1903;
    public const int One = 1;
    public const int UnsignedByte = 0x1401;
    public const int PackAlignment = 0x0D05;
    public const int TextureSwizzleR = 0x8E42;
    public const int TextureSwizzleG = 0x8E43;
    public const int TextureSwizzleB = 0x8E44;
    public const int TextureSwizzleA = 0x8E45;

    private static readonly nint Library = Open();

    /// <summary>glReadPixels(x, y, width, height, format, type, pixels).</summary>
    public static readonly delegate* unmanaged<int, int, int, int, int, int, void*, void> ReadPixels =
        (delegate* unmanaged<int, int, int, int, int, int, void*, void>)Export("glReadPixels");

    /// <summary>glPixelStorei(name, value).</summary>
    public static readonly delegate* unmanaged<int, int, void> PixelStore =
        (delegate* unmanaged<int, int, void>)Export("glPixelStorei");

    /// <summary>glDrawArrays(mode, first, count).</summary>
    public static readonly delegate* unmanaged<int, int, int, void> DrawArrays =
        (delegate* unmanaged<int, int, int, void>)Export("glDrawArrays");

    /// <summary>glBindTexture(target, texture).</summary>
    public static readonly delegate* unmanaged<int, uint, void> BindTexture =
        (delegate* unmanaged<int, uint, void>)Export("glBindTexture");

    /// <summary>glTexParameteri(target, name, value).</summary>
    public static readonly delegate* unmanaged<int, int, int, void> TexParameter =
        (delegate* unmanaged<int, int, int, void>)Export("glTexParameteri");

    /// <summary>Whether a texture's channels can be rearranged (<see cref="SwizzleAsAlpha"/>).</summary>
    public static bool CanSwizzle => BindTexture != null && TexParameter != null;

    /// <summary>
    /// Has GL read the single-channel texture as white with that channel as its alpha, the way a
    /// grey-and-alpha texture whose grey is all white reads.
    /// </summary>
    public static void SwizzleAsAlpha(uint texture)
    {
        BindTexture(Texture2D, texture);
        TexParameter(Texture2D, TextureSwizzleR, One);
        TexParameter(Texture2D, TextureSwizzleG, One);
        TexParameter(Texture2D, TextureSwizzleB, One);
        TexParameter(Texture2D, TextureSwizzleA, Red);
        BindTexture(Texture2D, 0);
    }

    private static nint Open()
    {
        string[] names = OperatingSystem.IsWindows() ? ["opengl32.dll"]
            : OperatingSystem.IsMacOS() ? ["/System/Library/Frameworks/OpenGL.framework/OpenGL"]
            : ["libGL.so.1", "libGL.so", "libOpenGL.so.0"];
        foreach (string name in names)
        {
            if (NativeLibrary.TryLoad(name, out nint handle))
            {
                return handle;
            }
        }
        return 0;
    }

    private static nint Export(string name) =>
        Library != 0 && NativeLibrary.TryGetExport(Library, name, out nint address) ? address : 0;
}
