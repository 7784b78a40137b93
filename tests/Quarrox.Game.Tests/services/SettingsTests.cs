/*
 * Checks the settings panel, the choice of language and the translation tables, both with small
 * made-up tables and with the shipped ones. The nested Settings class starts a game with the
 * chosen device language, configuration, content, display and store, and runs it for half a
 * second. Tests then open the panel through its HUD button, press its buttons, and compare tints,
 * texts, stored keys and log lines. The last tests walk the shipped tables and the built scene, so
 * they can fail after a change of content alone.
 */
using Quarrox.Engine;
using Quarrox.Engine.Content;
using Quarrox.Engine.Diagnostics;
using Quarrox.Engine.Platform;
using Quarrox.Engine.Scene;
using Quarrox.Engine.Storage;
using Quarrox.Engine.UI;
using Quarrox.Game.Tests.Support;

namespace Quarrox.Game.Tests.Services;

public class SettingsTests
{
    /// <summary>A started game with a chosen device language, configuration switches, tables and display choices.</summary>
    private sealed class Settings
    {
        /// <summary>
        /// Each argument left null falls back separately: a new empty store, the repository's
        /// content, the game's own configuration. A null display stays null, which stands for a
        /// platform without display choices.
        /// </summary>
        public Settings(string systemLanguage = "en", string? config = null, ContentLibrary? content = null,
            IDisplayOptions? display = null, IPreferenceStore? store = null)
        {
            Store = store ?? new MemoryPreferenceStore();
            World = new World(new WorldOptions
            {
                Seed = 1,
                Log = new DebugLog(Log),
                Content = content ?? GameFixture.Content,
                Services = new PlatformServices
                {
                    Preferences = Store,
                    Clock = new ManualClock(new DateTimeOffset(2026, 6, 1, 8, 0, 0, TimeSpan.Zero)),
                    Device = new FixedDeviceInfo { SystemLanguage = systemLanguage },
                    Application = new FixedApplicationInfo { Version = "1.4.2", IsDevelopmentBuild = true },
                    Display = display,
                },
            });
            Scene = GameScene.Build(World, config == null ? null : new GameSceneOptions { ConfigJson = config, ConfigSource = "test.json" });
            // Start-up work, such as storing the first language, gets its frames here, so tests
            // can read its results straight after construction.
            Step(0.5f);
        }

        public World World { get; }
        public GameScene Scene { get; }
        public IPreferenceStore Store { get; }
        public MemoryLogSink Log { get; } = new();
        public SettingManager Panel => Scene.Hub.settingManager!;
        public I18nManager I18n => Scene.Hub.i18nManager!;

        public void Step(float seconds)
        {
            // Rounding matters because the float division may land just under a whole number, and
            // a plain cast would then drop a frame.
            int steps = (int)MathF.Round(seconds / GameFixture.Dt);
            for (int i = 0; i < steps; i++) World.Step(GameFixture.Dt);
        }

        /// <summary>
        /// Goes through the HUD's button as a player would, then runs one frame so the panel is up
        /// to date. The same panel object comes back each time, so a test may keep its reference
        /// over a close and a reopening.
        /// </summary>
        public SettingManager Open()
        {
            Scene.Hud.bSetting!.Press();
            World.Step(GameFixture.Dt);
            return Panel;
        }
    }

    /// <summary>
    /// In a $$ raw string only double braces are holes; single ones are the JSON's own. The sample
    /// is forced so that no draw between samples can alter the outcome.
    /// </summary>
    private static string Config(bool effects = true, bool music = true, bool vibration = true) =>
        $$"""{ "SoundEffect": {{Json(effects)}}, "SoundMusic": {{Json(music)}}, "Vibration": {{Json(vibration)}}, "ABSamples": ["expo-map"], "ABForcedSample": "expo-map" }""";

    /// <summary>
    /// Formatting a bool directly would give "True", which is not valid JSON.
    /// </summary>
    private static string Json(bool b) => b ? "true" : "false";

    /// <summary>The repository's content with only the given translation tables.</summary>
    private static ContentLibrary WithTables(params (string Code, string Json)[] tables) =>
        new(GameFixture.ContentFiles(new[] { "I18n" }, tables.Select(t => ("I18n/" + t.Code + ".json", t.Json)).ToArray()));

    private static Color Tint(Button b) => b.TargetGraphic!.Color;

