using System.Buffers.Binary;
using System.Text.Json;
using Quarrox.Desktop.Rendering;
using Quarrox.Engine.Content;
using Quarrox.Testing;
using Xunit.Abstractions;

namespace Quarrox.Desktop.Tests;

/// <summary>The real program over damaged content: a clear message and exit 1 for the data it needs, a fallback with one warning for a font.</summary>
public class ContentProbeTests
{
    public static TheoryData<int, string, string> MapDamages()
    {
        var data = new TheoryData<int, string, string>();
        // Every map, not only the first level's: a broken map of a later level used to go unnoticed until reached.
        for (int n = 0; n < 6; n++) data.Add(n, "cut in half", "malformed JSON at line");
        data.Add(0, "heights as text", "terrain.heights[0] must be a number, got \"high\"");
        data.Add(3, "huge resolution", "terrain.resolution must be from 1 to 1024, got 2000000000");
        data.Add(5, "empty", "malformed JSON");
        return data;
    }

    private static string DamageMap(string text, string damage) => damage switch
    {
        "cut in half" => text[..(text.Length / 2)],
        "heights as text" => ReplaceFirst(text, "\"heights\":[", "\"heights\":[\"high\","),
        "huge resolution" => ReplaceFirst(text, "\"resolution\":70", "\"resolution\":2000000000"),
        "empty" => "",
        _ => throw new ArgumentException(damage),
    };

    private static string ReplaceFirst(string text, string what, string with)
    {
        int at = text.IndexOf(what, StringComparison.Ordinal);
        Assert.True(at >= 0, $"'{what}' not in the map");
        return text[..at] + with + text[(at + what.Length)..];
    }

    [Theory]
    [MemberData(nameof(MapDamages))]
    public void A_damaged_map_of_any_level_stops_the_start_with_its_name_and_exit_1(int map, string damage, string problem)
    {
        using var copy = new ProgramCopy();
        var file = Path.Combine(copy.Content, "Maps", $"Map{map}.json");
        File.WriteAllText(file, DamageMap(File.ReadAllText(file), damage));

        var (code, stdout, stderr) = copy.Run(["--headless", "--seconds", "2", "--summary", "--data-dir", copy.DataDir], timeoutSeconds: 60);
        Assert.True(code == 1, $"exit {code}; stderr:\n{stderr}");
        Assert.Contains($"quarrox: cannot start: content 'Maps/Map{map}': ", stderr);
        Assert.Contains(problem, stderr);
        // Nothing was played, so nothing is summed up.
        Assert.Equal("", stdout);
        Assert.DoesNotContain("level 1 started", stderr);
    }

    [Fact]
    public void Several_damaged_files_are_all_listed_in_one_start()
    {
        using var copy = new ProgramCopy();
        File.WriteAllText(Path.Combine(copy.Content, "Maps", "Map2.json"), "{");
        File.Delete(Path.Combine(copy.Content, "Config", "LVConfig.json"));
        var (code, _, stderr) = copy.Run(["--headless", "--seconds", "1", "--data-dir", copy.DataDir], timeoutSeconds: 60);
        Assert.Equal(1, code);
        Assert.Contains("content 'Maps/Map2': malformed JSON", stderr);
        Assert.Contains("content 'Config/LVConfig': file not found", stderr);
    }

    [Fact]
    public void A_bad_value_in_the_given_configuration_is_a_usage_error()
    {
        var dir = Directory.CreateTempSubdirectory("quarrox-test-").FullName;
        var config = Path.Combine(dir, "config.json");
        File.WriteAllText(config, "{ \"activeLogs\": \"all\" }");
        var (code, _, stderr) = ProgramProcess.Run(["--headless", "--seconds", "1", "--config", config, "--data-dir", dir], timeoutSeconds: 60);
        Assert.True(code == 2, $"exit {code}; stderr:\n{stderr}");
        Assert.Contains($"content '{config}': activeLogs must be a whole number, got \"all\"", stderr);
    }
}

