using Quarrox.Engine.UI;

namespace Quarrox.Game;

/// <summary>The win panel's coin line: the coins the finished level brought home.</summary>
public sealed class WinPanel : LVBehaviour
{
    public Text? tCoins;
    public Button? bNext;

    private ulong _shown = ulong.MaxValue;

    protected override void Start()
    {
        bNext?.OnClick.AddListener(() => game.menuWin.Next());
    }

    protected override void Update()
    {
        ulong coins = game?.map?.house?.coins ?? 0;
        if (tCoins == null || coins == _shown) return;
        _shown = coins;
        tCoins.Value = coins.ToDisplay();
    }
}
