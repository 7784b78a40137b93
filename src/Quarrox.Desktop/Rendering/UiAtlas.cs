using Raylib_cs;

namespace Quarrox.Desktop.Rendering;

/// <summary>
/// One texture for the whole HUD: its sprites, the glyphs of every font face and a white block that raylib's shapes
/// (rounded rectangles, outlines, sectors) sample. raylib flushes its batch at every change of texture, so with
/// everything on one page a frame's UI costs a draw call per clip instead of one per switch between a card, its icon
/// and its text. Images are packed in rows as they first appear; one that no longer fits keeps its own texture.
/// </summary>
public sealed unsafe class UiAtlas : IDisposable
{
    // 2048 x 4096 holds the HUD's icons and every face it draws with (the largest sizes of a face with its Latin and
    // Cyrillic letters did not fit a square of 2048, so their text switched texture on every card). Only the GPU keeps
    // the page: each image goes up once, to a place that never changes.
    public const int Width = 2048;
    public const int Height = 4096;

    // Bilinear filtering reads one texel around each edge: a gap keeps neighbours from bleeding into each other.
    private const int Gap = 2;

    private readonly ShelfPacker _packer = new(Width, Gap, reserved: 4, height: Height);
    private Texture2D _texture;

    public UiAtlas()
    {
        var pixels = Raylib.GenImageColor(Width, Height, new Color(0, 0, 0, 0));
        // Shapes sample the middle of a 4 x 4 white block, so filtering never reaches a transparent texel.
        var white = (byte*)pixels.Data;
        for (int y = 0; y < 4; y++)
            for (int x = 0; x < 4; x++)
            {
                int i = (y * Width + x) * 4;
                white[i] = white[i + 1] = white[i + 2] = white[i + 3] = 255;
            }
        _texture = Raylib.LoadTextureFromImage(pixels);
        Raylib.UnloadImage(pixels);
        Raylib.SetTextureFilter(_texture, TextureFilter.Bilinear);
    }

    public Texture2D Texture => _texture;

    /// <summary>Where shapes read their colour: white, well inside its block.</summary>
    public static Rectangle WhiteRect => new(1, 1, 2, 2);

    /// <summary>Images placed so far (sprites and font faces).</summary>
    public int Count { get; private set; }

    /// <summary>Rows used so far, as a share of the page's height.</summary>
    public float Filled => _packer.Filled;

    /// <summary>
    /// Copies <paramref name="image"/> onto the page; returns where it landed, or null when it does not fit. The image
    /// stays the caller's.
    /// </summary>
    public Rectangle? Add(Image image)
    {
        if (!Raylib.IsImageValid(image) || _packer.Place(image.Width, image.Height) is not { } corner) return null;
        var (x, y) = corner;

        var copy = Raylib.ImageCopy(image);
        if (copy.Format != PixelFormat.UncompressedR8G8B8A8) Raylib.ImageFormat(ref copy, PixelFormat.UncompressedR8G8B8A8);
        var place = new Rectangle(x, y, image.Width, image.Height);
        // Only the new part goes to the GPU, at once: what is queued to draw from the page keeps its texels, as places
        // already taken never change.
        Raylib.UpdateTextureRec(_texture, place, copy.Data);
        Raylib.UnloadImage(copy);
        Count++;
        return place;
    }

    public void Dispose()
    {
        if (_texture.Id != 0) Raylib.UnloadTexture(_texture);
        _texture = default;
    }
}
