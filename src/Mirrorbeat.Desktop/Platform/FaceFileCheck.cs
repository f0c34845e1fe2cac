using System.Buffers.Binary;

namespace Mirrorbeat.Desktop.Platform;

/// <summary>
/// Whether a font file's tables are where its header says, before Raylib's TrueType reader sees
/// it. That reader trusts the file: it walks as many table records as the header claims and
/// follows their offsets without looking at the file's length, so a file that is no font at all
/// (or one cut short) made it read far past the end of its copy and crash the process. Here the
/// header, every table record, the tables the reader needs and the character map's subtables
/// must all lie inside the file; a file that fails is passed over like one that cannot be read.
/// </summary>
internal static class FaceFileCheck
{
    private const int HeaderBytes = 12;
    private const int TableRecordBytes = 16;

    /// <summary>
    /// The bytes of one face, laid out as a single face file, or null when it cannot be read or
    /// fails <see cref="LooksSound"/>. A face inside a collection file (".ttc") is made the
    /// file's first face by putting its table directory at the start: its tables are found by
    /// offsets from the start of the whole file, so they stay where they are.
    /// </summary>
    public static byte[]? Read(string path, int index)
    {
        byte[] data;
        try
        {
            data = File.ReadAllBytes(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return null;
        }
        if (data.Length >= 12 && BinaryPrimitives.ReadUInt32BigEndian(data) == 0x74746366) // "ttcf"
        {
            long faces = BinaryPrimitives.ReadUInt32BigEndian(data.AsSpan(8));
            if (index >= faces || 12 + ((index + 1) * 4L) > data.Length)
            {
                return null;
            }
            long start = BinaryPrimitives.ReadUInt32BigEndian(data.AsSpan(12 + (index * 4)));
            if (start + 12 > data.Length)
            {
                return null;
            }
            long directory = 12 + (16L * BinaryPrimitives.ReadUInt16BigEndian(data.AsSpan((int)start + 4)));
            if (start + directory > data.Length)
            {
                return null;
            }
            data.AsSpan((int)start, (int)directory).CopyTo(data);
        }
        else if (index != 0)
        {
            return null;
        }
        return LooksSound(data) ? data : null;
    }

    /// <summary>True when <paramref name="data"/> is laid out as a TrueType or OpenType face the reader can walk safely.</summary>
    public static bool LooksSound(ReadOnlySpan<byte> data)
    {
        if (data.Length < HeaderBytes || !IsFaceTag(BinaryPrimitives.ReadUInt32BigEndian(data)))
        {
            return false;
        }
        int tables = BinaryPrimitives.ReadUInt16BigEndian(data[4..]);
        if (tables == 0 || HeaderBytes + ((long)tables * TableRecordBytes) > data.Length)
        {
            return false;
        }
        Table cmap = default, head = default, hhea = default, hmtx = default, maxp = default, loca = default, glyf = default, cff = default;
        for (int i = 0; i < tables; i++)
        {
            var record = data.Slice(HeaderBytes + (i * TableRecordBytes), TableRecordBytes);
            uint offset = BinaryPrimitives.ReadUInt32BigEndian(record[8..]);
            uint length = BinaryPrimitives.ReadUInt32BigEndian(record[12..]);
            if ((ulong)offset + length > (ulong)data.Length)
            {
                return false;
            }
            var table = new Table((int)offset, (int)length);
            switch (BinaryPrimitives.ReadUInt32BigEndian(record))
            {
                case 0x636D6170: cmap = table; break; // cmap
                case 0x68656164: head = table; break; // head
                case 0x68686561: hhea = table; break; // hhea
                case 0x686D7478: hmtx = table; break; // hmtx
                case 0x6D617870: maxp = table; break; // maxp
                case 0x6C6F6361: loca = table; break; // loca
                case 0x676C7966: glyf = table; break; // glyf
                case 0x43464620: cff = table; break; // "CFF "
            }
        }
        // The fields the reader takes from each: the long-offsets flag at 50 of head, the metric
        // count at 34 of hhea, the glyph count at 4 of maxp.
        if (head.Length < 54 || hhea.Length < 36 || maxp.Length < 6 || hmtx.Length == 0 || !CharacterMapFits(data, cmap))
        {
            return false;
        }
        int metrics = BinaryPrimitives.ReadUInt16BigEndian(data[(hhea.Offset + 34)..]);
        if ((long)metrics * 4 > hmtx.Length)
        {
            return false;
        }
        if (glyf.Length == 0)
        {
            return cff.Length > 0;
        }
        int glyphs = BinaryPrimitives.ReadUInt16BigEndian(data[(maxp.Offset + 4)..]);
        bool longOffsets = BinaryPrimitives.ReadInt16BigEndian(data[(head.Offset + 50)..]) != 0;
        return ((long)glyphs + 1) * (longOffsets ? 4 : 2) <= loca.Length;
    }

    /// <summary>Version 1.0, Apple's "true" and OpenType's "OTTO".</summary>
    private static bool IsFaceTag(uint tag) => tag is 0x00010000 or 0x74727565 or 0x4F54544F;

    /// <summary>The character map's encoding records, and the start of each subtable they point to, inside the map.</summary>
    private static bool CharacterMapFits(ReadOnlySpan<byte> data, Table cmap)
    {
        if (cmap.Length < 4)
        {
            return false;
        }
        var map = data.Slice(cmap.Offset, cmap.Length);
        int encodings = BinaryPrimitives.ReadUInt16BigEndian(map[2..]);
        if (encodings == 0 || 4 + ((long)encodings * 8) > map.Length)
        {
            return false;
        }
        for (int i = 0; i < encodings; i++)
        {
            uint subtable = BinaryPrimitives.ReadUInt32BigEndian(map[(4 + (i * 8) + 4)..]);
            // Each subtable starts with its format and its length.
            if ((ulong)subtable + 4 > (ulong)map.Length)
            {
                return false;
            }
        }
        return true;
    }

    private readonly record struct Table(int Offset, int Length);
}
