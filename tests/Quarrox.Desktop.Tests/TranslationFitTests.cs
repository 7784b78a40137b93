/*
 * Lays out the game's scene in this process and checks its texts and fonts for each language.
 * Build makes the world and a table of views with actions to open and close them; EveryView walks
 * languages and views and yields the texts showing. One test measures those texts against their
 * boxes, another compares them with the English ones. The rest check the fonts' characters, the
 * system language and the kept smoothing choice. EveryView is lazy and works on one shared world,
 * so each batch must be used before the next is asked for.
 */
using System.Buffers.Binary;
using System.Text;
using Quarrox.Desktop.Host;
using Quarrox.Desktop.Rendering;
using Quarrox.Engine.Content;
using Quarrox.Engine.Diagnostics;
using Quarrox.Engine.Platform;
using Quarrox.Engine.Scene;
using Quarrox.Engine.Storage;
using Quarrox.Engine.UI;
using Quarrox.Game;
using Xunit.Abstractions;

namespace Quarrox.Desktop.Tests;

/// <summary>
/// Every language laid out at the reference size with the bundled font's real advances (read by the window
/// library's rasteriser on the processor, no window): no text may run out of its box, and the font must hold every
/// character the tables use.
/// </summary>
public partial class TranslationFitTests(ITestOutputHelper output)
{
    private static readonly string ContentRoot = Path.Combine(Path.GetDirectoryName(ProgramProcess.DllPath)!, "content");

    private static byte[] Font(string name) => File.ReadAllBytes(Path.Combine(ContentRoot, "fonts", name + ".ttf"));

    /// <summary>
    /// The code of a language is its file's name, and it must match the codes of the game's
    /// language manager: the translation test looks tables up by those codes and would throw on a
    /// missing one.
    /// </summary>
    private static IEnumerable<(string Code, Dictionary<string, string> Table)> Tables()
    {
        foreach (var file in Directory.GetFiles(Path.Combine(ContentRoot, "I18n"), "*.json").Order(StringComparer.Ordinal))
            yield return (Path.GetFileNameWithoutExtension(file), I18nResourcesManager.Parse(File.ReadAllText(file), out _)!);
    }

