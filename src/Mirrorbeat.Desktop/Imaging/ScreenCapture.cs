using Mirrorbeat.Desktop.Platform;
using Raylib_cs;

namespace Mirrorbeat.Desktop.Imaging;

/// <summary>
/// Writes what the window has drawn this frame (its back buffer, before the swap) to a PNG file,
/// reading it from GL a band of rows at a time, so only a band is ever held. Where the GL library
/// cannot be reached it takes Raylib's way, which holds the whole picture several times.
/// </summary>
internal static unsafe class ScreenCapture
{
    private const int BandRows = 32;

    /// <summary>Writes the picture to <paramref name="path"/>, whose folder exists; throws <see cref="IOException"/> when it cannot.</summary>
    public static void WritePng(string path, out int width, out int height)
    {
        width = Raylib.GetRenderWidth();
        height = Raylib.GetRenderHeight();
        if (GlFunctions.ReadPixels == null || GlFunctions.PixelStore == null || width <= 0 || height <= 0)
        {
            WriteThroughRaylib(path, out width, out height);
            return;
        }
        using var file = new FileStream(path, FileMode.Create, FileAccess.Write, FileShare.None, 1 << 16);
        using var png = new PngStreamWriter(file, width, height);
        var band = new byte[width * 4 * BandRows];
        var row = new byte[png.RowBytes];
        GlFunctions.PixelStore(GlFunctions.PackAlignment, 1);
        // GL counts rows from the bottom; the file wants the top row first.
        for (int top = 0; top < height; top += BandRows)
        {
            int rows = Math.Min(BandRows, height - top);
            int glY = height - top - rows;
            fixed (byte* pixels = band)
            {
                GlFunctions.ReadPixels(0, glY, width, rows, GlFunctions.Rgba, GlFunctions.UnsignedByte, pixels);
            }
            for (int r = rows - 1; r >= 0; r--)
            {
                var rgba = band.AsSpan(r * width * 4, width * 4);
                for (int x = 0, o = 0; x < rgba.Length; x += 4, o += 3)
                {
                    row[o] = rgba[x];
                    row[o + 1] = rgba[x + 1];
                    row[o + 2] = rgba[x + 2];
                }
                png.WriteRow(row);
            }
        }
        GlFunctions.PixelStore(GlFunctions.PackAlignment, 4);
        png.Finish();
    }

    private static void WriteThroughRaylib(string path, out int width, out int height)
    {
        var image = Raylib.LoadImageFromScreen();
        width = image.Width;
        height = image.Height;
        bool ok = Raylib.ExportImage(image, path);
        Raylib.UnloadImage(image);
        if (!ok)
        {
            throw new IOException("Raylib could not write the file");
        }
    }
}
