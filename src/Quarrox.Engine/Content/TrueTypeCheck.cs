/*
 * Turns a damaged font into a readable message by walking the file the way a rasteriser would.
 * Problem hands a copy of the bytes to a Reader, whose Check returns the first faults itself;
 * deeper methods throw Damaged, and Problem turns that into its return value. The stages in Check
 * depend on their order: the directory fills _tables, 'head' and 'maxp' set the fields that size
 * later tables, and ReadLoca yields the glyph offsets. Only then is a character map picked and
 * validated, so that GlyphOf can look up each character and CheckGlyph can measure its outline.
 */
using System.Buffers.Binary;
using System.Globalization;

namespace Quarrox.Engine.Content;

/// <summary>
/// Checks a TrueType font file before it is handed to the window library, whose rasteriser trusts every offset in
/// the file: a damaged font there ends the program with a signal. Reads what the rasteriser will read, and only
/// within the file: the table directory, the tables it needs, the character map it picks, and the outlines of the
/// characters asked for (composites included). A null answer means the file is safe to hand over.
/// </summary>
public static class TrueTypeCheck
{
    /// <summary>A font above this size is refused; the bundled ones are under 1 MB.</summary>
    public const int MaxBytes = 32 << 20;

    private const int MaxCompositeDepth = 8;
    /// <summary>
    /// Table indexes the dictionary directly, so a tag it is asked for has to be listed here;
    /// otherwise a font without it would raise KeyNotFoundException, which Problem does not catch.
    /// </summary>
    private static readonly string[] Required = { "cmap", "head", "hhea", "hmtx", "maxp", "loca", "glyf" };

    /// <summary>What is wrong with <paramref name="data"/> as a font for <paramref name="codepoints"/>, or null.</summary>
    public static string? Problem(ReadOnlySpan<byte> data, IReadOnlyList<int> codepoints)
    {
        try
        {
            // A span cannot be kept in a class field, so the Reader gets its own array.
            return new Reader(data.ToArray()).Check(codepoints);
        }
        catch (Damaged e)
        {
            return e.Message;
        }
    }

    /// <summary>
    /// Carries a message from any depth of the checks up to Problem, the one place that catches it.
    /// Other exception types pass through to the caller.
    /// </summary>
    private sealed class Damaged(string message) : Exception(message);

    private sealed class Reader(byte[] data)
    {
        /// <summary>
        /// Tag to absolute file offset and length. Both were checked against the file size when the
        /// entry was added, and tags compare case-sensitively.
        /// </summary>
        private readonly Dictionary<string, (int Offset, int Length)> _tables = new(StringComparer.Ordinal);
        private readonly HashSet<int> _glyphsChecked = new();
        /// <summary>
        /// Glyph count from 'maxp', 1 to 65535. Glyph numbers must be below it before they index
        /// the loca array.
        /// </summary>
        private int _numGlyphs;
        /// <summary>
        /// True when 'loca' holds 32-bit byte offsets, false when it holds 16-bit halves of them.
        /// </summary>
        private bool _longLoca;
        /// <summary>
        /// Size of the design grid, from 'head'; CheckGlyph scales its bounding box limit by it.
        /// </summary>
        private int _unitsPerEm;

