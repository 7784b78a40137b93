/*
 * Tests the workers' round of claiming, mining, banking and leaving, the speed and hit of each
 * kind, and the pose that follows their animator. OneWorker fixes the upgrade values and waits for
 * a single worker on the map, so its coins and blocks can be predicted. Tests of kinds instantiate
 * prefabs and let them hit a hand-built column grid. The pose tests step the world frame by frame
 * and compare the arm and torso with a computed pose or with a twin world.
 */
using Quarrox.Game.Tests.Support;

namespace Quarrox.Game.Tests.Workers;

public class WorkerTests
{
    /// <summary>
    /// The values are fixed before the first step, so the worker never acts on the normal ones. The
    /// wait fails the test if no worker appears within five seconds.
    /// </summary>
    private static GameFixture OneWorker(float capacity, float power, float blockValue)
    {
        var f = new GameFixture(options: new GameSceneOptions { StartLevels = new Dictionary<string, int> { ["bbWorkersNb"] = 1 } });
        ColumnGrid.Fix(f.Scene.Hud.bbWorkersNb, 1);
        ColumnGrid.Fix(f.Scene.Hud.bbWorkersCapacity, capacity);
        ColumnGrid.Fix(f.Scene.Hud.bbWorkersPower, power);
        ColumnGrid.SetBlockValue(f, blockValue);
        f.World.Step(GameFixture.Dt);
        Assert.True(f.RunUntil(() => f.Map.GetCharacters().Length == 1, 5f));
        return f;
    }

    [Fact]
    public void Capacity_counts_hits_that_removed_a_block_while_every_coin_is_carried()
    {
        // A block worth 10 takes two hits of 5. Only the second removes it and counts toward the
        // capacity, but both bring coins, so three blocks mean six hits and 30 coins.
        var f = OneWorker(capacity: 3, power: 5, blockValue: 10);
        var w = f.Map.GetCharacters()[0];
        Assert.True(f.RunUntil(() => w.state == Character.States.FindHome, 60f), $"still {w.state}");
        Assert.Equal(3UL, w.nbCubes);
        Assert.Equal(30UL, w.nbCoins);
        ulong before = f.Scene.Data.GetCoins();
        Assert.True(f.RunUntil(() => w.nbCubes == 0, 30f));
        Assert.Equal(before + 30, f.Scene.Data.GetCoins());
        Assert.Equal(30UL, f.Map.house.coins);
        // Banked and straight back to work.
        Assert.True(w.IsAlive);
        Assert.Equal(Character.States.FindCude, w.state);
    }

    [Fact]
    public void A_worker_is_in_the_contact_search_only_while_a_contact_could_move_it()
    {
        var f = OneWorker(capacity: 2, power: 5, blockValue: 10);
        var w = f.Map.GetCharacters()[0];
        var body = w.Body.GameObject.GetComponent<Quarrox.Engine.Physics.Collider>()!;
        var house = f.Map.house.GetComponent<Quarrox.Engine.Physics.Collider>()!;
        var seen = new HashSet<Character.States>();
        // Out to a column, a few hits, home to bank, and out again.
        Assert.True(f.RunUntil(() =>
        {
            seen.Add(w.state);
            bool ok = w.state switch
            {
                Character.States.FindCude => body.SeeksContacts && body.ContactGate == null,
                Character.States.FindHome => body.SeeksContacts && ReferenceEquals(body.ContactGate, house),
                _ => !body.SeeksContacts,
            };
            Assert.True(ok, $"{w.state}: seeks {body.SeeksContacts}, gate {body.ContactGate?.Name}");
            // Ends only after a full round: at least three states seen, coins in the house, and
            // the worker empty and searching again.
            return seen.Count >= 3 && w.state == Character.States.FindCude && w.nbCubes == 0 && f.Map.house.coins > 0;
        }, 60f), $"saw {string.Join(",", seen)}");
    }

    [Fact]
    public void A_worker_finding_every_column_claimed_walks_home_empty_and_is_removed()
    {
        var f = OneWorker(capacity: 3, power: 5, blockValue: 10);
        var first = f.Map.GetCharacters()[0];
        var stranger = f.Scene.Resources.character.Instantiate(f.World);
        // Columns that already have a worker keep it; the rest go to a stranger that stands for a
        // crowd holding all claims.
        foreach (var c in f.Map.GetCubes()) if (c.character == null) c.character = stranger;
        first.Reset();
        f.Run(1.1f);
        Assert.Equal(Character.States.FindHome, first.state);
        Assert.True(f.RunUntil(() => !first.IsAlive, 30f));
        // The map does not replace it during the level.
        f.Run(5f);
        // The stranger was instantiated by the test and does not appear in the map's list, so the
        // list must be empty and not hold one.
        Assert.Empty(f.Map.GetCharacters());
    }