    /// <summary>The game as the window builds it, with the real font's measures, and each view a player can bring up.</summary>
    private static (World World, GameScene Scene, CpuTextMeasurer Measurer, (string Name, Action Open, Action Close)[] Views) Build(string save)
    {
        var measurer = CpuTextMeasurer.FromFonts(Font("DejaVuSans"), Font("DejaVuSans-Bold"));
        Assert.NotNull(measurer);
        // Preferences, display options and log live in memory, so a run leaves nothing on disk and
        // starts without a save; the fixed seed keeps runs alike.
        var world = new World(new WorldOptions
        {
            Seed = 1,
            Log = new DebugLog(new MemoryLogSink()),
            Content = new ContentLibrary(ContentRoot),
            Services = new PlatformServices
            {
                Preferences = new MemoryPreferenceStore(),
                Display = new MemoryDisplayOptions { Antialiasing = true, AntialiasingInUse = false },
            },
        });
        // Set before the scene is built, so the first layout already uses the real font's
        // measures.
        world.Ui.TextMeasurer = measurer!;
        var scene = GameScene.Build(world);
        // One simulated second passes before the panels below are looked up and used.
        Step(world, 60);
        var hub = scene.Hub;
        var bonuses = scene.Hud.bonusesReward!;
        var counter = scene.Game.thanksButton!;
        var notice = scene.Hud.GameObject.GetComponentInChildren<StorageNotice>()!;

        // Each view a player can bring up, opened one at a time (a hidden panel is not laid out).
        var views = new (string Name, Action Open, Action Close)[]
        {
            ("hud", () => { }, () => { }),
            ("settings", () => hub.settingManager!.Show(), () => hub.settingManager!.Hide()),
            ("consent 1", () => hub.gdprManager!.Show(null), () => { }),
            ("consent 2", () => hub.gdprManager!.ShowStep(2), () => { }),
            ("consent 3", () => hub.gdprManager!.ShowStep(3), () => hub.gdprManager!.canvas!.SetActive(false)),
            ("help", () => scene.Hud.helpOverlay!.SetOpen(true), () => scene.Hud.helpOverlay!.SetOpen(false)),
            ("win menu", () => scene.Game.menuWin.Display(), () => scene.Game.menuWin.Hide()),
            ("bonuses offered", () =>
            {
                // All the bonus buttons are switched on together so that each label gets measured,
                // and the layout is run again to give them their places.
                bonuses.SetActive(true);
                foreach (var b in bonuses.GetButtons()) b.GameObject.SetActive(true);
                bonuses.UpdateVerticalLayout();
            }, () => { }),
            ("bonus running", () => bonuses.bbAutoRecolt.OnRewarded(true), () => { }),
            ("reward tree", () => scene.Game.menuReward!.Display(), () => scene.Game.menuReward!.Hide()),
            ("offline gift", () =>
            {
                // Away for more than a day: the longest line, with the six-hour cap said.
                long now = world.Services.Clock.GetUtcNow().ToUnixTimeSeconds() / 60;
                // The time of the last visit is kept in whole minutes since the Unix epoch. 1700
                // minutes are 28 hours and 20 minutes, more than a day, and the value must be
                // stored before Display is called.
                scene.Data.SetString(DataManager.TIMEMINUTES, (now - 1700).ToString(System.Globalization.CultureInfo.InvariantCulture));
                scene.Game.menuGift.Display();
            }, () => scene.Game.menuGift.Hide()),
            ("cube counter", () =>
            {
                // This panel is not opened directly: its counter is set to the full interval
                // between two ads, and the frames stepped afterwards bring it up. The coins are
                // added again for each language, as the world is shared.
                scene.Data.AddCoins(1_900);
                counter.timeCounter = ThanksButton.timeBetweenTwoAds;
            }, () => counter.Close()),
            ("no internet", () => hub.noInternetManager!.canvas!.SetActive(true), () => hub.noInternetManager!.canvas!.SetActive(false)),
            ("statistics", () => scene.Hud.statisticsPanel!.Show(), () => scene.Hud.statisticsPanel!.Hide()),
            ("storage banner", () =>
            {
                // The text is set by hand with a sample reason when the view opens, which is after
                // the language was switched, so it comes out in the current one.
                notice.banner.SetActive(true);
                notice.text.Value = I18nManager.Tr(notice, StoreMessages.NotSaving, "disk full");
            }, () => notice.banner.SetActive(false)),
            ("settings export", () =>
            {
                hub.settingManager!.Show();
                hub.settingManager.GetComponentInChildren<SaveExportButton>()!.Export();
            }, () => hub.settingManager!.Hide()),
            ("import", () => scene.ImportSave.Open(save), () => scene.ImportSave.Cancel()),
            // The longest of the refusals, in the box they all share.
            ("import refused", () => scene.ImportSave.ShowFailure(save), () => scene.ImportSave.Cancel()),
            ("settings, scientific", () => { NumberForms.Of(world).Set(NumberNotation.Scientific); hub.settingManager!.Show(); },
                () => { hub.settingManager!.Hide(); NumberForms.Of(world).Set(NumberNotation.Short); }),
            ("settings, engineering", () => { NumberForms.Of(world).Set(NumberNotation.Engineering); hub.settingManager!.Show(); },
                () => { hub.settingManager!.Hide(); NumberForms.Of(world).Set(NumberNotation.Short); }),
            ("saved mark", () => SavedMark(scene).mark.SetActive(true), () => SavedMark(scene).mark.SetActive(false)),
        };
        // The order of the views matters. The consent steps follow each other and only the third
        // closes the panel, "bonus running" builds on the bonuses offered before it, and the fit
        // test takes the last entry as the sign that a language is finished. The notation views
        // set Short again on closing, or the numbers in later views would change.
        return (world, scene, measurer!, views);
    }

