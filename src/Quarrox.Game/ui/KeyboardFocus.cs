using System.Numerics;
using Quarrox.Engine.Platform;
using Quarrox.Engine.Scene;
using Quarrox.Engine.UI;

namespace Quarrox.Game;

/// <summary>
/// Every button reachable from the keyboard: Tab moves a highlight to the next button a click could reach (the
/// topmost open panel's, or the HUD's when none is open), Shift+Tab to the one before, in reading order; Enter or
/// Space presses it. A button that goes (its panel closed, covered, switched off) takes the highlight with it.
/// A button that is no Tab stop (the ads' click-throughs) is left to the pointer.
/// </summary>
public sealed class KeyboardFocus : Component
{
    /// <summary>
    /// Over every panel and the ad screen (the full-screen ad's close button is a stop), so the highlight is never
    /// hidden under what it marks.
    /// </summary>
    public const int SortOrder = LocalAdNetwork.CanvasSortOrder + 100;
    public const float THICKNESS = 8f;
    public const float PADDING = 10f;

    private readonly List<Button> _all = new();
    private readonly List<Button> _reachable = new();
    private readonly RectTransform[] _edges = new RectTransform[4];
    private GameObject _frame = null!;

    /// <summary>The highlighted button; null when none is.</summary>
    public Button? Focused
    {
        get => _focused;
        private set
        {
            _focused = value;
            // Only a highlighted button needs following from frame to frame.
            UpdatesPaused = value == null;
        }
    }

    private Button? _focused;

    protected override void Awake() => UpdatesPaused = _focused == null;

    public static KeyboardFocus Create(World w, Transform parent)
    {
        var go = w.CreateObject("KeyboardFocus", parent);
        var root = HudWidgets.CanvasOn(go, SortOrder);
        var focus = go.AddComponent<KeyboardFocus>();
        focus._frame = Ui.Create(w, root, "Frame", Vector2.Zero, Vector2.Zero, Vector2.Zero, Vector2.Zero, Vector2.Zero).GameObject;
        var frame = focus._frame.GetComponent<RectTransform>()!;
        // Four bars along the edges of the frame: a ring that leaves the button itself in view.
        (Vector2 Min, Vector2 Max)[] sides =
            [(new(0, 0), new(1, 0)), (new(0, 1), new(1, 1)), (new(0, 0), new(0, 1)), (new(1, 0), new(1, 1))];
        for (int i = 0; i < 4; i++)
        {
            var edge = Ui.Create(w, frame, "Edge" + i, sides[i].Min, sides[i].Max, new Vector2(0.5f, 0.5f), Vector2.Zero,
                i < 2 ? new Vector2(0, THICKNESS) : new Vector2(THICKNESS, 0));
            var image = edge.AddImage(HudStyle.Gold);
            image.RaycastTarget = false;
            focus._edges[i] = edge;
        }
        focus._frame.SetActive(false);
        return focus;
    }

    /// <summary>Highlights the next reachable button (the one before with <paramref name="back"/>), wrapping round.</summary>
    public void Move(bool back)
    {
        Collect();
        if (_reachable.Count == 0)
        {
            Clear();
            return;
        }
        int at = Focused == null ? -1 : _reachable.IndexOf(Focused);
        int next = at < 0 ? (back ? _reachable.Count - 1 : 0) : (at + (back ? _reachable.Count - 1 : 1)) % _reachable.Count;
        Focused = _reachable[next];
        Place();
    }

    /// <summary>Presses the highlighted button when a click could still reach it; false when there is none.</summary>
    public bool PressFocused()
    {
        if (Focused == null || !Reachable(Focused))
        {
            Clear();
            return false;
        }
        Focused.Press();
        return true;
    }

    public void Clear()
    {
        Focused = null;
        if (_frame.ActiveSelf) _frame.SetActive(false);
    }

    protected override void LateUpdate()
    {
        if (Focused == null) return;
        if (!Focused.IsAlive || !Reachable(Focused)) Clear();
        else Place();
    }

    // The buttons a click could reach, in reading order: rows from the top, each from the left.
    private void Collect()
    {
        _all.Clear();
        _reachable.Clear();
        World.FindObjectsOfType(_all);
        foreach (var b in _all)
            if (Reachable(b)) _reachable.Add(b);
        _reachable.Sort((a, b) =>
        {
            var ra = a.GetComponent<RectTransform>()!.GetScreenRect();
            var rb = b.GetComponent<RectTransform>()!.GetScreenRect();
            // Within a few pixels of the same height counts as one row.
            if (MathF.Abs(ra.Center.Y - rb.Center.Y) > 12f) return ra.Center.Y.CompareTo(rb.Center.Y);
            return ra.Center.X.CompareTo(rb.Center.X);
        });
    }

    private bool Reachable(Button b)
    {
        if (!b.TabStop || !b.GameObject.ActiveInHierarchy || !b.Interactable || !b.Enabled) return false;
        var rt = b.GetComponent<RectTransform>();
        if (rt == null) return false;
        var centre = rt.GetScreenRect().Center;
        if (centre.X < 0 || centre.Y < 0 || centre.X >= World.Screen.Width || centre.Y >= World.Screen.Height) return false;
        // What a click there would land on: this button (or a part of it), not a panel over it.
        return World.Ui.Raycast(centre)?.GameObject.GetComponentInParent<Button>() == b;
    }

    private void Place()
    {
        var rect = Focused!.GetComponent<RectTransform>()!.GetScreenRect();
        float scale = Canvas.ScaleFor(World.Screen);
        var frame = _frame.GetComponent<RectTransform>()!;
        var position = new Vector2(rect.X / scale - PADDING, rect.Y / scale - PADDING);
        var size = new Vector2(rect.Width / scale + 2 * PADDING, rect.Height / scale + 2 * PADDING);
        if (frame.AnchoredPosition != position) frame.AnchoredPosition = position;
        if (frame.SizeDelta != size) frame.SizeDelta = size;
        if (!_frame.ActiveSelf) _frame.SetActive(true);
    }
}
