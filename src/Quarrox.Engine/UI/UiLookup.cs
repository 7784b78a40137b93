using Quarrox.Engine.Scene;

namespace Quarrox.Engine.UI;

/// <summary>
/// <see cref="GameObject.GetComponent{T}"/> for the components layouts and rect queries look up many times a frame:
/// the same answer (the first live one, in component order), found with a plain type test per component instead of
/// the shared generic lookup and its cast.
/// </summary>
internal static class UiLookup
{
    public static RectTransform? Rect(GameObject go)
    {
        var comps = go._components;
        for (int i = 0; i < comps.Count; i++)
            if (comps[i] is RectTransform r && r._alive) return r;
        return null;
    }

    /// <summary>The layout group: the two kinds are the only ones there are (see <see cref="HorizontalOrVerticalLayoutGroup"/>).</summary>
    public static HorizontalOrVerticalLayoutGroup? Group(GameObject go)
    {
        var comps = go._components;
        for (int i = 0; i < comps.Count; i++)
        {
            var c = comps[i];
            if ((c is HorizontalLayoutGroup || c is VerticalLayoutGroup) && c._alive) return (HorizontalOrVerticalLayoutGroup)c;
        }
        return null;
    }

    public static ContentSizeFitter? Fitter(GameObject go)
    {
        var comps = go._components;
        for (int i = 0; i < comps.Count; i++)
            if (comps[i] is ContentSizeFitter f && f._alive) return f;
        return null;
    }

    public static LayoutElement? Element(GameObject go)
    {
        var comps = go._components;
        for (int i = 0; i < comps.Count; i++)
            if (comps[i] is LayoutElement e && e._alive) return e;
        return null;
    }

    public static Text? TextOf(GameObject go)
    {
        var comps = go._components;
        for (int i = 0; i < comps.Count; i++)
            if (comps[i] is Text t && t._alive) return t;
        return null;
    }
}