    /// <summary>Each view of each language once, with the texts shown in it.</summary>
    private static IEnumerable<(string Code, string View, List<Text> Texts)> EveryView(World world, GameScene scene,
        (string Name, Action Open, Action Close)[] views, IEnumerable<string> codes)
    {
        var i18n = scene.Hub.i18nManager!;
        foreach (var code in codes)
        {
            // The language is switched and the texts refreshed before a view opens, so texts set
            // while opening use the new language too.
            scene.Hub.dataManager!.SetLanguage(code);
            i18n.RefreshAll();
            foreach (var (name, open, close) in views)
            {
                open();
                // Forty frames, two thirds of a second, let the view come up and be laid out
                // before its texts are collected, and the same time is given to closing it.
                Step(world, 40);
                var texts = new List<Text>();
                foreach (var root in world.Roots) root.GetComponentsInChildren(texts, includeInactive: false);
                // The view stays open while the caller's loop body runs, and is closed only when
                // the next batch is requested. Gathering the batches in a list first would leave
                // the caller with texts of closed views, already changed to the last language.
                yield return (code, name, texts);
                close();
                Step(world, 40);
            }
        }
    }

    [Fact]
    public void Every_translated_text_fits_its_box_at_the_reference_size_in_every_language()
    {
        using var saveDir = new TempFolder();
        // A two-digit level and a twelve-digit sum give the import dialog long figures to fit.
        var (world, scene, measurer, views) = Build(FolderState.MakeSave(saveDir, 12, 987_654_321_098UL));
        var i18n = scene.Hub.i18nManager!;
        var codes = i18n.i18NResourcesManager!.Codes;
        // Fails when a language is added or lost, so this number has to change along with the
        // tables.
        Assert.Equal(9, codes.Count);
        var faults = new List<string>();
        int checkedTexts = 0;
        foreach (var (code, name, texts) in EveryView(world, scene, views, codes))
        {
            foreach (var t in texts)
            {
                if (t.Value.Length == 0) continue;
                checkedTexts++;
                var box = t.RectTransform.Rect.Size;
                // The size is resolved against the box first and the text is then measured at that
                // size. A wrapping text is measured within the box's width; 0 stands for no
                // wrapping, so a long line shows its full width.
                float size = t.ResolveFontSize(measurer, box);
                var need = measurer.Measure(t.Value, size, t.Bold, t.Wrap ? box.X : 0f);
                // Half a unit of excess is tolerated: in a box 200 wide, 200.4 passes and 200.6 is
                // a fault.
                if (need.X > box.X + 0.5f || need.Y > box.Y + 0.5f)
                    faults.Add($"{code} {name}: \"{t.Value}\" ({t.GameObject.Name}) needs {need.X:0} x {need.Y:0} in {box.X:0} x {box.Y:0}");
            }
            // The hover help does not depend on the open view, so it is checked once per language,
            // after the last view.
            if (name != views[^1].Name) continue;
            // The hover help and the cards' titles are set as they show: their widths are checked as the tooltip lays them out.
            foreach (var b in scene.Hud.Buttons)
            {
                var tip = i18n.GetString(b.tooltip);
                // The room for the text is the tooltip's width less the padding on both sides.
                // Only the width is compared below; the height is left free.
                float width = Tooltip.WIDTH - 2 * Tooltip.PADDING;
                var need = measurer.Measure(tip, 38f, false, width);
                if (need.X > width + 0.5f) faults.Add($"{code} tooltip: \"{tip}\" needs {need.X:0} in {width:0}");
            }
        }
        output.WriteLine($"{checkedTexts} texts checked over {codes.Count} languages");
        // Faults are collected and reported together, so one run shows each text that is too long
        // and not just the first.
        Assert.True(faults.Count == 0, string.Join("\n", faults));
    }

    private static SavedMark SavedMark(GameScene scene) => scene.Hud.GameObject.GetComponentInChildren<SavedMark>()!;