        /// <summary>
        /// Returns null when every stage passes. Problems found here come back as the return value,
        /// those found in the helpers as a Damaged exception.
        /// </summary>
        public string? Check(IReadOnlyList<int> codepoints)
        {
            if (data.Length == 0) return "the file is empty";
            // Twelve bytes is the fixed header ahead of the table records, so the version and
            // table count below can be read once this passes.
            if (data.Length < 12) return $"the file is {data.Length} bytes, too short for a font";
            if (data.Length > MaxBytes) return $"the file is {data.Length} bytes, more than the {MaxBytes >> 20} MB a font may have";
            uint version = U32(0);
            // The two recognisable but unsupported kinds are tested ahead of the general version
            // test, which would also refuse them but with a vaguer message.
            if (version == 0x4F54544F) return "it holds OpenType CFF outlines; only TrueType outlines are read";
            if (version == 0x74746366) return "it is a font collection (.ttc); give a single TrueType font";
            if (version != 0x00010000 && version != 0x74727565) return $"it does not start like a TrueType font (0x{version:X8})";

            int numTables = U16(4);
            // A 12-byte header plus 16 bytes per record: 9 tables need 156 bytes. Passing this
            // keeps every record read in the loop inside the file.
            if (numTables == 0 || 12L + 16L * numTables > data.Length)
                return $"its table directory ({numTables} tables) does not fit in the file";
            for (int i = 0; i < numTables; i++)
            {
                int rec = 12 + 16 * i;
                var tag = System.Text.Encoding.ASCII.GetString(data, rec, 4);
                uint offset = U32(rec + 8), length = U32(rec + 12);
                // Added as 64-bit values because a 32-bit sum could wrap: 0xFFFFFFF0 + 0x20 would
                // come out as 0x10 and pass. Once this holds, both values are at most MaxBytes and
                // the casts to int below lose nothing.
                if ((ulong)offset + length > (ulong)data.Length)
                    return $"table '{tag}' ({offset} + {length} bytes) reaches past the end of the file ({data.Length} bytes)";
                // The rasteriser takes the first table of a name, so does this check.
                _tables.TryAdd(tag, ((int)offset, (int)length));
            }
            foreach (var t in Required)
                if (!_tables.ContainsKey(t)) return $"the required table '{t}' is missing";

            // The order matters: CheckMetrics needs the glyph count from CheckMaxp, and ReadLoca
            // needs that count as well as the offset width from CheckHead.
            CheckHead();
            CheckMaxp();
            CheckMetrics();
            var loca = ReadLoca();
            int map = PickCharacterMap();
            _glyphsChecked.Clear();
            // Glyph 0 is what GlyphOf answers for a character the font lacks, so it is checked
            // even if no character maps to it. A missing character is therefore not a problem in
            // itself.
            CheckGlyph(0, loca, 0);
            foreach (var cp in codepoints)
            {
                int glyph = GlyphOf(map, cp);
                // CheckGlyph reads loca[glyph] and loca[glyph + 1], so the number must be in range
                // before the call.
                if (glyph >= _numGlyphs)
                    throw new Damaged($"character U+{cp:X4} maps to glyph {glyph}, beyond the font's {_numGlyphs} glyphs");
                CheckGlyph(glyph, loca, 0);
            }
            return null;
        }

        private void CheckHead()
        {
            var (head, length) = Table("head", 54);
            if (U32(head + 12) != 0x5F0F3CF5) throw new Damaged("the 'head' table is damaged (its magic number is wrong)");
            _unitsPerEm = U16(head + 18);
            if (_unitsPerEm < 16 || _unitsPerEm > 16384) throw new Damaged($"the 'head' table gives {_unitsPerEm} units per em (16 to 16384 expected)");
            int format = S16(head + 50);
            if (format is not (0 or 1)) throw new Damaged($"the 'head' table gives glyph location format {format} (0 or 1 expected)");
            _longLoca = format == 1;
            _ = length;
        }

        private void CheckMaxp()
        {
            var (maxp, _) = Table("maxp", 6);
            _numGlyphs = U16(maxp + 4);
            if (_numGlyphs == 0) throw new Damaged("the font has no glyphs");
        }

