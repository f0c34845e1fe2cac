using Microsoft.Win32.SafeHandles;

namespace Mirrorbeat.Game.Tracks;

/// <summary>
/// A second, read-only view of an open file with a position of its own, reading by offset through
/// the handle, which it does not own: a second decoder can read the song's later part while the
/// first reads the start, without opening the file again by its name (which may have changed).
/// </summary>
internal sealed class SharedFileStream(SafeFileHandle handle, long length) : Stream
{
    private long position;

    public override bool CanRead => true;

    public override bool CanSeek => true;

    public override bool CanWrite => false;

    public override long Length => length;

    public override long Position
    {
        get => position;
        set => position = Math.Clamp(value, 0, length);
    }

    public override int Read(byte[] buffer, int offset, int count) => Read(buffer.AsSpan(offset, count));

    public override int Read(Span<byte> buffer)
    {
        if (position >= length || buffer.IsEmpty)
        {
            return 0;
        }
        int n = RandomAccess.Read(handle, buffer[..(int)Math.Min(buffer.Length, length - position)], position);
        position += n;
        return n;
    }

    public override long Seek(long offset, SeekOrigin origin)
    {
        Position = origin switch
        {
            SeekOrigin.Begin => offset,
            SeekOrigin.Current => position + offset,
            _ => length + offset,
        };
        return position;
    }

    public override void Flush()
    {
    }

    public override void SetLength(long value) => throw new NotSupportedException();

    public override void Write(byte[] buffer, int offset, int count) => throw new NotSupportedException();
}
