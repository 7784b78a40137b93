/*
 * Tests the banner that tells the player why progress is not being saved, and the message matching
 * its translations depend on. The first test causes a real failure by opening two file stores on
 * one folder and running a game on the second. The last test needs no game: it checks that
 * StoreMessages can turn a finished message back into its template and arguments, and that the
 * template is a key in the translation tables.
 */
using Quarrox.Engine.Diagnostics;
using Quarrox.Engine.Storage;
using Quarrox.Engine.UI;
using Quarrox.Game.Tests.Support;

namespace Quarrox.Game.Tests.UI;

public class StorageNoticeTests
{
    [Fact]
    public void A_second_copy_on_the_same_save_shows_why_progress_is_not_saved_clear_of_the_counter_and_buttons()
    {
        // A random name keeps runs apart, as a shared folder would itself cause the conflict under
        // test.
        var folder = Path.Combine(Path.GetTempPath(), "quarrox-notice-" + Path.GetRandomFileName());
        try
        {
            // The order matters: the first store takes the folder, so the second is the one that
            // reports a status. Both are declared inside the try, so they are disposed before the
            // finally block deletes the folder.
            using var first = new FilePreferenceStore(folder, new DebugLog(), TimeProvider.System);
            using var second = new FilePreferenceStore(folder, new DebugLog(), TimeProvider.System);
            Assert.NotNull(second.StatusMessage);
            var f = new GameFixture(store: second).Started();
            var notice = f.Hud().GameObject.GetComponentInChildren<StorageNotice>()!;

            Assert.True(notice.banner.ActiveInHierarchy);
            Assert.Equal(second.StatusMessage, notice.text.Value);
            Assert.Contains("Another copy of Quarrox", notice.text.Value);

            // In the player's language, and again when it changes.
            f.Scene.Hub.dataManager!.SetLanguage("FR");
            // Gives the running notice time to pick up the new language by itself; nothing here
            // refreshes it.
            f.Run(1f);
            Assert.StartsWith("Une autre copie de Quarrox", notice.text.Value);
            f.Scene.Hub.dataManager!.SetLanguage("EN");
            f.Run(1f);
            Assert.Equal(second.StatusMessage, notice.text.Value);

            var banner = notice.banner.GetComponent<RectTransform>()!.GetScreenRect();
            var hud = f.Hud();
            foreach (var covered in new[] { hud.tCoins!.GetComponentInParent<Image>()!.GameObject, hud.bSetting!.GameObject, hud.bRewardTree!.GameObject, hud.rtPanelButtons!.GameObject })
                Assert.False(banner.Overlaps(covered.GetComponent<RectTransform>()!.GetScreenRect()), $"the banner covers {covered.Name}");
            // It only tells: a tap on it reaches the field below.
            var graphics = new List<Graphic>();
            notice.banner.GetComponentsInChildren(graphics);
            // The exact count keeps the check below from passing on an empty list.
            Assert.Equal(2, graphics.Count);
            Assert.All(graphics, g => Assert.False(g.RaycastTarget));
        }
        finally
        {
            if (Directory.Exists(folder)) Directory.Delete(folder, recursive: true);
        }
    }

    [Fact]
    public void While_progress_is_saved_there_is_no_banner()
    {
        var f = new GameFixture().Started();
        var notice = f.Hud().GameObject.GetComponentInChildren<StorageNotice>()!;
        Assert.Null(f.Store.StatusMessage);
        Assert.False(notice.banner.ActiveInHierarchy);
        Assert.Null(notice.Showing);
    }

    [Fact]
    public void Each_store_message_is_read_back_to_its_template_with_the_names_and_reasons_kept_and_has_every_translation()
    {
        var tables = new Dictionary<string, Dictionary<string, string>>();
        foreach (var file in Directory.GetFiles(Path.Combine(GameFixture.RepoRoot(), "content", "I18n"), "*.json"))
            tables[Path.GetFileNameWithoutExtension(file)] = I18nResourcesManager.Parse(File.ReadAllText(file), out _)!;
        Assert.Equal(9, tables.Count);
        // Awkward arguments on purpose: spaces, slashes, a colon and brackets must come back whole
        // when a message is matched.
        string[] names = ["/home/a b/prefs.json", "disk full (28): No space left", "a FIFO"];
        foreach (var template in StoreMessages.All)
        {
            // Counts the placeholders by trying {0}, {1} and so on until one is missing, so a
            // template's numbers must run from 0 without gaps. More than three would need more
            // names above.
            int places = 0;
            while (template.Contains("{" + places + "}", StringComparison.Ordinal)) places++;
            var message = StoreMessages.Format(template, names[..places]);
            Assert.True(StoreMessages.TryMatch(message, out var back, out var args), message);
            Assert.Equal(template, back);
            Assert.Equal(names[..places], args);
            foreach (var (code, table) in tables)
            {
                // The English template is itself the key. A translation must keep its
                // placeholders, or a path or reason would vanish from the notice.
                Assert.True(table.TryGetValue(template, out var translated), $"{code} lacks \"{template}\"");
                for (int i = 0; i < places; i++) Assert.Contains("{" + i + "}", translated!);
            }
        }
        // Text that fits no template has to be refused, not matched to the nearest one.
        Assert.False(StoreMessages.TryMatch("Something else went wrong.", out _, out _));
    }
}