    [Fact]
    public void During_the_win_a_loaded_worker_banks_at_home_and_is_removed()
    {
        // A capacity of 50 keeps the worker from going home by itself, and a power equal to the
        // block value removes a block with each hit.
        var f = OneWorker(capacity: 50, power: 10, blockValue: 10);
        var w = f.Map.GetCharacters()[0];
        Assert.True(f.RunUntil(() => w.nbCubes >= 2, 60f));
        // The worker's own column is emptied last. If it holds no claim, the loop has already
        // emptied all columns and the next call is skipped.
        foreach (var c in f.Map.GetCubes()) if (c != w.claimed) c.MineDeep(long.MaxValue);
        w.claimed?.MineDeep(long.MaxValue);
        // Read after the field is cleared and before the world steps again, so it is exactly the
        // load the worker takes home.
        ulong carried = w.nbCoins;
        ulong before = f.Scene.Data.GetCoins();
        Assert.True(f.RunUntil(() => f.Game.state == Game.States.Win, 60f));
        Assert.False(w.IsAlive);
        Assert.Equal(before + carried, f.Scene.Data.GetCoins());
    }

    [Theory]
    [InlineData(typeof(Character), 1f)]
    [InlineData(typeof(CharacterRusher), 3f)]
    [InlineData(typeof(CharacterBig), 0.75f)]
    [InlineData(typeof(CharacterGolem), 0.5f)]
    [InlineData(typeof(CharacterWitch), 1f)]
    [InlineData(typeof(CharacterWizard), 1f)]
    [InlineData(typeof(CharacterBomber), 1f)]
    public void Each_kind_walks_at_its_share_of_the_speed_upgrade(Type kind, float factor)
    {
        var f = new GameFixture();
        ColumnGrid.Fix(f.Scene.Hud.bbWorkersSpeed, 4);
        // Single instantiates all seven prefabs and compares the exact type, because a mere type
        // test for Character would also match the kinds derived from it.
        var prefab = new[] { f.Scene.Resources.character, f.Scene.Resources.characterRusher, f.Scene.Resources.characterBig,
            f.Scene.Resources.characterGolem, f.Scene.Resources.characterWitch, f.Scene.Resources.characterWizard,
            f.Scene.Resources.characterBomber }.Single(p => p.Instantiate(f.World).GetType() == kind);
        var w = prefab.Instantiate(f.World);
        // With the upgrade fixed at 4, a rusher walks at 12 and a big at 3; the navigation agent
        // must carry the same figure, as it does the moving.
        Assert.Equal(4f * factor, w.GetSpeed());
        Assert.Equal(4f * factor, w.navMeshAgent.Speed);
    }

    [Fact]
    public void Each_kind_hits_its_own_way_and_carries_only_the_centre()
    {
        var f = new GameFixture();
        ColumnGrid.Fix(f.Scene.Hud.bbWorkersPower, 30);
        ColumnGrid.SetBlockValue(f, 100);
        var res = f.Scene.Resources;
        var grid = ColumnGrid.Build(f, 9, 9);
        var bomber = res.characterBomber.Instantiate(f.World);
        var miner = res.character.Instantiate(f.World);
        // Called through the Character type, as a caller that does not know the kind would do; the
        // direct hit earns the plain power of 30.
        Assert.Equal(30UL, ((Character)bomber).Mine(grid[0, 0]));
        Assert.Equal(30UL, miner.Mine(grid[0, 8]));

        var witch = res.characterWitch.Instantiate(f.World);
        // The witch ignores the power and empties the column: nine blocks of 100 make 900.
        Assert.Equal(900UL, witch.Mine(grid[8, 8]));
        Assert.Equal(0, grid[8, 8].height);

        var wizard = res.characterWizard.Instantiate(f.World);
        // Nine columns are emptied, 8100 in all, but the wizard carries only the 900 of the centre
        // one. Column (2, 4), two away from it, stays whole.
        Assert.Equal(900UL, wizard.Mine(grid[4, 4]));
        for (int x = 3; x <= 5; x++)
            for (int z = 3; z <= 5; z++)
                Assert.Equal(0, grid[x, z].height);
        Assert.Equal(9, grid[2, 4].height);

        var big = res.characterBig.Instantiate(f.World);
        // The big earns 30 for its target. Column (3, 8), two away on both axes, takes 20 damage
        // and (4, 8), three away, takes none. The target lies at x = 1, so part of the area falls
        // outside the grid.
        Assert.Equal(30UL, big.Mine(grid[1, 6]));
        Assert.Equal(20, grid[3, 8].spend);
        Assert.Equal(0, grid[4, 8].spend);
    }

