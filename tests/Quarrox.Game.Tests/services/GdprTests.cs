/*
 * Tests the three-step consent dialog and the privacy links behind it. Started builds a launch
 * with a known partner list and steps one frame; a test then opens the dialog through Show or
 * DisplayGDPR and works it with Click, which uses real hit testing, or with Press and ShowStep
 * where position does not matter. Results are read from the preference store (GDPR_ADS1 and
 * GDPR_ANALYTICS1), from the addresses in launch.Urls.Opened and from the log. The last tests
 * cover which links may be opened at all.
 */
using Quarrox.Engine.Storage;
using Quarrox.Engine.UI;
using Quarrox.Game.Tests.Support;

namespace Quarrox.Game.Tests.Services;

public class GdprTests
{
    /// <summary>
    /// One partner for each case: a web address, an entry with display off that must get no button,
    /// and a page from the game's own content with a fragment.
    /// </summary>
    private const string Partners = """
        { "Privacies": [
            { "label": "First network", "link": "https://first.example/privacy", "display": true },
            { "label": "Hidden one", "link": "https://hidden.example/privacy", "display": false },
            { "label": "Our own page", "link": "Privacy/privacy.html#ads", "display": true } ],
          "DATA_PRIVACY_URL": "Privacy/privacy.html" }
        """;

    /// <summary>
    /// Leaving out the store gives an empty one, so no earlier choice exists. Pass a store to start
    /// from saved answers.
    /// </summary>
    private static Launch Started(IPreferenceStore? store = null, string? config = Partners)
    {
        var launch = new Launch(store ?? new MemoryPreferenceStore(), configJson: config);
        launch.Step();
        return launch;
    }

    /// <summary>A mouse click in the middle of the control, through the UI's own hit testing.</summary>
    private static void Click(Launch launch, Quarrox.Engine.Scene.Component control)
    {
        // The position is read at the moment of the click, so a control that is hidden or covered
        // is not reached by calling it directly. PointerDown returns false when no UI lies under
        // the point, and the test then stops with the control's name.
        var at = control.GameObject.GetComponent<RectTransform>()!.GetScreenRect().Center;
        var ui = launch.World.Ui;
        Assert.True(ui.PointerDown(at), $"nothing of the UI under {control.GameObject.Name}");
        ui.PointerUp(at);
        launch.Step();
    }

    [Fact]
    public void The_three_steps_by_mouse_store_the_detailed_choice_and_call_back_once()
    {
        var launch = Started();
        var gdpr = launch.Gdpr;
        Assert.False(gdpr.IsOpen);
        // A counter and not a flag, so that a second callback would be noticed. It must stay 0
        // through all the moves between steps and reach 1 only on accepting.
        int closed = 0;
        gdpr.Show(() => closed++);
        Assert.Equal(1, gdpr.CurrentStep);
        Click(launch, gdpr.bS1No!);
        Assert.Equal(2, gdpr.CurrentStep);
        Click(launch, gdpr.bS2Next!);
        Assert.Equal(3, gdpr.CurrentStep);
        Click(launch, gdpr.bS3Back!);
        Assert.Equal(2, gdpr.CurrentStep);
        Click(launch, gdpr.bS2Next!);
        Assert.True(gdpr.togAds!.IsOn);
        Click(launch, gdpr.togAds);
        Assert.False(gdpr.togAds.IsOn);
        Assert.Equal(0, closed);
        Click(launch, gdpr.bS3Accept!);
        Assert.False(gdpr.IsOpen);
        Assert.Equal(1, closed);
        // The default of -1 tells a stored refusal (0) from a choice that was never written.
        Assert.Equal(0, launch.Store.GetInt("GDPR_ADS1", -1));
        Assert.Equal(1, launch.Store.GetInt("GDPR_ANALYTICS1", -1));
    }

    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    public void Accept_all_stores_both_consents_from_either_of_the_first_two_steps(int step)
    {
        var store = new MemoryPreferenceStore();
        // Both consents start as refused, so the 1 read at the end can only come from the accept
        // button.
        store.SetInt("GDPR_ADS1", 0);
        store.SetInt("GDPR_ANALYTICS1", 0);
        var launch = Started(store);
        var gdpr = launch.Gdpr;
        gdpr.Show(null);
        // Step 2 is reached the way a player gets there, by declining on step 1.
        if (step == 2) Click(launch, gdpr.bS1No!);
        Click(launch, step == 1 ? gdpr.bS1Accept! : gdpr.bS2Accept!);
        Assert.False(gdpr.IsOpen);
        Assert.Equal(1, store.GetInt("GDPR_ADS1", -1));
        Assert.Equal(1, store.GetInt("GDPR_ANALYTICS1", -1));
    }

