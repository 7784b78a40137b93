namespace Quarrox.Game;

/// <summary>A reward: what it is, how much, and what it looks like.</summary>
public struct Gift
{
    public GiftManager.Type type;
    public string name;
    public ulong nbr;
    public string sprite;
    public string character;
}