    [Fact]
    public void With_music_switched_off_in_the_configuration_its_toggle_is_hidden_and_keeps_its_tint()
    {
        var s = new Settings(config: Config(music: false));
        var panel = s.Open();
        Assert.False(panel.bSoundMusic!.GameObject.ActiveSelf);
        Assert.True(panel.bSoundEffect!.GameObject.ActiveSelf);
        Assert.True(panel.panelBts!.ActiveSelf);
        // A colour painted by hand shows whether UpdateIHM touches the hidden button. The setting
        // is toggled first, so a tint update would have a new state to paint and would overwrite
        // the marker.
        var marker = new Color(0.1f, 0.2f, 0.3f);
        panel.bSoundMusic.TargetGraphic!.Color = marker;
        s.Scene.Hub.dataManager!.ToggleSoundMusic();
        panel.UpdateIHM();
        Assert.Equal(marker, Tint(panel.bSoundMusic));
    }

    [Fact]
    public void With_nothing_to_switch_and_a_single_language_the_row_of_toggles_is_hidden()
    {
        // The row needs all of this to disappear: three switches off, and a single table so that
        // there is no other language to move to.
        var s = new Settings(config: Config(false, false, false), content: WithTables(("EN", "{}")));
        var panel = s.Open();
        Assert.False(panel.panelBts!.ActiveSelf);
        Assert.False(panel.bLang!.GameObject.ActiveSelf);
        // The rest of the panel is still there.
        Assert.True(panel.bClose!.GameObject.ActiveInHierarchy);
        Assert.True(panel.bDataPrivacy!.GameObject.ActiveInHierarchy);
    }

    [Fact]
    public void Two_taps_on_the_sound_toggle_bring_back_the_stored_one_and_the_white_tint()
    {
        var s = new Settings();
        var panel = s.Open();
        var data = s.Scene.Hub.dataManager!;
        Assert.Equal(SettingManager.COLOR_ON, Tint(panel.bSoundEffect!));
        panel.bSoundEffect!.Press();
        // The fallback of -1 shows that the tap really stored a 0, and did not just leave the key
        // missing.
        Assert.Equal(0, s.Store.GetInt("SOUNDEFFECT1", -1));
        Assert.Equal(SettingManager.COLOR_OFF, Tint(panel.bSoundEffect));
        panel.bSoundEffect.Press();
        Assert.Equal(1, s.Store.GetInt("SOUNDEFFECT1", -1));
        Assert.True(data.GetSoundEffect());
        Assert.Equal(SettingManager.COLOR_ON, Tint(panel.bSoundEffect));
        // The other toggles were left alone.
        Assert.Equal(SettingManager.COLOR_ON, Tint(panel.bSoundMusic!));
    }

    [Fact]
    public void The_music_and_vibration_toggles_write_their_settings()
    {
        // A configuration that offers vibration (the desktop's own does not).
        var s = new Settings(config: """{ "Vibration": true, "SoundEffect": true, "SoundMusic": true }""");
        var panel = s.Open();
        panel.bSoundMusic!.Press();
        panel.bVibration!.Press();
        Assert.Equal(0, s.Store.GetInt("SOUNDMUSIC1", -1));
        Assert.Equal(0, s.Store.GetInt("VIBRATION1", -1));
        Assert.Equal(SettingManager.COLOR_OFF, Tint(panel.bSoundMusic));
        Assert.Equal(SettingManager.COLOR_OFF, Tint(panel.bVibration));
        // Opened again, the panel shows what is stored, not a copy of its own.
        panel.bClose!.Press();
        s.Store.SetInt("SOUNDMUSIC1", 1);
        s.Open();
        Assert.Equal(SettingManager.COLOR_ON, Tint(panel.bSoundMusic));
    }

    [Fact]
    public void Taps_on_the_version_line_open_the_debugging_screen_only_when_quick()
    {
        var s = new Settings();
        var panel = s.Open();
        var network = (LocalAdNetwork)s.World.Services.Ads!;
        // A single tap opens nothing. A second one 0.2 s later does, while a gap of 0.5 s is too
        // long, so the limit lies between the two.
        panel.bVersion!.Press();
        Assert.Equal(0, panel.DebuggerOpened);
        s.Step(0.2f);
        panel.bVersion.Press();
        Assert.Equal(1, panel.DebuggerOpened);
        Assert.True(network.Screen.IsDebuggerOpen);
        // The debugging screen has to be closed here, or the check after the slow tap would find
        // it still open from before.
        Assert.True(network.Back());

        s.Step(0.5f);
        panel.bVersion.Press();
        // The slow tap opens nothing but still counts as the first of a new pair: the tap 0.2 s
        // after it opens the screen a second time.
        Assert.Equal(1, panel.DebuggerOpened);
        Assert.False(network.Screen.IsDebuggerOpen);
        s.Step(0.2f);
        panel.bVersion.Press();
        Assert.Equal(2, panel.DebuggerOpened);
        Assert.True(network.Screen.IsDebuggerOpen);
    }