    [Theory]
    [InlineData(0, 1)]
    [InlineData(1, 0)]
    [InlineData(0, 0)]
    public void The_switches_open_on_the_stored_choices(int ads, int analytics)
    {
        var store = new MemoryPreferenceStore();
        store.SetInt("GDPR_ADS1", ads);
        store.SetInt("GDPR_ANALYTICS1", analytics);
        var launch = Started(store);
        launch.Gdpr.Show(null);
        // The rows leave out the case where both are 1, so in each row at least one switch has to
        // follow the store to be right.
        Assert.Equal(ads == 1, launch.Gdpr.togAds!.IsOn);
        Assert.Equal(analytics == 1, launch.Gdpr.togAnalytics!.IsOn);
        // Confirming without touching them changes nothing.
        launch.Gdpr.ShowStep(3);
        launch.Gdpr.bS3Accept!.Press();
        Assert.Equal(ads, store.GetInt("GDPR_ADS1", -1));
        Assert.Equal(analytics, store.GetInt("GDPR_ANALYTICS1", -1));
    }

    [Fact]
    public void Escape_closes_the_dialog_and_keeps_the_stored_choices()
    {
        var launch = Started();
        var gdpr = launch.Gdpr;
        int closed = 0;
        gdpr.Show(() => closed++);
        gdpr.ShowStep(3);
        // The switch is moved but never confirmed. Choices are written on accept, so closing with
        // Escape must leave the store without the key.
        gdpr.togAnalytics!.IsOn = false;
        launch.Scene.Hud.OnEscape();
        Assert.False(gdpr.IsOpen);
        Assert.Equal(1, closed);
        Assert.False(launch.Store.HasKey("GDPR_ANALYTICS1"));
        // With the dialog closed OnEscape returns false, which leaves the key press to whoever is
        // asked next.
        Assert.False(gdpr.OnEscape());
    }

    [Fact]
    public void Each_displayed_partner_gets_a_button_that_opens_its_page()
    {
        var launch = Started();
        var gdpr = launch.Gdpr;
        // The dialog has not been shown yet, so its labels are inactive and have to be included in
        // the search.
        Assert.Equal(new[] { "First network", "Our own page" },
            gdpr.PartnerButtons.Select(b => b.GetComponentInChildren<Text>(includeInactive: true)!.Value));
        gdpr.Show(null);
        Click(launch, gdpr.bS1No!);
        foreach (var b in gdpr.PartnerButtons) Click(launch, b);
        // The fragment is added after the path has become a URI; inside the path the # would be
        // escaped and no longer mark a fragment.
        var ownPage = new Uri(Path.Combine(GameFixture.RepoRoot(), "content", "Privacy", "privacy.html")).AbsoluteUri + "#ads";
        Assert.Equal(new[] { "https://first.example/privacy", ownPage }, launch.Urls.Opened);
        // Reading a partner's page is not an answer: the dialog stays.
        Assert.Equal(2, gdpr.CurrentStep);
    }

