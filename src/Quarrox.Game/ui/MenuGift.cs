namespace Quarrox.Game;

// STAND-IN: the offline gift (coins for the time away) comes with its own feature; until then there is no gift.
public class MenuGift : AMenu
{
    public const int HOURS_MAX = 6;

    public ulong GetCoinsGift(int minutes) => 0;

    public override void Display()
    {
        // Nothing to offer yet, so the menu stays closed.
        Hide();
    }
}