    [Theory]
    [InlineData(1e9f)]
    [InlineData(3e17f)]
    public void At_high_level_numbers_a_lightning_strike_still_empties_whole_columns(float blockValue)
    {
        // Nine blocks worth far more together than a 32-bit amount holds.
        var f = new GameFixture();
        ColumnGrid.SetBlockValue(f, blockValue);
        var res = f.Scene.Resources;
        var grid = ColumnGrid.Build(f, 5, 9);
        // The value is read back from the column, because a float near 3e17 cannot hold each whole
        // number and the literal could differ from the amount in use.
        long block = grid[0, 0].BlockValue();
        // The product is still a long here: 9 times 3e17 is 2.7e18, below the limit of about
        // 9.2e18.
        ulong column = (ulong)(block * 9);

        var witch = res.characterWitch.Instantiate(f.World);
        Assert.Equal(column, witch.Mine(grid[0, 0]));
        Assert.Equal(0, grid[0, 0].height);

        var wizard = res.characterWizard.Instantiate(f.World);
        Assert.Equal(column, wizard.Mine(grid[2, 2]));
        for (int x = 1; x <= 3; x++)
            for (int z = 1; z <= 3; z++)
                Assert.Equal(0, grid[x, z].height);
        Assert.Equal(9, grid[4, 2].height);
    }
}

/// <summary>
/// Checks WorkerPose against the animator it reads, both while the world is drawn and while the
/// poses sleep because nothing is.
/// </summary>
public class WorkerPoseTests
{
    [Fact]
    public void The_tool_arm_swings_through_a_mining_hit_and_rests_again()
    {
        var f = new GameFixture();
        // Out in the field, away from the house (a worker with nothing to do that touches it goes home for good).
        var w = f.Scene.Resources.character.Instantiate(f.World, position: new System.Numerics.Vector3(30, 0, 30));
        var pose = w.GetComponentInChildren<WorkerPose>()!;
        f.World.Step(GameFixture.Dt);
        var rest = pose.arm.LocalRotation;
        pose.animator.SetTrigger(Character.A_MINE);
        f.World.Step(GameFixture.Dt);
        Assert.Equal("Mine", pose.animator.CurrentStateName);
        var angles = new List<float>();
        for (int i = 0; i < 24; i++)
        {
            f.World.Step(GameFixture.Dt);
            var q = pose.arm.LocalRotation * System.Numerics.Quaternion.Inverse(rest);
            // Turns the quaternion into a signed angle about X in degrees: X = -0.5 and W = 0.866
            // give -60. Negative is the swing back, positive the blow.
            angles.Add(2f * MathF.Atan2(q.X, q.W) * 180f / MathF.PI);
        }
        Assert.True(angles.Min() < -60f, $"the tool never went back: {angles.Min()}");
        Assert.True(angles.Max() > 10f, $"the tool never came down: {angles.Max()}");
    }

    [Fact]
    public void The_pose_follows_the_animator_and_puts_back_what_was_moved_from_outside()
    {
        var f = new GameFixture();
        var w = f.Scene.Resources.character.Instantiate(f.World, position: new System.Numerics.Vector3(30, 0, 30));
        var pose = w.GetComponentInChildren<WorkerPose>()!;
        f.World.Step(GameFixture.Dt);
        var armRest = pose.arm.LocalRotation;
        var torsoRest = pose.torso.LocalPosition;
        // The fixed seed repeats the same mix of hits, walks and outside moves on each run, so a
        // failing frame can be found again.
        var rnd = new Quarrox.Engine.SeededRandom(3);
        for (int frame = 0; frame < 600; frame++)
        {
            // About 3 % of the frames fall to each of the four disturbances; in the rest the pose
            // has to hold without any prompt.
            int roll = rnd.Range(0, 100);
            if (roll < 3) pose.animator.SetTrigger(Character.A_MINE);
            else if (roll < 6) pose.animator.SetBool(Character.A_WALK, !pose.animator.GetBool(Character.A_WALK));
            else if (roll < 9) pose.arm.LocalRotation = System.Numerics.Quaternion.CreateFromYawPitchRoll(rnd.Value, rnd.Value, 0);
            else if (roll < 12) pose.torso.LocalPosition += new System.Numerics.Vector3(0, rnd.Value, 0);
            f.World.Step(GameFixture.Dt);

            // The pose worked out from scratch from the animator as it stands after the frame.
            float angle = 0f, bob = 0f, p = pose.animator.Phase;
            switch (pose.animator.CurrentStateName)
            {
                case "Mine":
                    // The swing goes back over the first 60 % of the phase and forward over the
                    // rest: 0.3 is half of SWING_BACK, 0.6 all of it, 0.8 midway to SWING_HIT and
                    // 1 the hit itself.
                    angle = p < 0.6f ? WorkerPose.SWING_BACK * (p / 0.6f) : WorkerPose.SWING_BACK + (WorkerPose.SWING_HIT - WorkerPose.SWING_BACK) * ((p - 0.6f) / 0.4f);
                    break;
                case "Walk":
                    float sin = MathF.Sin(p * MathF.Tau);
                    // One walk cycle swings the arm 25 degrees both ways, while the absolute value
                    // lifts the torso twice: at phase 0.75 the arm is at -25 and the torso again
                    // 0.05 up.
                    angle = 25f * sin;
                    bob = 0.05f * MathF.Abs(sin);
                    break;
            }
            var arm = System.Numerics.Quaternion.Normalize(armRest * System.Numerics.Quaternion.CreateFromAxisAngle(System.Numerics.Vector3.UnitX, angle * (MathF.PI / 180f)));
            // Compared without tolerance, so a change in the order of the float operations in the
            // pose can fail here even if it looks the same.
            Assert.True(arm == pose.arm.LocalRotation, $"frame {frame}: arm {pose.arm.LocalRotation}, expected {arm}");
            Assert.Equal(torsoRest + new System.Numerics.Vector3(0, bob, 0), pose.torso.LocalPosition);
        }
    }

