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
        var folder = Path.Combine(Path.GetTempPath(), "quarrox-notice-" + Path.GetRandomFileName());
        try
        {
            using var first = new FilePreferenceStore(folder, new DebugLog(), TimeProvider.System);
            using var second = new FilePreferenceStore(folder, new DebugLog(), TimeProvider.System);
            Assert.NotNull(second.StatusMessage);
            var f = new GameFixture(store: second).Started();
            var notice = f.Hud().GameObject.GetComponentInChildren<StorageNotice>()!;

            Assert.True(notice.banner.ActiveInHierarchy);
            Assert.Equal(second.StatusMessage, notice.text.Value);
            Assert.Contains("Another copy of Quarrox", notice.text.Value);

            var banner = notice.banner.GetComponent<RectTransform>()!.GetScreenRect();
            var hud = f.Hud();
            foreach (var covered in new[] { hud.tCoins!.GetComponentInParent<Image>()!.GameObject, hud.bSetting!.GameObject, hud.bRewardTree!.GameObject, hud.rtPanelButtons!.GameObject })
                Assert.False(banner.Overlaps(covered.GetComponent<RectTransform>()!.GetScreenRect()), $"the banner covers {covered.Name}");
            // It only tells: a tap on it reaches the field below.
            var graphics = new List<Graphic>();
            notice.banner.GetComponentsInChildren(graphics);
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
}