    [Fact]
    public void Every_text_a_player_reads_changes_with_the_language()
    {
        using var saveDir = new TempFolder();
        var (world, scene, _, views) = Build(FolderState.MakeSave(saveDir, 12, 987_654_321_098UL));
        var codes = scene.Hub.i18nManager!.i18NResourcesManager!.Codes;
        var tables = Tables().ToDictionary(t => t.Code, t => t.Table);
        // The views share one world, so the same Text component comes back for each language, and
        // view and component together find its English value.
        var english = new Dictionary<(string View, Text Text), string>();
        // A set, so a text met again with the same fault is listed once.
        var faults = new SortedSet<string>(StringComparer.Ordinal);
        // English has to come first because its pass fills the lookup that the other languages are
        // compared with. It is taken out of the codes before being put in front, so it runs only
        // once.
        foreach (var (code, view, texts) in EveryView(world, scene, views, codes.Where(c => c != "EN").Prepend("EN")))
        {
            foreach (var t in texts)
            {
                if (code == "EN")
                {
                    english[(view, t)] = t.Value;
                    continue;
                }
                // A word of three letters or more shown the same in both languages is English left over, unless the
                // table says the word is the same (a name, "TOTAL").
                if (!english.TryGetValue((view, t), out var en) || en != t.Value || !Wordy().IsMatch(t.Value)) continue;
                // These two are exempt by name: they may read the same in both languages.
                if (t.GameObject.Name is "tVersion" or "tFileName") continue;
                // An entry that maps the text to itself says that the word is the same in this
                // language.
                if (tables[code].TryGetValue(t.Value, out var same) && same == t.Value) continue;
                // The same exemption for texts whose placeholders are already filled in. With
                // "Level {0}" kept as it is, the key is escaped, its placeholder becomes ".+", and
                // the resulting pattern accepts "Level 12".
                if (SameInBoth(tables[code]).Any(pattern => pattern.IsMatch(t.Value))) continue;
                faults.Add($"{view}: \"{t.Value.Replace("\n", " ", StringComparison.Ordinal)}\" ({t.GameObject.Name}) is not translated in {code}");
            }
        }
        Assert.True(faults.Count == 0, string.Join("\n", faults));
        // Each view did open: a text of each was seen.
        var seen = english.Values.ToHashSet();
        // A view whose opening action did nothing would add no faults and pass unnoticed; these
        // texts prove that the views came up.
        foreach (var text in new[] { "Settings", "Pick a bonus", "Bonus on!", "Reward tree", "Welcome back!", "Thanks!", "No internet" })
            Assert.Contains(text, seen);
    }

    // The texts with placeholders a table keeps as they are in English ("Level {0}" in German), as patterns.
    private static IEnumerable<System.Text.RegularExpressions.Regex> SameInBoth(Dictionary<string, string> table) =>
        table.Where(e => e.Key == e.Value && e.Key.Contains('{', StringComparison.Ordinal)).Select(e => new System.Text.RegularExpressions.Regex(
            "^" + System.Text.RegularExpressions.Regex.Replace(System.Text.RegularExpressions.Regex.Escape(e.Key), @"\\\{\d+(:[^}]*)?}", ".+") + "$"));

    /// <summary>
    /// Three letters in a row, of any script: "Level 12" matches, while "12" and "x2" do not and
    /// are never reported.
    /// </summary>
    [System.Text.RegularExpressions.GeneratedRegex(@"\p{L}{3}")]
    private static partial System.Text.RegularExpressions.Regex Wordy();

    [Fact]
    public void The_bundled_fonts_hold_every_character_of_every_table_and_the_renderer_rasterises_them()
    {
        var used = new SortedSet<int>();
        foreach (var (_, table) in Tables())
        {
            // Keys count as well as values, since a key is itself the English text. Runes keep a
            // character beyond U+FFFF whole instead of splitting it into two surrogates, and
            // control characters such as line breaks are left out because they need no glyph.
            foreach (var (key, value) in table)
                foreach (var rune in (key + value).EnumerateRunes())
                    if (rune.Value >= 32) used.Add(rune.Value);
        }
        // A character must pass two checks: it has to be in the renderer's own list, and both font
        // files must map it to a glyph.
        var rasterised = FontSet.Characters.ToHashSet();
        var notRasterised = used.Where(c => !rasterised.Contains(c)).Select(c => $"U+{c:X4} '{char.ConvertFromUtf32(c)}'").ToList();
        Assert.True(notRasterised.Count == 0, "characters the renderer does not rasterise: " + string.Join(", ", notRasterised));
        foreach (var font in new[] { "DejaVuSans", "DejaVuSans-Bold" })
        {
            var cmap = CharacterMap.Read(Font(font));
            var missing = used.Where(c => !cmap.Contains(c)).Select(c => $"U+{c:X4}").ToList();
            Assert.True(missing.Count == 0, $"{font} lacks " + string.Join(", ", missing));
        }
        // One Polish and one Russian letter prove that the tables were really read; with no tables
        // the checks above would pass on an empty set.
        Assert.Contains((int)'ł', used);
        Assert.Contains((int)'ж', used);
    }