    [Fact]
    public void A_worker_gone_while_nothing_draws_leaves_the_poses_that_wait_for_a_draw()
    {
        var f = new GameFixture();
        f.World.Render.Drawn = false;
        var workers = Enumerable.Range(0, 3)
            .Select(i => f.Scene.Resources.character.Instantiate(f.World, position: new System.Numerics.Vector3(30, 0, 30 - i)))
            .ToArray();
        f.World.Step(GameFixture.Dt);
        Assert.Equal(3, WorkerPose.AsleepIn(f.World));
        // Destroying a sleeping worker must take its pose off the waiting list, leaving two that
        // can still be woken.
        f.World.Destroy(workers[0].GameObject);
        f.World.Step(GameFixture.Dt);
        Assert.Equal(2, WorkerPose.AsleepIn(f.World));
        f.World.Render.Drawn = true;
        // Read before any step: turning drawing on empties the waiting list at once.
        Assert.Equal(0, WorkerPose.AsleepIn(f.World));
        f.World.Step(GameFixture.Dt);
        Assert.All(workers.Skip(1), w => Assert.False(w.GetComponentInChildren<WorkerPose>()!.IsAsleep));
    }

    [Fact]
    public void A_worker_nobody_draws_is_posed_as_a_drawn_one_from_the_first_frame_something_draws()
    {
        var drawn = new GameFixture();
        var unseen = new GameFixture();
        unseen.World.Render.Drawn = false;
        var poses = new[] { drawn, unseen }
            .Select(f => f.Scene.Resources.character.Instantiate(f.World, position: new System.Numerics.Vector3(30, 0, 30)).GetComponentInChildren<WorkerPose>()!)
            .ToArray();
        var rnd = new Quarrox.Engine.SeededRandom(9);
        for (int frame = 0; frame < 400; frame++)
        {
            // One roll per frame serves both poses, so their animators receive identical commands.
            int roll = rnd.Range(0, 100);
            foreach (var pose in poses)
            {
                if (roll < 3) pose.animator.SetTrigger(Character.A_MINE);
                else if (roll < 6) pose.animator.SetBool(Character.A_WALK, !pose.animator.GetBool(Character.A_WALK));
            }
            // Set before the step, so the frame in which drawing begins must already show the
            // right pose.
            if (frame == 300) unseen.World.Render.Drawn = true;
            // A while with nothing drawn in either world, then both drawn again: the poses still agree.
            if (frame == 350 || frame == 370)
                foreach (var f in new[] { drawn, unseen }) f.World.Render.Drawn = frame == 370;
            drawn.World.Step(GameFixture.Dt);
            unseen.World.Step(GameFixture.Dt);
            // The state is compared from the first frame on, as the animator has to keep running
            // while its pose sleeps.
            Assert.Equal(poses[0].animator.CurrentStateName, poses[1].animator.CurrentStateName);
            // Undrawn, a pose leaves the frame's late updates; drawn, it is back in them.
            bool unseenNow = frame < 300 || (frame >= 350 && frame < 370);
            Assert.Equal(unseenNow, poses[1].IsAsleep);
            Assert.Equal(frame >= 350 && frame < 370, poses[0].IsAsleep);
            // Until drawing starts the sleeping pose may be out of date, so the arm and torso are
            // compared only from frame 300.
            if (frame < 300) continue;
            Assert.True(poses[0].arm.LocalRotation == poses[1].arm.LocalRotation, $"frame {frame}: arm {poses[1].arm.LocalRotation}, drawn {poses[0].arm.LocalRotation}");
            Assert.Equal(poses[0].torso.LocalPosition, poses[1].torso.LocalPosition);
        }
    }
}