        private void CheckMetrics()
        {
            var (hhea, _) = Table("hhea", 36);
            int ascent = S16(hhea + 4), descent = S16(hhea + 6);
            // Descent is normally negative, so the difference is the full height: 800 and -200
            // give 1000. Zero or less leaves nothing to scale a line by.
            if (ascent - descent <= 0) throw new Damaged($"the 'hhea' table gives a line height of {ascent - descent} units");
            int metrics = U16(hhea + 34);
            // With at least one metric and no more than there are glyphs, the count of remaining
            // glyphs below cannot go negative.
            if (metrics < 1 || metrics > _numGlyphs)
                throw new Damaged($"the 'hhea' table gives {metrics} glyph metrics for {_numGlyphs} glyphs");
            var (_, hmtxLength) = Table("hmtx", 0);
            // The first glyphs have 4-byte entries and the rest 2-byte ones: 3 metrics for 10
            // glyphs need 12 + 14 = 26 bytes.
            long needed = 4L * metrics + 2L * (_numGlyphs - metrics);
            if (hmtxLength < needed) throw new Damaged($"the 'hmtx' table is {hmtxLength} bytes, {needed} are needed");
        }

        /// <summary>
        /// Returns _numGlyphs + 1 byte offsets into 'glyf', never decreasing and none past its end.
        /// Glyph i occupies offsets[i] up to offsets[i + 1]; equal neighbours mean a glyph without
        /// an outline.
        /// </summary>
        private int[] ReadLoca()
        {
            var (loca, length) = Table("loca", 0);
            var (_, glyfLength) = Table("glyf", 0);
            int entry = _longLoca ? 4 : 2;
            if (length < (long)(_numGlyphs + 1) * entry)
                throw new Damaged($"the 'loca' table is {length} bytes, too short for {_numGlyphs} glyphs");
            var offsets = new int[_numGlyphs + 1];
            for (int i = 0; i <= _numGlyphs; i++)
            {
                // The short form stores half the offset, so a stored 50 means byte 100. The value
                // stays 64-bit until it is compared, as a long-form offset can exceed int.
                long o = _longLoca ? U32(loca + 4 * i) : 2L * U16(loca + 2 * i);
                if (o > glyfLength) throw new Damaged($"glyph {i} starts at {o}, past the end of the 'glyf' table ({glyfLength} bytes)");
                if (i > 0 && o < offsets[i - 1]) throw new Damaged($"glyph {i - 1} ends before it starts in the 'loca' table");
                offsets[i] = (int)o;
            }
            return offsets;
        }

