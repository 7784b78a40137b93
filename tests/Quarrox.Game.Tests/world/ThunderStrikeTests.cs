using Quarrox.Engine;
using Quarrox.Game.Tests.Support;

namespace Quarrox.Game.Tests.Field;

public class ThunderStrikeTests
{
    [Theory]
    [InlineData(7UL, 3f)]
    [InlineData(11UL, 0.5f)]
    [InlineData(5UL, 0f)]
    public void Each_drawn_column_is_struck_at_its_own_time_and_mined_out_after_its_lightning(ulong seed, float delay)
    {
        var f = ColumnGrid.QuietField();
        var map = f.Map;
        var cubes = map.GetCubes().ToArray();

        // Replay the bonus's draws: one in three columns, each with its own delay.
        f.World.Random.Reseed(seed);
        var replay = new SeededRandom(seed);
        double start = f.World.Time.TimeAsDouble;
        var due = new Dictionary<Cube, double>();
        foreach (var c in cubes)
        {
            if (replay.Range(0, 3) != 0) continue;
            due[c] = start + replay.Range(0f, delay);
        }
        Assert.NotEmpty(due);
        map.BonusThunder(delay);

        var struckAt = new Dictionary<Cube, double>();
        var bolts = new List<ThunderBolt>();
        double end = start + delay + 1.0;
        while (f.World.Time.TimeAsDouble < end)
        {
            f.World.Step(GameFixture.Dt);
            double now = f.World.Time.TimeAsDouble;
            // Struck in this frame: due by now and not struck before (a zero delay waits for the next frame).
            var expected = due.Where(d => !struckAt.ContainsKey(d.Key) && now >= d.Value).Select(d => d.Key).ToList();
            foreach (var c in expected) struckAt[c] = now;

            bolts.Clear();
            map.GameObject.GetComponentsInChildren(bolts, includeInactive: true);
            // A bolt that came this frame, new or back from the map's idle ones.
            long frame = f.World.Time.FrameCount;
            int fresh = bolts.Count(b => b.GameObject.ActiveInHierarchy && b.StruckFrame == frame);
            Assert.True(expected.Count == fresh, $"at {now - start:F3} s: {fresh} bolts came, {expected.Count} columns were due");

            foreach (var c in cubes)
            {
                bool mined = !c.IsAlive || c.height == 0;
                bool shouldBe = struckAt.TryGetValue(c, out double t) && now >= t + Map.THUNDER_STRIKE_DELAY && now > t;
                Assert.True(mined == shouldBe, $"at {now - start:F3} s: column {Array.IndexOf(cubes, c)} mined {mined}, expected {shouldBe}");
            }
        }
        Assert.Equal(due.Count, struckAt.Count);
    }
}
