using System.Numerics;
using System.Text;
using Quarrox.Engine.UI;

namespace Quarrox.Desktop.Rendering;

/// <summary>Glyph advances of one font at its base size; what line breaking needs to know about a font.</summary>
public interface IGlyphMetrics
{
    /// <summary>Horizontal advance of <paramref name="codepoint"/> in pixels at <see cref="BaseSize"/>.</summary>
    float Advance(int codepoint);

    float BaseSize { get; }
}

/// <summary>
/// Breaks text into lines (at newlines, and at spaces to fit a width) and places them in a box. Kept apart from
/// raylib so it can be checked; results go into lists it owns and reuses, so drawing allocates nothing.
/// </summary>
public sealed class TextLayout
{
    public const float LineSpacing = 1.15f;

    private readonly List<(int Start, int Length, float Width)> _lines = new();

    public IReadOnlyList<(int Start, int Length, float Width)> Lines => _lines;

    /// <summary>Size of the laid-out block at the font size it was laid out at, in the same units.</summary>
    public Vector2 Size { get; private set; }

    /// <summary>Lays out <paramref name="text"/>; <paramref name="wrapWidth"/> of 0 or less (or infinite) means no wrapping.</summary>
    public void Layout(string text, IGlyphMetrics metrics, float fontSize, float wrapWidth)
    {
        _lines.Clear();
        float scale = fontSize / metrics.BaseSize;
        bool wrap = wrapWidth > 0 && float.IsFinite(wrapWidth);
        int lineStart = 0;
        float lineWidth = 0;
        int lastSpace = -1;
        float widthAtSpace = 0;
        float maxWidth = 0;
        for (int i = 0; i < text.Length;)
        {
            int cp = CodepointAt(text, i, out int units);
            if (cp == '\n')
            {
                AddLine(lineStart, i - lineStart, lineWidth, ref maxWidth);
                i += units;
                lineStart = i;
                lineWidth = 0;
                lastSpace = -1;
                continue;
            }
            float advance = metrics.Advance(cp) * scale;
            if (cp == ' ')
            {
                lastSpace = i;
                widthAtSpace = lineWidth;
            }
            else if (wrap && lineWidth + advance > wrapWidth + 0.01f && lastSpace > lineStart)
            {
                // Break at the last space: the word that does not fit starts the next line.
                AddLine(lineStart, lastSpace - lineStart, widthAtSpace, ref maxWidth);
                lineStart = lastSpace + 1;
                lineWidth = Measure(text, lineStart, i - lineStart, metrics, scale);
                lastSpace = -1;
            }
            lineWidth += advance;
            i += units;
        }
        AddLine(lineStart, text.Length - lineStart, lineWidth, ref maxWidth);
        Size = new Vector2(maxWidth, _lines.Count * fontSize * LineSpacing);
    }

    /// <summary>Top-left corner of line <paramref name="index"/> inside <paramref name="box"/>.</summary>
    public Vector2 LinePosition(int index, Quarrox.Engine.Rect box, TextAnchor anchor, float fontSize)
    {
        float lineHeight = fontSize * LineSpacing;
        float total = _lines.Count * lineHeight;
        int column = (int)anchor % 3;
        int row = (int)anchor / 3;
        float y = row switch
        {
            0 => box.Y,
            1 => box.Y + (box.Height - total) / 2f,
            _ => box.YMax - total,
        };
        float w = _lines[index].Width;
        float x = column switch
        {
            0 => box.X,
            1 => box.X + (box.Width - w) / 2f,
            _ => box.XMax - w,
        };
        // Extra leading goes half above the glyphs so a single line sits centred.
        return new Vector2(x, y + index * lineHeight + fontSize * (LineSpacing - 1f) / 2f);
    }

    private void AddLine(int start, int length, float width, ref float maxWidth)
    {
        _lines.Add((start, length, width));
        if (width > maxWidth) maxWidth = width;
    }

    private static float Measure(string text, int start, int length, IGlyphMetrics metrics, float scale)
    {
        float w = 0;
        for (int i = start; i < start + length;)
        {
            int cp = CodepointAt(text, i, out int units);
            w += metrics.Advance(cp) * scale;
            i += units;
        }
        return w;
    }

    public static int CodepointAt(string text, int index, out int units)
    {
        if (Rune.TryGetRuneAt(text, index, out var rune))
        {
            units = rune.Utf16SequenceLength;
            return rune.Value;
        }
        units = 1;
        return '?';
    }
}