        /// <summary>The character map the rasteriser uses: the last Unicode one listed. Returns its absolute offset.</summary>
        private int PickCharacterMap()
        {
            var (cmap, length) = Table("cmap", 4);
            int count = U16(cmap + 2);
            if (4L + 8L * count > length) throw new Damaged($"the 'cmap' table lists {count} maps but is only {length} bytes");
            // Stays -1 until a Unicode map is met. Each later match overwrites it, which makes the
            // last one win, yet the offset of every match has to be valid.
            int chosen = -1;
            for (int i = 0; i < count; i++)
            {
                int rec = cmap + 4 + 8 * i;
                int platform = U16(rec), encoding = U16(rec + 2);
                if (platform == 0 || (platform == 3 && encoding is 1 or 10))
                {
                    uint offset = U32(rec + 4);
                    if (offset + 4L > length) throw new Damaged($"character map {i} starts at {offset}, outside the 'cmap' table");
                    chosen = cmap + (int)offset;
                }
            }
            if (chosen < 0) throw new Damaged("the font has no Unicode character map");
            int format = U16(chosen);
            switch (format)
            {
                case 0:
                    // A 6-byte header and one glyph byte for each of 256 characters.
                    Need(chosen, 262, "character map (format 0)");
                    break;
                case 4:
                {
                    Need(chosen, 16, "character map (format 4)");
                    int size = U16(chosen + 2);
                    // The bound is the end of the file. GlyphOf later relies on this declared size
                    // when it follows a range offset.
                    Need(chosen, size, "character map (format 4)");
                    int segX2 = U16(chosen + 6);
                    int segs = segX2 / 2;
                    // Sixteen fixed bytes plus four 2-byte arrays, so 8 bytes per segment: 5
                    // segments need 56. The stored count is doubled, hence it must be even.
                    if (segs == 0 || segX2 % 2 != 0 || 16 + 8 * segs > size)
                        throw new Damaged($"the character map's segment count ({segX2 / 2.0}) does not fit its {size} bytes");
                    // The rasteriser's binary search steers by these three; they must agree with the count.
                    int search = 2;
                    while (search * 2 <= segX2) search *= 2;
                    int selector = (int)Math.Log2(search / 2);
                    if (U16(chosen + 8) != search || U16(chosen + 10) != selector || U16(chosen + 12) != segX2 - search)
                        throw new Damaged("the character map's search header does not match its segment count");
                    // Sorted segments ending with 0xFFFF: the rasteriser's search and the lookup here then agree.
                    int ends = chosen + 14, starts = ends + segX2 + 2;
                    for (int i = 0; i < segs; i++)
                    {
                        int end = U16(ends + 2 * i), begin = U16(starts + 2 * i);
                        // Each segment must start after the previous one ends, so the first
                        // segment whose end reaches a character is the only one that can hold it.
                        if (begin > end || (i > 0 && U16(ends + 2 * (i - 1)) >= begin))
                            throw new Damaged($"the character map's segment {i} is out of order");
                    }
                    if (U16(ends + 2 * (segs - 1)) != 0xFFFF) throw new Damaged("the character map's last segment does not end at 0xFFFF");
                    break;
                }
                case 6:
                    Need(chosen, 10, "character map (format 6)");
                    Need(chosen, 10 + 2 * U16(chosen + 8), "character map (format 6)");
                    break;
                case 12:
                case 13:
                {
                    Need(chosen, 16, $"character map (format {format})");
                    uint size = U32(chosen + 4), groups = U32(chosen + 12);
                    // Compared in 64 bits, since a damaged group count times 12 could overflow.
                    // Together with the Need call below, this keeps the int casts of group offsets
                    // in range.
                    if (16L + 12L * groups > size) throw new Damaged($"the character map lists {groups} groups in {size} bytes");
                    Need(chosen, (long)size, $"character map (format {format})");
                    long previousEnd = -1;
                    for (uint g = 0; g < groups; g++)
                    {
                        int rec = chosen + 16 + (int)(12 * g);
                        long begin = U32(rec), end = U32(rec + 4);
                        // Starting at -1 lets the first group begin at 0. Sorted, separate groups
                        // are what allow GlyphOf to stop early.
                        if (begin > end || begin <= previousEnd) throw new Damaged($"the character map's group {g} is out of order");
                        previousEnd = end;
                    }
                    break;
                }
                default:
                    throw new Damaged($"the Unicode character map has format {format}, which is not read");
            }
            return chosen;
        }