    /// <summary>
    /// The first variable that is set decides, in the order LC_ALL, LC_MESSAGES, LANG, and the part
    /// before the underscore is the language: fr_FR, de_DE and en_US give "fr". A deciding value
    /// ends the search even when it names no language, so "C" in LC_ALL hides the German LANG.
    /// </summary>
    [Theory]
    [InlineData(null, null, "ca_ES.UTF-8", "ca")]
    [InlineData("fr_FR.UTF-8", "de_DE", "en_US", "fr")]
    [InlineData(null, "pt_BR.UTF-8", "en_US.UTF-8", "pt")]
    [InlineData("", "", "ru_RU.UTF-8@euro", "ru")]
    [InlineData("C", null, "de_DE.UTF-8", "")]
    [InlineData(null, null, "POSIX", "")]
    [InlineData(null, null, null, "")]
    [InlineData(null, null, "../etc", "")]
    public void The_system_language_comes_from_the_locale_variables_in_the_c_library_order(string? all, string? messages, string? lang, string code)
    {
        var env = new Dictionary<string, string?> { ["LC_ALL"] = all, ["LC_MESSAGES"] = messages, ["LANG"] = lang };
        // The variables are passed in as a lookup function, so the test leaves the process's real
        // environment alone.
        Assert.Equal(code, SystemLocale.Language(n => env.GetValueOrDefault(n)));
    }

    [Fact]
    public void The_smoothing_choice_is_kept_in_the_data_folder_and_applies_from_the_next_start()
    {
        var dir = Path.Combine(Path.GetTempPath(), $"quarrox-display-{Guid.NewGuid():N}");
        Directory.CreateDirectory(dir);
        try
        {
            var log = new DebugLog(new MemoryLogSink());
            var options = new DesktopDisplayOptions(dir, log, forThisRun: null);
            Assert.False(options.Antialiasing);
            Assert.False(options.AntialiasingInUse);
            options.Antialiasing = true;
            // The value in use is fixed when the options are created; setting the choice does not
            // change it for the running program.
            Assert.False(options.AntialiasingInUse);
            // Read back from the folder straight after the assignment, so setting the property
            // must already have written it.
            Assert.True(DisplaySettings.Load(dir, log).Antialiasing);
            var next = new DesktopDisplayOptions(dir, log, forThisRun: null);
            Assert.True(next.AntialiasingInUse);
            // --antialiasing for one run draws with it and leaves the kept choice alone.
            var once = new DesktopDisplayOptions(dir, log, forThisRun: false);
            // The override decides what is drawn in this run, while the property still gives the
            // stored choice, true.
            Assert.False(once.AntialiasingInUse);
            Assert.True(once.Antialiasing);
        }
        finally
        {
            Directory.Delete(dir, true);
        }
    }

    /// <summary>
    /// Frames have a fixed length of 1/60 second, so 60 of them are one simulated second whatever
    /// the machine's speed.
    /// </summary>
    private static void Step(World world, int frames)
    {
        for (int i = 0; i < frames; i++) world.Step(1f / 60f);
    }

