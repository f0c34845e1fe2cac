using System.Buffers.Binary;
using System.Text;
using Mirrorbeat.Engine.Rendering;
using Mirrorbeat.Game.UI;

namespace Mirrorbeat.Desktop.Imaging;

/// <summary>
/// The game's icon in the files each desktop wants, painted by <see cref="SplashMark.CreateIcon"/>:
/// PNGs at the usual sizes (Linux desktop entries), a .ico (the Windows executable) and a .icns
/// (the macOS app bundle). Both containers hold PNG pictures, which every Windows since Vista and
/// every macOS since 10.7 read.
/// </summary>
internal static class IconFiles
{
    /// <summary>The sides a PNG is written at.</summary>
    public static readonly int[] PngSizes = [16, 32, 48, 64, 128, 256, 512];

    /// <summary>The .ico's pictures: its format stops at 256.</summary>
    public static readonly int[] IcoSizes = [16, 32, 48, 64, 128, 256];

    /// <summary>The .icns's pictures by type: the @2x types reuse the picture of twice the side.</summary>
    public static readonly (string Type, int Size)[] IcnsEntries =
    [
        ("icp4", 16), ("icp5", 32), ("icp6", 64), ("ic07", 128), ("ic08", 256), ("ic09", 512),
        ("ic11", 32), ("ic12", 64), ("ic13", 256), ("ic14", 512),
    ];

    public const string BaseName = "mirrorbeat";

    /// <summary>The icon as a PNG, <paramref name="size"/> pixels a side.</summary>
    public static byte[] Png(int size) => EncodePng(SplashMark.CreateIcon(size));

    /// <summary>An RGBA texture as a PNG file's bytes.</summary>
    public static byte[] EncodePng(Texture2D picture)
    {
        using var bytes = new MemoryStream();
        using (var png = new PngStreamWriter(bytes, picture.Width, picture.Height, alpha: true))
        {
            for (int y = 0; y < picture.Height; y++)
            {
                png.WriteRow(picture.Pixels.AsSpan(y * picture.Width * 4, picture.Width * 4));
            }
            png.Finish();
        }
        return bytes.ToArray();
    }

    /// <summary>A .ico of PNG pictures, one entry for each of <paramref name="pngs"/> (side, bytes).</summary>
    public static byte[] Ico(IReadOnlyList<(int Size, byte[] Png)> pngs)
    {
        const int headerBytes = 6, entryBytes = 16;
        using var ico = new MemoryStream();
        Span<byte> header = stackalloc byte[headerBytes];
        BinaryPrimitives.WriteUInt16LittleEndian(header, 0);
        BinaryPrimitives.WriteUInt16LittleEndian(header[2..], 1); // an icon, not a cursor
        BinaryPrimitives.WriteUInt16LittleEndian(header[4..], (ushort)pngs.Count);
        ico.Write(header);
        int offset = headerBytes + (entryBytes * pngs.Count);
        Span<byte> entry = stackalloc byte[entryBytes];
        foreach (var (size, png) in pngs)
        {
            if (size is < 1 or > 256)
            {
                throw new ArgumentOutOfRangeException(nameof(pngs), size, "An .ico holds pictures of 1 to 256 pixels a side.");
            }
            entry.Clear();
            entry[0] = (byte)(size == 256 ? 0 : size); // 0 stands for 256
            entry[1] = (byte)(size == 256 ? 0 : size);
            BinaryPrimitives.WriteUInt16LittleEndian(entry[4..], 1);  // colour planes
            BinaryPrimitives.WriteUInt16LittleEndian(entry[6..], 32); // bits a pixel
            BinaryPrimitives.WriteInt32LittleEndian(entry[8..], png.Length);
            BinaryPrimitives.WriteInt32LittleEndian(entry[12..], offset);
            ico.Write(entry);
            offset += png.Length;
        }
        foreach (var (_, png) in pngs)
        {
            ico.Write(png);
        }
        return ico.ToArray();
    }

    /// <summary>A .icns of PNG pictures: the "icns" header, then each entry's type, length and bytes (big-endian lengths that count their own 8 bytes).</summary>
    public static byte[] Icns(IReadOnlyList<(string Type, byte[] Png)> entries)
    {
        using var icns = new MemoryStream();
        Span<byte> head = stackalloc byte[8];
        int total = 8;
        foreach (var (_, png) in entries)
        {
            total += 8 + png.Length;
        }
        Encoding.ASCII.GetBytes("icns", head);
        BinaryPrimitives.WriteInt32BigEndian(head[4..], total);
        icns.Write(head);
        foreach (var (type, png) in entries)
        {
            if (type.Length != 4)
            {
                throw new ArgumentException($"An .icns entry type has four letters, not '{type}'.", nameof(entries));
            }
            Encoding.ASCII.GetBytes(type, head);
            BinaryPrimitives.WriteInt32BigEndian(head[4..], 8 + png.Length);
            icns.Write(head);
            icns.Write(png);
        }
        return icns.ToArray();
    }

    /// <summary>
    /// --write-icons DIR: writes mirrorbeat-SIZE.png for every size, mirrorbeat.ico and
    /// mirrorbeat.icns into <paramref name="folder"/>, naming each file on <paramref name="stdout"/>.
    /// </summary>
    public static int WriteAll(string folder, TextWriter stdout, TextWriter stderr)
    {
        var pngs = new Dictionary<int, byte[]>();
        foreach (int size in PngSizes)
        {
            pngs[size] = Png(size);
        }
        var files = new List<(string Name, byte[] Bytes)>();
        foreach (int size in PngSizes)
        {
            files.Add(($"{BaseName}-{size}.png", pngs[size]));
        }
        files.Add(($"{BaseName}.ico", Ico(IcoSizes.Select(size => (size, pngs[size])).ToList())));
        files.Add(($"{BaseName}.icns", Icns(IcnsEntries.Select(e => (e.Type, pngs[e.Size])).ToList())));
        try
        {
            Directory.CreateDirectory(folder);
            foreach (var (name, bytes) in files)
            {
                string path = Path.Combine(folder, name);
                File.WriteAllBytes(path, bytes);
                stdout.WriteLine(path);
            }
            return 0;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            stderr.WriteLine($"mirrorbeat: couldn't write the icons into {folder}: {e.Message}");
            return 1;
        }
    }
}