        /// <summary>The glyph of a character, found as the rasteriser finds it (0 when the font lacks it).</summary>
        private int GlyphOf(int map, int cp)
        {
            int format = U16(map);
            switch (format)
            {
                case 0:
                    return cp < 256 ? data[map + 6 + cp] : 0;
                case 6:
                {
                    int first = U16(map + 6), count = U16(map + 8);
                    return cp >= first && cp < first + count ? U16(map + 10 + 2 * (cp - first)) : 0;
                }
                case 4:
                {
                    if (cp > 0xFFFF) return 0;
                    int size = U16(map + 2);
                    int segs = U16(map + 6) / 2;
                    int ends = map + 14, starts = ends + 2 * segs + 2, deltas = starts + 2 * segs, ranges = deltas + 2 * segs;
                    for (int i = 0; i < segs; i++)
                    {
                        if (U16(ends + 2 * i) < cp) continue;
                        int start = U16(starts + 2 * i);
                        // Segments are sorted, so the character lies in a gap. With segments
                        // 32-126 and 160-255, character 130 reaches the second one and yields 0.
                        if (cp < start) return 0;
                        int range = U16(ranges + 2 * i);
                        // The signed delta is added modulo 65536: character 65 with delta -36
                        // gives glyph 29.
                        if (range == 0) return (cp + S16(deltas + 2 * i)) & 0xFFFF;
                        // The range offset counts from its own position in the array. For segment
                        // 2, range 10 and the fourth character of the segment, that is 4 + 10 + 6
                        // = 20 bytes past ranges.
                        long at = ranges + 2L * i + range + 2L * (cp - start);
                        if (at + 2 > map + (long)size) throw new Damaged($"character U+{cp:X4} points outside its character map");
                        return U16((int)at);
                    }
                    return 0;
                }
                // Formats 12 and 13, the only others PickCharacterMap lets through.
                default:
                {
                    uint groups = U32(map + 12);
                    for (uint g = 0; g < groups; g++)
                    {
                        int rec = map + 16 + (int)(12 * g);
                        uint start = U32(rec), end = U32(rec + 4);
                        if (cp < start) break;
                        if (cp > end) continue;
                        // Format 12 numbers glyphs along the group: start 0x20 with glyph 3 puts
                        // 0x41 at 3 + 33 = 36. Format 13 gives the whole group one glyph.
                        long glyph = format == 12 ? U32(rec + 8) + (long)(cp - start) : U32(rec + 8);
                        // Clamping keeps an oversized number positive, so the glyph count test in
                        // Check refuses it instead of seeing a negative index.
                        return glyph > int.MaxValue ? int.MaxValue : (int)glyph;
                    }
                    return 0;
                }
            }
        }

        private void CheckGlyph(int glyph, int[] loca, int depth)
        {
            if (!_glyphsChecked.Add(glyph)) return;
            if (depth > MaxCompositeDepth) throw new Damaged($"glyph {glyph} nests composite glyphs deeper than {MaxCompositeDepth} (or refers to itself)");
            int start = loca[glyph], end = loca[glyph + 1];
            if (start == end) return;
            var (glyf, _) = Table("glyf", 0);
            int g = glyf + start, length = end - start;
            if (length < 10) throw new Damaged($"glyph {glyph} is {length} bytes, too short for its header");
            int contours = S16(g);
            int xMin = S16(g + 2), yMin = S16(g + 4), xMax = S16(g + 6), yMax = S16(g + 8);
            // The size limit grows with the grid: at 1000 units per em, a box may be at most 4000
            // units wide or high.
            if (xMin > xMax || yMin > yMax || xMax - xMin > 4 * _unitsPerEm || yMax - yMin > 4 * _unitsPerEm)
                throw new Damaged($"glyph {glyph} has a bounding box of {xMax - xMin} x {yMax - yMin} units, which no character here has");
            // A count of zero matches no branch and passes, having no points to measure.
            if (contours > 0) CheckSimple(glyph, g, length, contours);
            else if (contours == -1) CheckComposite(glyph, g, length, loca, depth);
            else if (contours < 0) throw new Damaged($"glyph {glyph} has a contour count of {contours}");
        }

