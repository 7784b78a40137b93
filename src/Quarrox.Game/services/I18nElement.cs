namespace Quarrox.Game;

/// <summary>
/// A translated text: the text it showed when created is its key; it shows that key's translation, and again after
/// each language change.
/// </summary>
public class I18nElement : BaseManager
{
    private string? _key;

    /// <summary>Set by a builder when the text is rewritten before the element wakes (the consent dialog names the game in it).</summary>
    public string? key;

    /// <summary>Which kind of text component it drives: the engine has one (plain), so this stays false.</summary>
    private bool _isRich;

    private Quarrox.Engine.UI.Text? _text;

    /// <summary>The key: the text shown at creation (before creation, the text's current value).</summary>
    public string Key => _key ?? key ?? GetComponent<Quarrox.Engine.UI.Text>()?.Value ?? "";

    public bool IsRich => _isRich;

    private I18nManager? Manager => lvManager?.i18nManager;

    protected override void Awake()
    {
        base.Awake();
        _text = GetComponent<Quarrox.Engine.UI.Text>();
        _isRich = false;
        if (_text == null)
        {
            World.Log.Error("Text component not found for translation");
            return;
        }
        _key = key ?? _text.Value;
        var manager = Manager;
        if (manager == null) return;
        manager.Register(this);
        Refresh();
    }

    /// <summary>Shows the key's translation in the current language.</summary>
    public void Refresh()
    {
        // An empty key is a text the code fills in: the element leaves it alone.
        if (_text == null || string.IsNullOrEmpty(_key) || Manager == null) return;
        _text.Value = Manager.GetString(_key).Replace(GdprManager.GAME_TAG, World.Services.Application.ProductName, StringComparison.Ordinal);
    }

    /// <summary>Changes the key (a text whose English changed), shown at once in the current language.</summary>
    public void SetKey(string key)
    {
        _key = key ?? "";
        Refresh();
    }

    protected override void OnDestroyNotQuitting() => Manager?.Unregister(this);

    /// <summary>Shows <paramref name="key"/> in <paramref name="text"/>, following later language changes when the text has an element.</summary>
    public static void Show(Quarrox.Engine.UI.Text text, string key)
    {
        text.Value = I18nManager.Tr(text, key);
        if (text.GetComponent<I18nElement>() is not { } element) return;
        // Before the element wakes, its key is what it will take up.
        element.key = key;
        element.SetKey(key);
    }
}
