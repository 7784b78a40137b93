namespace Quarrox.Game;

/// <summary>A gift as authored in content: its position in its tier and the gift itself.</summary>
public sealed class GiftAssets
{
    public int id;
    public Gift gift;
}
