/*
 * Gives the UI code shared colours, and sprite paths as plain strings that are neither loaded nor
 * checked here. Components read the fields directly: FloatingCoins tints its labels with Gold, and
 * UpgradeCard by default switches its price pill between Gold and PillGrey. Accent holds the only
 * logic, turning a tab index into an entry of Accents.
 */
using Quarrox.Engine;

namespace Quarrox.Game;

/// <summary>The HUD's palette, sizes and sprite paths, in one place so the screens stay consistent.</summary>
public static class HudStyle
{
    public static readonly Color Ink = new(0.14f, 0.16f, 0.23f);
    public static readonly Color InkSoft = new(0.38f, 0.41f, 0.5f);
    public static readonly Color Paper = new(0.985f, 0.975f, 0.95f);
    /// <summary>
    /// The fourth value is alpha: at 0.93 a little of what lies behind still shows through.
    /// </summary>
    public static readonly Color Panel = new(0.11f, 0.13f, 0.2f, 0.93f);
    public static readonly Color PanelLight = new(0.2f, 0.23f, 0.33f, 1f);
    public static readonly Color Gold = new(1f, 0.8f, 0.26f);
    public static readonly Color GoldDark = new(0.45f, 0.28f, 0.04f);
    public static readonly Color PillGrey = new(0.8f, 0.8f, 0.83f);
    public static readonly Color Red = new(0.93f, 0.25f, 0.3f);
    public static readonly Color Green = new(0.3f, 0.78f, 0.42f);
    public static readonly Color Advert = new(0.86f, 0.22f, 0.56f);
    public static readonly Color Shadow = new(0f, 0f, 0f, 0.35f);
    public static readonly Color Dim = new(0.03f, 0.04f, 0.08f, 0.6f);
    public static readonly Color White = Color.White;

    /// <summary>One accent per tab, in row order; more tabs wrap round.</summary>
    public static readonly Color[] Accents =
    {
        new(0.98f, 0.58f, 0.2f),
        new(0.2f, 0.72f, 0.68f),
        new(0.55f, 0.45f, 0.95f),
        new(0.95f, 0.4f, 0.55f),
    };

    public const string Coin = "Sprites/coin";
    public const string Lock = "Sprites/lock";
    public const string Play = "Sprites/play";
    public const string Gift = "Sprites/gift";
    public const string Gear = "Sprites/gear";
    public const string Plus = "Sprites/plus";
    public const string Minus = "Sprites/minus";
    public const string Rotate = "Sprites/rotate";
    public const string Close = "Sprites/close";

    /// <summary>Icon used when an upgrade names none.</summary>
    public const string DefaultIcon = "Sprites/Icons/star";

    /// <summary>
    /// In C# the remainder keeps the sign of the index, so the length is added and a second
    /// remainder taken. With four accents, -1 becomes 3, the last colour, and 5 becomes 1.
    /// </summary>
    public static Color Accent(int index) => Accents[((index % Accents.Length) + Accents.Length) % Accents.Length];
}