/// <summary>Damaged fonts in the window: the game plays on with raylib's built-in font and says so once.</summary>
[Collection("Window")]
public class FontProbeTests(VirtualDisplay display, ITestOutputHelper output)
{
    private static readonly byte[] Bundled = File.ReadAllBytes(Path.Combine(Path.GetDirectoryName(ProgramProcess.DllPath)!, "content", "fonts", "DejaVuSans.ttf"));

    private static int TableRecord(byte[] font, string tag)
    {
        int n = BinaryPrimitives.ReadUInt16BigEndian(font.AsSpan(4));
        for (int i = 0; i < n; i++)
            if (System.Text.Encoding.ASCII.GetString(font, 12 + 16 * i, 4) == tag) return 12 + 16 * i;
        throw new ArgumentException(tag);
    }

    private static byte[] Damaged(string damage)
    {
        var f = (byte[])Bundled.Clone();
        switch (damage)
        {
            case "empty": return [];
            case "zeroed": return new byte[f.Length];
            case "cut after 100 bytes": return f[..100];
            case "random bytes": new Random(5).NextBytes(f); return f;
            default:
                // "<table> offset": the table moved far past the end of the file.
                var tag = damage[..4];
                BinaryPrimitives.WriteUInt32BigEndian(f.AsSpan(TableRecord(f, tag) + 8), 0x7FFFFFF0);
                return f;
        }
    }

    // Each of these ended the program with a segmentation fault before the font was checked (the offsets ones
    // and the empty file), or rendered nothing readable.
    [SkippableTheory]
    [InlineData("empty")]
    [InlineData("zeroed")]
    [InlineData("cut after 100 bytes")]
    [InlineData("random bytes")]
    [InlineData("loca offset")]
    [InlineData("cmap offset")]
    [InlineData("head offset")]
    [InlineData("glyf offset")]
    public void A_damaged_font_falls_back_to_the_built_in_one_with_one_warning(string damage)
    {
        SkipTestException.If(display.Display == null ? WindowFactAttribute.SkipPrefix + display.SkipReason : null);
        using var copy = new ProgramCopy();
        var font = Path.Combine(copy.Content, "fonts", "DejaVuSans.ttf");
        File.WriteAllBytes(font, Damaged(damage));

        var (code, stdout, stderr) = copy.Run(["--seconds", "1.5", "--summary", "--data-dir", copy.DataDir], display, timeoutSeconds: 90);
        output.WriteLine(stderr);
        Assert.True(code == 0, $"exit {code}; stderr:\n{stderr}");
        var warnings = stderr.Split('\n').Where(l => l.Contains("[Render] font", StringComparison.Ordinal)).ToArray();
        var warning = Assert.Single(warnings);
        Assert.Contains($"font '{font}' is damaged (", warning);
        Assert.Contains("built-in font", warning);
        Assert.DoesNotContain("FONT: Failed", stderr);
        using var json = JsonDocument.Parse(stdout.Trim());
        Assert.Equal("Playing", json.RootElement.GetProperty("state").GetString());
        Assert.True(json.RootElement.GetProperty("frames").GetInt64() > 10);
    }

    // Every damaged font the check lets through is one the window library's rasteriser reads without harm: this
    // feeds the accepted ones to it (on the processor only, no window needed). A fault here ends the test run.
    [Fact]
    public void Every_damaged_font_the_check_accepts_rasterises_without_harm()
    {
        var random = new Random(7_2024);
        var codepoints = FontSet.Characters.ToArray();
        int accepted = 0, tried = 600;
        for (int i = 0; i < tried; i++)
        {
            var f = (byte[])Bundled.Clone();
            int flips = 1 + random.Next(6);
            for (int k = 0; k < flips; k++) f[random.Next(f.Length)] ^= (byte)(1 << random.Next(8));
            if (TrueTypeCheck.Problem(f, codepoints) != null) continue;
            accepted++;
            Assert.True(FontSet.Rasterises(f, 20), $"mutant {i} passed the check but was not rasterised");
        }
        output.WriteLine($"{accepted} of {tried} damaged fonts accepted and rasterised");
        Assert.InRange(accepted, 20, tried);
    }
}