    [Fact]
    public void Every_text_names_the_game_instead_of_the_placeholder()
    {
        var gdpr = Started().Gdpr;
        // Assert.All passes on an empty list, so this check keeps the next one from succeeding
        // without looking at any text.
        Assert.NotEmpty(gdpr.texts);
        Assert.All(gdpr.texts, t => Assert.DoesNotContain(GdprManager.GAME_TAG, t.Value));
        Assert.Contains(gdpr.texts, t => t.Value.Contains("Quarrox is free to play", StringComparison.Ordinal));
    }

    [Fact]
    public void Outside_the_consent_rules_the_privacy_entry_opens_the_privacy_page_and_changes_nothing()
    {
        var launch = Started();
        var gdpr = launch.Gdpr;
        // The flag decides what DisplayGDPR does: when false it opens the configured page in the
        // browser and stores nothing, when true it opens the dialog at step 1.
        gdpr.hasDataPrivacy = false;
        gdpr.DisplayGDPR();
        Assert.False(gdpr.IsOpen);
        var page = Assert.Single(launch.Urls.Opened);
        Assert.StartsWith("file://", page);
        Assert.EndsWith("/content/Privacy/privacy.html", page);
        Assert.False(launch.Store.HasKey("GDPR_ADS1"));
        gdpr.hasDataPrivacy = true;
        gdpr.DisplayGDPR();
        Assert.Equal(1, gdpr.CurrentStep);
    }

    [Fact]
    public void While_the_dialog_is_open_it_takes_the_presses_meant_for_the_hud()
    {
        var launch = Started();
        launch.Scene.Hud.bSetting!.Press();
        // A frame passes between the two presses so the settings panel is opened before its
        // privacy button is used.
        launch.World.Step(1f / 60f);
        launch.Scene.Hub.settingManager!.bDataPrivacy!.Press();
        Assert.True(launch.Gdpr.IsOpen);
        var at = launch.Scene.Hud.bRewardTree!.GetComponent<RectTransform>()!.GetScreenRect().Center;
        // The point is the centre of a HUD button, yet the topmost hit must belong to the dialog's
        // canvas. Otherwise a press could reach the HUD through the open dialog.
        var hit = launch.World.Ui.Raycast(at);
        Assert.NotNull(hit);
        Assert.True(hit!.Transform.IsChildOf(launch.Gdpr.canvas!.Transform));
    }

    [Theory]
    [InlineData("https://example.org/privacy?x=1", "https://example.org/privacy?x=1")]
    [InlineData("Privacy/privacy.html#stored", "#stored")]
    [InlineData("javascript:alert(1)", null)]
    [InlineData("file:///etc/passwd", null)]
    [InlineData("/etc/passwd", null)]
    [InlineData("../../etc/passwd", null)]
    [InlineData("Privacy/missing.html", null)]
    [InlineData("", null)]
    public void Links_are_web_addresses_or_content_files_and_nothing_else(string link, string? expectedEnd)
    {
        // A null expectation means the link is refused, and a reason must then come back in
        // problem. For accepted links only the ending is compared, because the absolute path of a
        // content file depends on where the repository lies.
        var url = GdprManager.ResolveLink(link, GameFixture.Content, out var problem);
        if (expectedEnd == null)
        {
            Assert.Null(url);
            Assert.False(string.IsNullOrEmpty(problem));
        }
        else
        {
            Assert.NotNull(url);
            Assert.EndsWith(expectedEnd, url);
            Assert.Null(problem);
        }
    }

    [Fact]
    public void A_link_that_resolves_to_nothing_is_logged_and_not_opened()
    {
        // The unusable link does not stop the configuration from loading; it is refused only when
        // the page is asked for, with a log line that quotes it.
        var launch = Started(config: """{ "DATA_PRIVACY_URL": "javascript:alert(1)" }""");
        launch.Gdpr.hasDataPrivacy = false;
        launch.Gdpr.DisplayGDPR();
        Assert.Empty(launch.Urls.Opened);
        Assert.True(launch.Log.Contains("[GDPR] cannot open 'javascript:alert(1)'"));
    }
}
