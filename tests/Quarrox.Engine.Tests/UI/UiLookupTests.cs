/*
 * Checks that the UiLookup shortcuts return the very instance GetComponent returns. The objects
 * cover a bare one, one with two layout groups, one with a repeated LayoutElement and the canvas
 * root. The comparison is repeated after a component is destroyed, so a lookup that held on to an
 * earlier answer would fail.
 */
using System.Numerics;
using Quarrox.Engine.Scene;
using Quarrox.Engine.UI;

namespace Quarrox.Engine.Tests.UI;

public class UiLookupTests
{
    /// <summary>
    /// Assert.Same compares references and accepts two nulls, so an object without a component
    /// checks that the lookup finds nothing either.
    /// </summary>
    private static void SameAsGetComponent(GameObject go)
    {
        Assert.Same(go.GetComponent<RectTransform>(), UiLookup.Rect(go));
        Assert.Same(go.GetComponent<HorizontalOrVerticalLayoutGroup>(), UiLookup.Group(go));
        Assert.Same(go.GetComponent<ContentSizeFitter>(), UiLookup.Fitter(go));
        Assert.Same(go.GetComponent<LayoutElement>(), UiLookup.Element(go));
        Assert.Same(go.GetComponent<Text>(), UiLookup.TextOf(go));
    }

    [Fact]
    public void Each_lookup_finds_what_GetComponent_finds_whatever_the_mix_and_order_and_after_a_removal()
    {
        var f = new UiFixture();
        var bare = f.World.CreateObject("Bare");
        var column = Ui.Create(f.World, f.Root, "Column", Vector2.Zero, Vector2.Zero, new Vector2(100, 100));
        var vertical = column.GameObject.AddComponent<VerticalLayoutGroup>();
        column.GameObject.AddComponent<HorizontalLayoutGroup>();
        column.GameObject.AddComponent<ContentSizeFitter>();
        var label = Ui.Create(f.World, column, "Label", Vector2.Zero, Vector2.Zero, new Vector2(100, 20));
        label.GameObject.AddComponent<LayoutElement>();
        label.GameObject.AddComponent<Text>();
        // A second element placed after the text: the lookup must choose the same one of the two
        // as GetComponent.
        label.GameObject.AddComponent<LayoutElement>();
        var objects = new[] { bare, column.GameObject, label.GameObject, f.Root.GameObject };
        foreach (var go in objects) SameAsGetComponent(go);
        Assert.Same(vertical, UiLookup.Group(column.GameObject));

        // With the first group gone, the other is the one found.
        f.World.Destroy(vertical);
        // The step lets the removal take effect before the lookups run again.
        f.Step();
        Assert.IsType<HorizontalLayoutGroup>(UiLookup.Group(column.GameObject));
        foreach (var go in objects) SameAsGetComponent(go);
    }
}
