using System.Numerics;
using Quarrox.Engine;
using Quarrox.Engine.Scene;
using Quarrox.Engine.UI;

namespace Quarrox.Game;

/// <summary>
/// A banner under the coin counter for as long as the player's progress is not being saved (a second copy of the
/// game owns the save, or the save could not be read): the store's own line, in plain words. Taps pass through it.
/// </summary>
public sealed class StorageNotice : Component
{
    /// <summary>Frames between two looks at the store (the line is a property read, but it need not be every frame).</summary>
    public const int CHECK_FRAMES = 30;

    public const float TOP = 300f;
    public const float WIDTH = 1120f;
    public const float HEIGHT = 140f;

    public GameObject banner = null!;
    public Text text = null!;

    private long _nextCheck;
    private string _language = "";

    private string Language => LVManager.GetInstance(World)?.i18nManager?.GetLanguage() ?? "";

    // The store's messages are English templates; shown in the player's language, with the names and reasons kept.
    private string Translate(string message) =>
        Quarrox.Engine.Storage.StoreMessages.TryMatch(message, out var template, out var args)
            ? I18nManager.Tr(this, template, args)
            : message;

    /// <summary>The line showing, or null while progress is saved.</summary>
    public string? Showing { get; private set; }

    /// <summary>Adds the notice to the HUD's canvas, below the coin counter and clear of the corner buttons.</summary>
    public static StorageNotice Create(World w, RectTransform hudCanvas)
    {
        var holder = Ui.Create(w, hudCanvas, "StorageNotice", new Vector2(0.5f, 0), new Vector2(0.5f, 0), new Vector2(0.5f, 0),
            new Vector2(0, TOP), new Vector2(WIDTH, HEIGHT));
        var back = Ui.CreateStretched(w, holder, "Banner");
        var image = back.AddImage(new Color(0.55f, 0.1f, 0.12f, 0.9f));
        image.CornerRadius = 36f;
        image.RaycastTarget = false;
        var label = Ui.CreateStretched(w, back, "Label", 36, 12, 36, 12).AddText("", 40f, Color.White);
        label.Bold = true;
        label.BestFit = true;
        label.MinSize = 24f;
        label.MaxSize = 40f;
        label.RaycastTarget = false;
        var notice = holder.GameObject.AddComponent<StorageNotice>();
        notice.banner = back.GameObject;
        notice.text = label;
        back.GameObject.SetActive(false);
        return notice;
    }

    protected override void Update()
    {
        if (Time.FrameCount < _nextCheck) return;
        _nextCheck = Time.FrameCount + CHECK_FRAMES;
        var message = World.Services.Preferences.StatusMessage;
        if (string.IsNullOrWhiteSpace(message))
        {
            if (Showing == null) return;
            Showing = null;
            banner.SetActive(false);
            return;
        }
        if (message == Showing && Language == _language) return;
        Showing = message;
        _language = Language;
        text.Value = Translate(message);
        banner.SetActive(true);
    }
}
