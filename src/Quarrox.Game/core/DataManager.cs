namespace Quarrox.Game;

/// <summary>The game's progress data: prefix "" and version 1, so "COINS" is stored as COINS1.</summary>
public class DataManager : ADataManager
{
    public DataManager() : base("", 1)
    {
    }
}