        /// <summary>
        /// Measures a simple outline without decoding coordinates: it walks the flags, adds up the
        /// coordinate bytes they imply and compares the total with the glyph's length.
        /// </summary>
        private void CheckSimple(int glyph, int g, int length, int contours)
        {
            int p = 10 + 2 * contours;
            // The extra 2 bytes are the instruction length that follows the contour end points and
            // is read further down.
            if (p + 2 > length) throw new Damaged($"glyph {glyph}: {contours} contours do not fit in {length} bytes");
            int last = -1;
            for (int i = 0; i < contours; i++)
            {
                int endPoint = U16(g + 10 + 2 * i);
                if (endPoint <= last) throw new Damaged($"glyph {glyph}: contour {i} ends at point {endPoint}, not after the previous one");
                last = endPoint;
            }
            // End points are zero-based and increasing, so the last one plus one is the point
            // count.
            int points = last + 1;
            // Skips the instruction length field and the instructions, leaving p at the first
            // flag. The length is unchecked here, but the loop tests p before each read.
            p += 2 + U16(g + p);
            long xBytes = 0, yBytes = 0;
            for (int n = 0; n < points;)
            {
                if (p >= length) throw new Damaged($"glyph {glyph}: its point flags run past its {length} bytes");
                int flag = data[g + p++];
                int repeat = 1;
                if ((flag & 8) != 0)
                {
                    if (p >= length) throw new Damaged($"glyph {glyph}: its point flags run past its {length} bytes");
                    repeat += data[g + p++];
                }
                // A repeat run may claim more points than remain; only those that exist count
                // towards the coordinate bytes.
                repeat = Math.Min(repeat, points - n);
                // A coordinate takes 1 byte if short, none if unchanged and 2 otherwise. Flag 10
                // with repeat byte 3 covers 4 points, adding 4 x bytes and 8 y bytes.
                xBytes += repeat * ((flag & 2) != 0 ? 1 : (flag & 16) != 0 ? 0 : 2);
                yBytes += repeat * ((flag & 4) != 0 ? 1 : (flag & 32) != 0 ? 0 : 2);
                n += repeat;
            }
            if (p + xBytes + yBytes > length)
                throw new Damaged($"glyph {glyph}: its {points} points need {p + xBytes + yBytes} bytes, it has {length}");
        }

        private void CheckComposite(int glyph, int g, int length, int[] loca, int depth)
        {
            int p = 10;
            bool more = true;
            while (more)
            {
                if (p + 4 > length) throw new Damaged($"glyph {glyph}: its components run past its {length} bytes");
                int flags = U16(g + p), component = U16(g + p + 2);
                // A component record is flags, glyph number, two arguments of one or two bytes
                // each, then an optional transform of 2, 4 or 8 bytes. Flags 0x29 make 4 + 4 + 2 =
                // 10 bytes, with another component following.
                p += 4 + ((flags & 1) != 0 ? 4 : 2);
                if ((flags & 8) != 0) p += 2;
                else if ((flags & 0x40) != 0) p += 4;
                else if ((flags & 0x80) != 0) p += 8;
                if (p > length) throw new Damaged($"glyph {glyph}: its components run past its {length} bytes");
                if (component >= _numGlyphs) throw new Damaged($"glyph {glyph} is built from glyph {component}, beyond the font's {_numGlyphs} glyphs");
                CheckGlyph(component, loca, depth + 1);
                more = (flags & 0x20) != 0;
            }
        }

        private (int Offset, int Length) Table(string tag, int minLength)
        {
            var t = _tables[tag];
            if (t.Length < minLength) throw new Damaged($"the '{tag}' table is {t.Length} bytes, {minLength} are needed");
            return t;
        }

        private void Need(int at, long bytes, string what)
        {
            if (at + bytes > data.Length) throw new Damaged($"the {what} reaches past the end of the file");
        }

        /// <summary>
        /// Bounds are tested before the read, so a bad offset surfaces as Damaged with its position
        /// and not as an exception Problem would let through.
        /// </summary>
        private int U16(int at) => at + 2 <= data.Length && at >= 0
            ? BinaryPrimitives.ReadUInt16BigEndian(data.AsSpan(at))
            : throw new Damaged(string.Create(CultureInfo.InvariantCulture, $"a value at byte {at} lies past the end of the file"));

        private int S16(int at) => (short)U16(at);

        private uint U32(int at) => at + 4 <= data.Length && at >= 0
            ? BinaryPrimitives.ReadUInt32BigEndian(data.AsSpan(at))
            : throw new Damaged(string.Create(CultureInfo.InvariantCulture, $"a value at byte {at} lies past the end of the file"));
    }
}
