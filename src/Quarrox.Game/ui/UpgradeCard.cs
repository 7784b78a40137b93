using Quarrox.Engine;
using Quarrox.Engine.Scene;
using Quarrox.Engine.UI;

namespace Quarrox.Game;

/// <summary>The price pill of an upgrade card greys out with its button.</summary>
public sealed class UpgradeCard : Component
{
    public ButtonBonus bonus = null!;
    public Image? pricePill;
    public Color affordable = HudStyle.Gold;
    public Color unaffordable = HudStyle.PillGrey;

    protected override void LateUpdate()
    {
        if (pricePill == null || bonus?.bt == null) return;
        var c = bonus.bt.Interactable ? affordable : unaffordable;
        if (pricePill.Color != c) pricePill.Color = c;
    }
}