    [Fact]
    public void The_version_line_names_the_version_the_services_and_the_sample()
    {
        var s = new Settings();
        // The version is the one Settings gives the application. The sdk part is read from the
        // constant, so raising that constant does not break this test.
        Assert.Equal("v1.4.2  sdk" + LVConfig.VERSION + " (1-expo-map)", s.Open().tVersion!.Value);
    }

    [Fact]
    public void The_language_button_cycles_the_tables_and_every_text_follows()
    {
        var s = new Settings(content: WithTables(
            ("EN", """{ "Settings": "Settings", "Miners": "Miners" }"""),
            ("FR", """{ "Settings": "Paramètres", "Miners": "Mineurs" }"""),
            ("DE", """{ "Settings": "Einstellungen", "Miners": "Bergleute" }""")));
        s.Scene.Hub.dataManager!.SetLanguage("FR");
        var panel = s.Open();
        // One text lies inside the panel and the other on a HUD card, so the test shows that a
        // change of language reaches both.
        var title = panel.Transform.Find("Backdrop")!.Find("Card")!.Find("Title")!.GameObject.GetComponent<Text>()!;
        var card = s.Scene.Hud.bbWorkersNb.tName!;

        // From FR the first press gives DE and the second EN, each time with the stored code, the
        // texts and the flag changing together.
        panel.bLang!.Press();
        Assert.Equal("DE", s.Store.GetString("LANGUAGE1", ""));
        Assert.Equal("Einstellungen", title.Value);
        Assert.Equal("Bergleute", card.Value);
        Assert.Equal("Sprites/I18n/DE", panel.FlagSprite);

        panel.bLang.Press();
        Assert.Equal("EN", s.Store.GetString("LANGUAGE1", ""));
        Assert.Equal("Settings", title.Value);
        Assert.Equal("Miners", card.Value);
        Assert.Equal("Sprites/I18n/EN", panel.FlagSprite);
    }

    [Fact]
    public void A_language_without_a_table_reads_as_english_and_the_button_moves_on_from_the_first()
    {
        var s = new Settings(content: WithTables(("EN", "{}"), ("FR", "{}")));
        // JA has no table, so the language reads as EN. The button then steps from EN to FR
        // instead of failing to find JA in the list.
        s.Scene.Hub.dataManager!.SetLanguage("JA");
        Assert.Equal("EN", s.I18n.GetLanguage());
        s.I18n.NextLanguages();
        Assert.Equal("FR", s.I18n.GetLanguage());
    }

    [Theory]
    [InlineData("ca", "ES")]
    [InlineData("Catalan", "ES")]
    [InlineData("eu", "ES")]
    [InlineData("es", "ES")]
    [InlineData("uk", "RU")]
    [InlineData("be", "RU")]
    [InlineData("pt", "PT")]
    [InlineData("nb", "NO")]
    [InlineData("he", "IW")]
    [InlineData("zh", "ZH")]
    [InlineData("xx", "EN")]
    [InlineData("", "EN")]
    public void The_system_language_gives_the_first_stored_language(string system, string code)
    {
        // The mapping is checked directly and then through a real first launch. It accepts a code
        // or a name ("ca", "Catalan"), and an unknown one such as "xx" gives EN.
        Assert.Equal(code, I18nManager.CodeOfSystemLanguage(system));
        var s = new Settings(systemLanguage: system);
        // The stored code need not have a table: NO, IW and ZH are stored although no such tables
        // are shipped.
        Assert.Equal(code, s.Store.GetString("LANGUAGE1", ""));
    }

    [Fact]
    public void A_catalan_device_starts_in_spanish_or_in_english_without_a_spanish_table()
    {
        var spanish = new Settings(systemLanguage: "ca");
        Assert.Equal("ES", spanish.I18n.GetLanguage());
        Assert.Equal("Ajustes", spanish.Open().Transform.Find("Backdrop")!.Find("Card")!.Find("Title")!.GameObject.GetComponent<Text>()!.Value);

        var none = new Settings(systemLanguage: "ca", content: WithTables(("EN", "{}"), ("FR", "{}")));
        // The store keeps ES and only the reading falls back to EN, so the player's language is
        // not overwritten by the lack of a table.
        Assert.Equal("ES", none.Store.GetString("LANGUAGE1", ""));
        Assert.Equal("EN", none.I18n.GetLanguage());
    }

