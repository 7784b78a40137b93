/*
 * Runs two equal games side by side, one whose physics keeps back held stay contacts and one that
 * delivers them all, and demands the same crowd in both after each frame. Crowd builds both from
 * the same options, so KeepsHeldStays is the only setting that differs. The counters at the end
 * prove that the shortcut was in use in one world and off in the other.
 */
using Quarrox.Game.Tests.Support;

namespace Quarrox.Game.Tests.Workers;

public class CrowdContactTests
{
    private static GameFixture Crowd(bool keepHeld)
    {
        var f = new GameFixture(options: new GameSceneOptions
        {
            StartLevels = new Dictionary<string, int> { ["bbWorkersNb"] = 149, ["bbWorkersSpawn"] = 30 },
        });
        // Both games are forced into the same sample, so the draw of a test group cannot make them
        // differ.
        f.Scene.Hub.lvConfig.ABForcedSample = "control";
        f.World.Physics.KeepsHeldStays = keepHeld;
        return f;
    }

    [Fact]
    public void Workers_that_skip_their_held_stays_claim_walk_and_mine_exactly_as_workers_that_hear_them_all()
    {
        var held = Crowd(keepHeld: true);
        var heard = Crowd(keepHeld: false);
        for (int frame = 0; frame < 1500; frame++)
        {
            held.World.Step(GameFixture.Dt);
            heard.World.Step(GameFixture.Dt);
            // Frames before the map exists have nothing to compare; once one game has its map, the
            // other must have it in the same frame.
            if (held.Game.map is not { } a) continue;
            var b = heard.Map;
            var wa = a.GetCharacters();
            var wb = b.GetCharacters();
            Assert.Equal(wb.Length, wa.Length);
            // Workers are paired by their place in the array, so both games must also create and
            // remove them in the same order.
            for (int i = 0; i < wa.Length; i++)
            {
                Assert.Equal(wb[i].state, wa[i].state);
                // Columns belong to separate worlds and can never be the same object, so their
                // build index is compared; two workers without a claim count as equal.
                Assert.Equal(wb[i].claimed?.BuildIndex, wa[i].claimed?.BuildIndex);
                // Positions are compared without tolerance, so the smallest drift shows in the
                // frame where it begins and not later as a different path.
                Assert.Equal(wb[i].AgentPosition, wa[i].AgentPosition);
                Assert.Equal(wb[i].nbCoins, wa[i].nbCoins);
            }
            Assert.Equal(b.GetNbHeight(), a.GetNbHeight());
        }
        Assert.Equal(150, held.Map.GetCharacters().Length);
        // The crowd did walk through claimed columns, so the twins were compared where they could differ.
        Assert.True(held.World.Physics.HeldStaysKept > 1000, $"only {held.World.Physics.HeldStaysKept} stays kept back");
        Assert.Equal(0, heard.World.Physics.HeldStaysKept);
    }
}
