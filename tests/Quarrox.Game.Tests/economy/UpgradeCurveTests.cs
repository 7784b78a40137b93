using Quarrox.Game.Tests.Support;
using Quarrox.Game.Tests.UI;

namespace Quarrox.Game.Tests.Economy;

/// <summary>The shipped tuning: every purchase of every upgrade must show a new value and change what it does.</summary>
public class UpgradeCurveTests
{
    public const int LEVELS = 200;

    // What the upgrade's reader does with its value, as the reader computes it.
    private static double Effect(GameFixture f, ButtonBonus b)
    {
        float v = b.GetValue();
        return b.GameObject.Name switch
        {
            // The map sends workers out while the value is above the number out; a worker heads home once its load reaches the value.
            "bbWorkersNb" or "bbWorkersRusherNb" or "bbWorkersBigNb" or "bbWorkersWitchNb" or "bbWorkersWizardNb"
                or "bbWorkersGolemNb" or "bbWorkersCapacity" => MathF.Ceiling(v),
            "bbWorkersPower" or "bbFingerPower" => Character.ToAmount(v),
            "bbCubesPower" => f.Map.GetCubes()[0].BlockValue(),
            "bbFingerSize" => b.GetLevel(),
            // Seconds between spawns, walking speed: used as they are.
            _ => v,
        };
    }

    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(5)]
    public void Every_purchase_of_every_upgrade_changes_its_shown_value_and_its_effect(int mapLevel)
    {
        var f = new GameFixture();
        f.Scene.Data.SetInt(DataManager.LEVEL, mapLevel);
        f.Started();
        var faults = new List<string>();
        foreach (var b in f.Hud().Buttons)
        {
            Assert.Equal(1, b.GetLevel());
            string shown = b.GetValueDisplay();
            double effect = Effect(f, b);
            int last = Math.Min(LEVELS, b.maxLevel);
            for (int level = 2; level <= last; level++)
            {
                Assert.True(b.InscreaseLevel(), $"{b.GameObject.Name} stopped below its highest level {b.maxLevel}");
                string nextShown = b.GetValueDisplay();
                double nextEffect = Effect(f, b);
                if (nextShown == shown) faults.Add($"{b.GameObject.Name} level {level - 1} -> {level} still shows {shown}");
                if (nextEffect == effect) faults.Add($"{b.GameObject.Name} level {level - 1} -> {level} still does {effect}");
                shown = nextShown;
                effect = nextEffect;
            }
        }
        Assert.True(faults.Count == 0, $"map level {mapLevel}: " + string.Join("; ", faults.Take(20)));
    }
}