    [Fact]
    public void A_stored_language_is_kept_whatever_the_system_says()
    {
        var store = new MemoryPreferenceStore();
        // Written before the game starts, so the launch finds a language already chosen. With an
        // empty store the French device would lead to FR.
        store.SetString("LANGUAGE1", "DE");
        var s = new Settings(systemLanguage: "fr", store: store);
        Assert.Equal("DE", s.I18n.GetLanguage());
    }

    [Fact]
    public void A_key_the_language_lacks_shows_its_english_text_with_one_log_line()
    {
        var s = new Settings(content: WithTables(
            ("EN", """{ "Close": "Close", "Only in English": "Only in English" }"""),
            ("FR", """{ "Close": "Fermer" }""")));
        s.Scene.Hub.dataManager!.SetLanguage("FR");
        Assert.Equal("Fermer", s.I18n.GetString("Close"));
        Assert.Equal("Only in English", s.I18n.GetString("Only in English"));
        // Asked a second time on purpose: the text is the same, but the count below allows one log
        // line for the key, not one per call.
        Assert.Equal("Only in English", s.I18n.GetString("Only in English"));
        // A key found in no table comes back as it is.
        Assert.Equal("Nowhere", s.I18n.GetString("Nowhere"));
        Assert.Equal(1, s.Log.Lines.Count(l => l.Message.Contains("no FR text for \"Only in English\"")));
    }

    [Fact]
    public void A_translation_with_broken_placeholders_falls_back_to_the_english_form()
    {
        // The French text lacks a closing brace, which makes it an invalid format string. The
        // English table is empty, so the English form is the key itself and "World {0}" becomes
        // "World 4".
        var s = new Settings(content: WithTables(("EN", "{}"), ("FR", """{ "World {0}": "Monde {0" }""")));
        s.Scene.Hub.dataManager!.SetLanguage("FR");
        Assert.Equal("World 4", s.I18n.Format("World {0}", 4));
        Assert.True(s.Log.Contains("broken placeholders"));
    }

    [Fact]
    public void A_damaged_table_is_left_out_and_the_others_still_load()
    {
        // Two kinds of damage: FR is valid JSON with a number where a text belongs, DE is not JSON
        // at all. Each is dropped whole and logged with its own reason.
        var s = new Settings(content: WithTables(("EN", "{}"), ("FR", "{ \"Close\": 3 }"), ("DE", "{ not json")));
        Assert.Equal(new[] { "EN" }, s.I18n.i18NResourcesManager!.Codes);
        Assert.Contains(s.Log.Lines, l => l.Message.Contains("I18n/FR") && l.Message.Contains("must be a string"));
        Assert.Contains(s.Log.Lines, l => l.Message.Contains("I18n/DE") && l.Message.Contains("malformed JSON"));
    }

    [Theory]
    [InlineData("I18n/fr.json", "{}", "two capital letters")]
    [InlineData("I18n/FR.json", "[1, 2]", "JSON object")]
    [InlineData("I18n/FR.json", """{ "World {0}": "Monde" }""", "keep its placeholders ({0})")]
    [InlineData("I18n/FR.json", """{ "How [GAME] uses data": "Comment le jeu utilise" }""", "keep its placeholders ([GAME])")]
    public void The_start_check_names_a_faulty_table(string path, string text, string problem)
    {
        // One faulty file is put into the otherwise complete shipped content, so the single
        // problem expected below can only come from it.
        var content = new ContentLibrary(GameFixture.ContentFiles(replace: (path, text)));
        var fault = Assert.Single(ContentCheck.Problems(content));
        // The message names the table without its extension: "I18n/FR.json" is looked for as
        // "I18n/FR".
        Assert.Contains(path[..path.LastIndexOf('.')], fault.Message);
        Assert.Contains(problem, fault.Message);
    }

