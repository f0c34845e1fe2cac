namespace Mirrorbeat.Desktop.Platform;

/// <summary>
/// Places rectangles in a sheet row by row, left to right, each row as tall as its tallest
/// rectangle, with a gap around each so sampling never bleeds into a neighbour. Nothing is
/// ever taken out: when the sheet is full, it starts again empty (<see cref="Clear"/>).
/// </summary>
internal sealed class ShelfPacker
{
    private readonly int width;
    private readonly int height;
    private readonly int gap;
    private int x;
    private int y;
    private int rowHeight;

    public ShelfPacker(int width, int height, int gap)
    {
        this.width = width;
        this.height = height;
        this.gap = gap;
        Clear();
    }

    /// <summary>The top left corner of a free place <paramref name="w"/> by <paramref name="h"/>, or false when the sheet has no room left.</summary>
    public bool TryPlace(int w, int h, out int left, out int top)
    {
        left = top = 0;
        if (w + (2 * gap) > width || h + (2 * gap) > height)
        {
            return false;
        }
        if (x + w + gap > width)
        {
            y += rowHeight + gap;
            x = gap;
            rowHeight = 0;
        }
        if (y + h + gap > height)
        {
            return false;
        }
        left = x;
        top = y;
        x += w + gap;
        rowHeight = Math.Max(rowHeight, h);
        return true;
    }

    public void Clear()
    {
        x = gap;
        y = gap;
        rowHeight = 0;
    }
}
