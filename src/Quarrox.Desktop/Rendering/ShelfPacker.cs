namespace Quarrox.Desktop.Rendering;

/// <summary>
/// Places rectangles on a page in rows, left to right, a new row below the tallest of the last one. Images
/// arrive one by one as the HUD first shows them, so the packing is online; the HUD's few dozen fit easily.
/// </summary>
public sealed class ShelfPacker
{
    private readonly int _size;
    private readonly int _height;
    private readonly int _gap;
    private int _rowX, _rowY, _rowHeight;

    /// <param name="size">Width of the page (and its height unless <paramref name="height"/> says otherwise).</param>
    /// <param name="gap">Free texels kept between neighbours (and after a reserved corner).</param>
    /// <param name="reserved">A square kept free at the top-left corner.</param>
    /// <param name="height">Height of the page; 0: as wide as it is high.</param>
    public ShelfPacker(int size, int gap, int reserved = 0, int height = 0)
    {
        if (size <= 0 || height < 0) throw new ArgumentOutOfRangeException(nameof(size));
        _size = size;
        _height = height > 0 ? height : size;
        _gap = Math.Max(0, gap);
        if (reserved > 0)
        {
            _rowX = reserved + _gap;
            _rowHeight = reserved;
        }
    }

    /// <summary>Rows used so far, as a share of the page's height.</summary>
    public float Filled => Math.Min(1f, (_rowY + _rowHeight) / (float)_height);

    /// <summary>The top-left corner for a <paramref name="width"/> x <paramref name="height"/> image, or null when it does not fit.</summary>
    public (int X, int Y)? Place(int width, int height)
    {
        if (width <= 0 || height <= 0 || width > _size || height > _height) return null;
        int x = _rowX, y = _rowY, rowHeight = _rowHeight;
        if (x + width > _size)
        {
            y += rowHeight + _gap;
            x = 0;
            rowHeight = 0;
        }
        if (y + height > _height) return null;
        _rowX = x + width + _gap;
        _rowY = y;
        _rowHeight = Math.Max(rowHeight, height);
        return (x, y);
    }
}