    [Fact]
    public void Every_shipped_table_translates_every_english_text_with_its_placeholders_and_has_a_flag()
    {
        Assert.Empty(ContentCheck.Problems(GameFixture.Content));
        var english = Table("EN");
        var codes = GameFixture.Content.List("I18n").Select(p => p[(p.LastIndexOf('/') + 1)..]).ToArray();
        // The order counts as well as the codes, so adding or removing a shipped table means
        // editing this list.
        Assert.Equal(new[] { "DE", "EN", "ES", "FR", "IT", "NL", "PL", "PT", "RU" }, codes);
        foreach (var code in codes)
        {
            var table = Table(code);
            // Both key lists are sorted because the order within a file does not matter. Equal
            // lists mean that no key is missing and none is left over.
            Assert.Equal(english.Keys.OrderBy(k => k, StringComparer.Ordinal), table.Keys.OrderBy(k => k, StringComparer.Ordinal));
            foreach (var (key, value) in table)
            {
                Assert.False(string.IsNullOrWhiteSpace(value), $"{code}: \"{key}\" is empty");
                // The keys are the English texts themselves, so each translation is compared with
                // its own key.
                Assert.True(I18nResourcesManager.SamePlaceholders(key, value), $"{code}: \"{value}\" lost a placeholder of \"{key}\"");
            }
            Assert.True(GameFixture.Content.Exists(I18nManager.FLAG_PATH + code), $"no flag for {code}");
        }
    }

    [Fact]
    public void Every_text_the_builders_mark_for_translation_has_an_english_entry()
    {
        var english = Table("EN");
        var s = new Settings();
        var elements = new List<I18nElement>();
        // Inactive objects are included because closed panels, like the settings one, hold texts
        // too.
        foreach (var root in s.World.Roots) root.GetComponentsInChildren(elements, includeInactive: true);
        // Without this check a search that found no elements would leave nothing missing and the
        // test would pass for nothing.
        Assert.NotEmpty(elements);
        // Elements with an empty key are skipped, and Distinct names a missing key once however
        // many elements share it.
        var missing = elements.Select(e => e.Key).Where(k => k.Length > 0 && !english.ContainsKey(k)).Distinct().ToList();
        Assert.Empty(missing);
        // Card titles and tooltips come from the tuning file and are translated when shown.
        foreach (var b in s.Scene.Hud.Buttons)
        {
            Assert.True(english.ContainsKey(b.title), b.title);
            Assert.True(english.ContainsKey(b.tooltip), b.tooltip);
        }
        foreach (var line in HelpOverlay.DefaultLines) Assert.True(english.ContainsKey(line), line);
    }

    [Fact]
    public void A_text_element_without_a_text_says_so()
    {
        var s = new Settings();
        // The object gets no Text component, and the complaint is looked for after one frame.
        s.World.CreateObject("Lonely").AddComponent<I18nElement>();
        s.World.Step(GameFixture.Dt);
        Assert.True(s.Log.Contains("Text component not found for translation"));
    }

    [Fact]
    public void The_smoothing_choice_shows_where_the_platform_offers_it_and_applies_from_the_next_start()
    {
        // The choice and the state in use are separate values. The note shows while they differ:
        // hidden at off/off, shown once the choice is on, hidden again when it returns to off.
        var display = new MemoryDisplayOptions { Antialiasing = false, AntialiasingInUse = false };
        var s = new Settings(display: display);
        var panel = s.Open();
        Assert.True(panel.bAntialiasing!.GameObject.ActiveSelf);
        Assert.Equal(SettingManager.COLOR_OFF, Tint(panel.bAntialiasing));
        Assert.False(panel.tAntialiasingNote!.GameObject.ActiveSelf);
        panel.bAntialiasing.Press();
        Assert.True(display.Antialiasing);
        Assert.Equal(SettingManager.COLOR_ON, Tint(panel.bAntialiasing));
        Assert.True(panel.tAntialiasingNote.GameObject.ActiveSelf);
        panel.bAntialiasing.Press();
        Assert.False(panel.tAntialiasingNote.GameObject.ActiveSelf);

        // Without display options the button is hidden, even though the panel itself opens.
        var headless = new Settings();
        Assert.False(headless.Open().bAntialiasing!.GameObject.ActiveSelf);
    }

    /// <summary>
    /// Reads a shipped table with the game's own parser, so the tests see the same keys and values
    /// as the game. The problem text is discarded, and a table that gives null fails the test that
    /// uses it.
    /// </summary>
    private static Dictionary<string, string> Table(string code) =>
        I18nResourcesManager.Parse(GameFixture.Content.LoadText("I18n/" + code)!.Text, out _)!;
}