    /// <summary>The characters a TrueType font maps (its Unicode character map, formats 4 and 12).</summary>
    private static class CharacterMap
    {
        /// <summary>
        /// Walks from the font's table directory to its "cmap" table and gathers the characters of
        /// each Unicode subtable in one set. The file's numbers are big-endian, hence the explicit
        /// reads.
        /// </summary>
        public static HashSet<int> Read(byte[] font)
        {
            var data = font.AsSpan();
            int tables = BinaryPrimitives.ReadUInt16BigEndian(data[4..]);
            int cmap = -1;
            for (int i = 0; i < tables; i++)
            {
                // Directory entries are 16 bytes each and start at byte 12; the tag comes first
                // and the table's position in the file is at byte 8 of the entry.
                var rec = data.Slice(12 + 16 * i, 16);
                if (Encoding.ASCII.GetString(rec[..4]) == "cmap") cmap = (int)BinaryPrimitives.ReadUInt32BigEndian(rec[8..]);
            }
            Assert.True(cmap >= 0, "no cmap table");
            int count = BinaryPrimitives.ReadUInt16BigEndian(data[(cmap + 2)..]);
            var result = new HashSet<int>();
            for (int i = 0; i < count; i++)
            {
                var rec = data.Slice(cmap + 4 + 8 * i, 8);
                int platform = BinaryPrimitives.ReadUInt16BigEndian(rec);
                int encoding = BinaryPrimitives.ReadUInt16BigEndian(rec[2..]);
                // Only subtables keyed by Unicode are read. The codes of other encodings mean
                // other characters and would put wrong entries in the set.
                if (!(platform == 0 || (platform == 3 && encoding is 1 or 10))) continue;
                // A subtable's position counts from the start of the cmap table, not of the file.
                int at = cmap + (int)BinaryPrimitives.ReadUInt32BigEndian(rec[4..]);
                int format = BinaryPrimitives.ReadUInt16BigEndian(data[at..]);
                // Subtables of other formats are passed over, and a character found in several
                // subtables is kept once.
                if (format == 4) ReadFormat4(data, at, result);
                else if (format == 12) ReadFormat12(data, at, result);
            }
            return result;
        }

        private static void ReadFormat4(ReadOnlySpan<byte> d, int at, HashSet<int> result)
        {
            // The field holds twice the number of segments.
            int segs = BinaryPrimitives.ReadUInt16BigEndian(d[(at + 6)..]) / 2;
            // Four parallel arrays follow, 2 bytes per segment, with 2 unused bytes after the
            // first. With three segments and the subtable at 0, ends start at 14, starts at 22,
            // deltas at 28 and offsets at 34.
            int ends = at + 14, starts = ends + 2 * segs + 2, deltas = starts + 2 * segs, offsets = deltas + 2 * segs;
            for (int s = 0; s < segs; s++)
            {
                int end = BinaryPrimitives.ReadUInt16BigEndian(d[(ends + 2 * s)..]);
                int start = BinaryPrimitives.ReadUInt16BigEndian(d[(starts + 2 * s)..]);
                int delta = BinaryPrimitives.ReadInt16BigEndian(d[(deltas + 2 * s)..]);
                int offset = BinaryPrimitives.ReadUInt16BigEndian(d[(offsets + 2 * s)..]);
                // 0xFFFF belongs to the segment that closes the list and is no character.
                for (int c = start; c <= end && c != 0xFFFF; c++)
                {
                    int glyph;
                    // Without an offset the glyph is the character plus the delta, wrapped to 16
                    // bits: character 65 with delta -29 gives glyph 36.
                    if (offset == 0) glyph = (c + delta) & 0xFFFF;
                    else
                    {
                        // The offset counts from the position of its own entry, so that position
                        // is part of the address; each further character of the segment lies 2
                        // bytes on. A stored 0 means no glyph, and the delta must not be added to
                        // it.
                        int g = BinaryPrimitives.ReadUInt16BigEndian(d[(offsets + 2 * s + offset + 2 * (c - start))..]);
                        glyph = g == 0 ? 0 : (g + delta) & 0xFFFF;
                    }
                    // Glyph 0 is what a font draws for a missing character, so a character mapped
                    // to it counts as absent.
                    if (glyph != 0) result.Add(c);
                }
            }
        }

        /// <summary>
        /// This format uses 32-bit numbers and so reaches characters beyond U+FFFF. Groups of 12
        /// bytes start at byte 16, each with its first character, last character and first glyph.
        /// </summary>
        private static void ReadFormat12(ReadOnlySpan<byte> d, int at, HashSet<int> result)
        {
            uint groups = BinaryPrimitives.ReadUInt32BigEndian(d[(at + 12)..]);
            for (int i = 0; i < groups; i++)
            {
                var g = d.Slice(at + 16 + 12 * i, 12);
                uint start = BinaryPrimitives.ReadUInt32BigEndian(g), end = BinaryPrimitives.ReadUInt32BigEndian(g[4..]);
                uint glyph = BinaryPrimitives.ReadUInt32BigEndian(g[8..]);
                // Glyphs run in step with the characters: the sixth character of a group has the
                // first glyph plus 5.
                for (uint c = start; c <= end; c++)
                    if (glyph + (c - start) != 0) result.Add((int)c);
            }
        }
    }
}
