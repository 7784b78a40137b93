/*
 * Exercises TrueTypeCheck.Problem, which returns null for a usable font and otherwise a text
 * naming the fault. The bundled fonts must pass, and copies of DejaVuSans with one specific damage
 * must be refused with the matching message. Thousands of random damages must at least never raise
 * an exception. TableRecord and TableOffset find the bytes to damage by walking the font's own
 * table directory, so they need an intact directory.
 */
using System.Buffers.Binary;
using System.Text;
using Quarrox.Engine.Content;

namespace Quarrox.Engine.Tests.Content;

public class TrueTypeCheckTests
{
    /// <summary>
    /// Covers 32 to 126 and 160 to 255, printable ASCII and Latin-1, leaving out the control codes
    /// between them.
    /// </summary>
    private static readonly int[] Latin = Enumerable.Range(32, 95).Concat(Enumerable.Range(160, 96)).ToArray();

    private static string FontPath(string name)
    {
        // Climbs from the test output folder until the solution file marks the repository root, so
        // the build folder's depth does not matter.
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir != null; dir = dir.Parent)
            if (File.Exists(Path.Combine(dir.FullName, "Quarrox.slnx"))) return Path.Combine(dir.FullName, "content", "fonts", name);
        throw new InvalidOperationException("repository root not found");
    }

    /// <summary>
    /// Read once and shared by the tests, so it must be cloned before any byte is changed.
    /// </summary>
    private static readonly byte[] Regular = File.ReadAllBytes(FontPath("DejaVuSans.ttf"));

    /// <summary>
    /// The table count is at byte 4, and 16-byte records follow the 12-byte header, so the third
    /// record starts at 12 + 32 = 44. The result is the position of the record, not of the table.
    /// </summary>
    private static int TableRecord(byte[] font, string tag)
    {
        int n = BinaryPrimitives.ReadUInt16BigEndian(font.AsSpan(4));
        for (int i = 0; i < n; i++)
            if (Encoding.ASCII.GetString(font, 12 + 16 * i, 4) == tag) return 12 + 16 * i;
        throw new ArgumentException(tag);
    }

    /// <summary>
    /// A record holds tag, checksum, offset and length, four bytes each, so the offset is at byte
    /// 8.
    /// </summary>
    private static int TableOffset(byte[] font, string tag) => (int)BinaryPrimitives.ReadUInt32BigEndian(font.AsSpan(TableRecord(font, tag) + 8));

    /// <summary>The bundled font with one damage done to it.</summary>
    private static byte[] Damaged(string damage)
    {
        var f = (byte[])Regular.Clone();
        switch (damage)
        {
            case "empty": return [];
            // One byte short of the 12-byte header.
            case "eleven bytes": return f[..11];
            case "zeroed": return new byte[f.Length];
            case "cut after 100 bytes": return f[..100];
            case "cut in half": return f[..(f.Length / 2)];
            case "cff header": "OTTO"u8.CopyTo(f); return f;
            case "collection header": "ttcf"u8.CopyTo(f); return f;
            case "cmap renamed": "cmaq"u8.CopyTo(f.AsSpan(TableRecord(f, "cmap"))); return f;
            case "loca offset far out":
                // 0x7FFFFFF0 is 2147483632, the number the expected message quotes.
                BinaryPrimitives.WriteUInt32BigEndian(f.AsSpan(TableRecord(f, "loca") + 8), 0x7FFFFFF0);
                return f;
            case "head magic": f[TableOffset(f, "head") + 12] ^= 0xFF; return f;
            // Byte 50 of head selects the width of loca entries; only 0 (short) and 1 (long) are
            // defined.
            case "location format 7": BinaryPrimitives.WriteInt16BigEndian(f.AsSpan(TableOffset(f, "head") + 50), 7); return f;
            case "no glyphs": BinaryPrimitives.WriteUInt16BigEndian(f.AsSpan(TableOffset(f, "maxp") + 4), 0); return f;
            // The glyph count in maxp drops to 40 while the other tables still describe the full
            // font, so they no longer agree.
            case "fewer glyphs": BinaryPrimitives.WriteUInt16BigEndian(f.AsSpan(TableOffset(f, "maxp") + 4), 40); return f;
            case "glyph 36 offset":
            {
                // Glyph 36 is "A" in DejaVu; its start moved past the next glyph's.
                int loca = TableOffset(f, "loca");
                // Long entries take 4 bytes, putting glyph 36 at byte 144; short ones take 2,
                // putting it at byte 72, and store half the real offset.
                bool wide = BinaryPrimitives.ReadInt16BigEndian(f.AsSpan(TableOffset(f, "head") + 50)) == 1;
                if (wide) BinaryPrimitives.WriteUInt32BigEndian(f.AsSpan(loca + 4 * 36), 0x00FFFFF0);
                else BinaryPrimitives.WriteUInt16BigEndian(f.AsSpan(loca + 2 * 36), 0xFFF0);
                return f;
            }
            default: throw new ArgumentException(damage);
        }
    }

    [Theory]
    [InlineData("DejaVuSans.ttf")]
    [InlineData("DejaVuSans-Bold.ttf")]
    public void The_bundled_fonts_pass(string name)
    {
        Assert.Null(TrueTypeCheck.Problem(File.ReadAllBytes(FontPath(name)), Latin));
    }

    /// <summary>
    /// The glyph 36 case expects only "glyph 3" because its start is also the end of glyph 35, so
    /// either may be named.
    /// </summary>
    [Theory]
    [InlineData("empty", "the file is empty")]
    [InlineData("eleven bytes", "too short for a font")]
    [InlineData("zeroed", "does not start like a TrueType font")]
    [InlineData("cut after 100 bytes", "table directory (")]
    [InlineData("cut in half", "reaches past the end of the file")]
    [InlineData("cff header", "OpenType CFF outlines")]
    [InlineData("collection header", "font collection")]
    [InlineData("cmap renamed", "required table 'cmap' is missing")]
    [InlineData("loca offset far out", "table 'loca' (2147483632")]
    [InlineData("head magic", "magic number is wrong")]
    [InlineData("location format 7", "glyph location format 7")]
    [InlineData("no glyphs", "no glyphs")]
    [InlineData("fewer glyphs", "glyph metrics for 40 glyphs")]
    [InlineData("glyph 36 offset", "glyph 3")]
    public void A_damaged_font_is_refused_with_what_is_wrong(string damage, string problem)
    {
        var found = TrueTypeCheck.Problem(Damaged(damage), Latin);
        Assert.NotNull(found);
        Assert.Contains(problem, found);
    }

    // Random damage anywhere: the check reads only within the file and always answers, whatever the bytes.
    [Fact]
    public void Thousands_of_randomly_damaged_fonts_get_an_answer_and_never_an_exception()
    {
        // The fixed seed repeats the same damage on every run, so a failure can be reproduced.
        var random = new Random(20240611);
        int refused = 0;
        for (int i = 0; i < 3000; i++)
        {
            var f = (byte[])Regular.Clone();
            int flips = 1 + random.Next(8);
            // Half the damage lands in the first 4 KB, where the directory and the small tables are.
            for (int k = 0; k < flips; k++) f[random.Next(2) == 0 ? random.Next(4096) : random.Next(f.Length)] ^= (byte)(1 << random.Next(8));
            // About one font in ten is also cut at a random length, possibly to nothing.
            if (random.Next(10) == 0) f = f[..random.Next(f.Length)];
            if (TrueTypeCheck.Problem(f, Latin) != null) refused++;
        }
        // Some flips do no detectable harm, so not every font must be refused, but a check that
        // passed nearly everything would fall below 300.
        Assert.InRange(refused, 300, 3000);
    }
}
