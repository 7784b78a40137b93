using Quarrox.Engine.Scene;
using Quarrox.Engine.UI;

namespace Quarrox.Game;

/// <summary>
/// Keeps room at the end of a scrolled row of tab groups, so that every group, the last ones too, can be scrolled to
/// the view's left edge. A row that simply ends stops scrolling while its last groups are still to the right, and
/// their tabs never become the current one. The room is padding after the last card, grown only as far as needed.
/// </summary>
public sealed class RowTail : Component
{
    private readonly List<Tab> _tabs = new();
    private float _basePadding = float.NaN;

    /// <summary>The row content's tail, added on first use.</summary>
    public static RowTail Of(RectTransform content) =>
        content.GetComponent<RowTail>() ?? content.GameObject.AddComponent<RowTail>();

    public void Add(Tab tab)
    {
        if (!_tabs.Contains(tab)) _tabs.Add(tab);
    }

    public void Remove(Tab tab) => _tabs.Remove(tab);

    protected override void LateUpdate() => Apply();

    // Looked up once and kept while they live: the row's tail is applied every frame.
    private HorizontalLayoutGroup? _group;
    private RectTransform? _content;

    /// <summary>Sets the row's end padding so the rightmost group's left margin can scroll to the view's left edge.</summary>
    public void Apply()
    {
        var group = GetComponentKept(ref _group);
        var content = GetComponentKept(ref _content);
        var view = content?.Parent;
        if (group == null || content == null || view == null) return;
        if (float.IsNaN(_basePadding)) _basePadding = group.Padding.Right;

        float start = float.NegativeInfinity;
        for (int i = 0; i < _tabs.Count; i++)
        {
            var tab = _tabs[i];
            if (tab.IsAlive && tab.TryGetXMin(out float xMin)) start = MathF.Max(start, xMin);
        }
        float pad = _basePadding;
        if (start > float.NegativeInfinity)
        {
            // The row's width without its end padding, which the padding itself does not change.
            float used = content.Rect.Width - group.Padding.Right;
            pad = MathF.Max(_basePadding, start + view.Rect.Width - used);
        }
        if (pad == group.Padding.Right) return;
        group.Padding = group.Padding with { Right = pad };
        group.LayoutNow();
    }
}
