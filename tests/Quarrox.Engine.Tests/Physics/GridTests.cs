/*
 * Checks that the grid behind the physics queries finds the same colliders as testing each one
 * would, while looking at few of them. Most tests start from Field, a stepped world of 4800 static
 * columns, then add workers or rays and compare contacts, hits and the growth of
 * Physics.CandidateChecks. Other tests change colliders between steps, use sizes or places that
 * strain the grid, or alter its cell size. The last class reads the cells directly after random
 * changes and compares each entry with the collider's current shape.
 */
using System.Numerics;
using Quarrox.Engine.Physics;
using Quarrox.Engine.Scene;

namespace Quarrox.Engine.Tests.Physics;

public class GridTests
{
    /// <summary>
    /// 80 x 60 makes the 4800 columns. The bounds on work and the index into the field list are
    /// computed from these two, so they follow a change of size.
    /// </summary>
    private const int Columns = 80, Rows = 60;
    private const float Spacing = 1.2f;

    /// <summary>4800 static columns, 1 x 4 x 1, standing on y = 0 with gaps of 0.2 between them.</summary>
    private static (World world, List<BoxCollider> field) Field()
    {
        var world = new World();
        var root = world.CreateObject("field");
        var field = new List<BoxCollider>(Columns * Rows);
        for (int x = 0; x < Columns; x++)
            for (int z = 0; z < Rows; z++)
            {
                var go = world.CreateObject($"c{x}_{z}", root.Transform);
                // The centre is at y = 2 and the height is 4, so a column runs from 0 up to 4, the
                // height that ColumnTop returns.
                go.Transform.LocalPosition = new Vector3(x * Spacing, 2f, z * Spacing);
                go.Tag = "Column";
                // X is the outer loop, so column x, z lands at index x * Rows + z in the list.
                field.Add(go.AddComponent(new BoxCollider { Size = new Vector3(1, 4, 1) }));
            }
        // This step lets the world take in the columns first, so that the work counted later in a
        // test is not mixed up with placing them.
        world.Step(1f / 60);
        return (world, field);
    }

    private static Vector3 ColumnTop(int x, int z) => new(x * Spacing, 4f, z * Spacing);

    [Fact]
    public void In_a_large_field_a_worker_touches_only_its_column_and_looks_at_a_handful_of_colliders()
    {
        var (world, _) = Field();
        // The sphere's lowest point is 4 + 0.2 - 0.3 = 3.9, so it dips 0.1 into its column. It
        // reaches 0.3 sideways, while the next column starts 0.7 from its centre, so only one can
        // touch.
        var worker = Build.Sphere(world, "worker", ColumnTop(40, 30) + new Vector3(0, 0.2f, 0), 0.3f, moving: true);
        var log = worker.GameObject.AddComponent<ContactLog>();

        // CandidateChecks is a running total, so the cost of one step is the difference between
        // two readings.
        long before = world.Physics.CandidateChecks;
        world.Step(1f / 60);
        long looked = world.Physics.CandidateChecks - before;

        Assert.Equal(new[] { "enter c40_30 Column 0" }, log.Take());
        Assert.Equal(1, world.Physics.ContactCount);
        Assert.True(looked < 30, $"one worker looked at {looked} colliders; the grid should keep that to its neighbours");
    }

    /// <summary>
    /// All 200 members stand on the same spot, the worst case for a grid, since cells alone cannot
    /// separate them. Only the ignored layer pair can keep them from looking at each other.
    /// </summary>
    [Fact]
    public void A_crowd_that_ignores_itself_costs_its_members_nothing_yet_still_meets_columns_other_movers_and_queries()
    {
        var (world, _) = Field();
        world.Physics.IgnoreLayerCollision(8, 8);
        var crowd = new List<SphereCollider>();
        for (int i = 0; i < 200; i++)
        {
            var member = Build.Sphere(world, "w" + i, ColumnTop(40, 30) + new Vector3(0, 0.2f, 0), 0.3f, moving: true);
            member.GameObject.Layer = 8;
            crowd.Add(member);
        }
        var log = crowd[0].GameObject.AddComponent<ContactLog>();
        world.Step(1f / 60);
        // The first step, which takes in the new members, is left out of the count. Looking at
        // each other would cost 200 x 199 = 39800 checks, far above the limit of 6000.
        long before = world.Physics.CandidateChecks;
        world.Step(1f / 60);
        long looked = world.Physics.CandidateChecks - before;
        // Each member looks at the few columns around it, not at the 199 others standing in the same cell.
        Assert.True(looked < 200 * 30, $"200 members looked at {looked} colliders");
        Assert.Equal(new[] { "enter c40_30 Column 0", "stay c40_30 Column 0" }, log.Take());
        Assert.Equal(200, world.Physics.ContactCount);

        // A mover on another layer (above the column, clear of it) still meets every member, from either side.
        var visitor = Build.Sphere(world, "visitor", ColumnTop(40, 30) + new Vector3(0, 0.4f, 0), 0.3f, moving: true);
        var visitorLog = visitor.GameObject.AddComponent<ContactLog>();
        world.Step(1f / 60);
        Assert.Equal(200, visitorLog.Take().Length);
        Assert.Contains("enter visitor Untagged 0", log.Take());

        // Rays and overlaps see moving colliders as well as standing ones.
        Assert.True(world.Physics.Raycast(new Ray(ColumnTop(40, 30) + new Vector3(0, 5f, 0), -Vector3.UnitY), out var hit));
        // The visitor and the crowd stand higher than the column, so the first thing hit from
        // above must be a moving collider. Meeting the column first would mean that the ray had
        // missed the movers.
        Assert.True(hit.Collider.AttachedRigidbody != null, $"the ray from above met {hit.Collider.GameObject.Name} first");
        var near = new List<Collider>();
        world.Physics.OverlapSphere(ColumnTop(40, 30), 0.1f, near);
        Assert.Contains(near, c => c.GameObject.Name == "c40_30");
        Assert.Contains(near, c => ReferenceEquals(c, crowd[5]));
    }

    [Fact]
    public void Colliders_far_outside_the_field_still_meet_as_the_grid_grows_past_its_array()
    {
        // The field's cells sit in an array; a box placed thousands of cells away grows the grid past what the array
        // holds, and contacts there, at the field and at a spot grown into later must all still be found.
        var (world, _) = Field();
        Build.Box(world, "far", new Vector3(3000, 2, 3000));
        var worker = Build.Sphere(world, "worker", ColumnTop(10, 10) + new Vector3(0, 0.2f, 0), 0.3f, moving: true);
        var log = worker.GameObject.AddComponent<ContactLog>();
        world.Step(1f / 60);
        Assert.Equal(new[] { "enter c10_10 Column 0" }, log.Take());

        worker.Transform.Position = new Vector3(3000, 2, 3000);
        world.Step(1f / 60);
        Assert.Equal(new[] { "exit c10_10 Column 0", "enter far Untagged 0" }, log.Take());

        // This spot lies on the negative side of the field and is filled only after the first
        // steps, so the grid has to grow in that direction as well while the older contacts end
        // properly.
        Build.Box(world, "late", new Vector3(-40, 2, -40));
        worker.Transform.Position = new Vector3(-40, 2, -40);
        world.Step(1f / 60);
        Assert.Equal(new[] { "exit far Untagged 0", "enter late Untagged 0" }, log.Take());
    }

    /// <summary>
    /// Walks diagonally with uneven steps, so the worker meets the columns and the cell borders at
    /// many different offsets. Its lowest point is 2.8, below the column tops at 4.
    /// </summary>
    [Fact]
    public void A_worker_crossing_the_field_touches_exactly_the_columns_it_overlaps_on_every_step()
    {
        var (world, field) = Field();
        var worker = Build.Sphere(world, "worker", new Vector3(-2, 3.5f, -1), 0.7f, moving: true);
        var log = worker.GameObject.AddComponent<ContactLog>();
        var step = new Vector3(0.37f, 0, 0.29f);
        int exits = 0;
        for (int i = 0; i < 80; i++)
        {
            worker.Transform.Position += step;
            world.Step(1f / 60);
            var expected = new HashSet<Collider>();
            // The expected set comes from testing each column with the same overlap function on
            // the same shapes. A difference therefore points at how pairs are found or kept, not
            // at the geometry.
            foreach (var column in field)
                if (ShapeMath.Overlaps(worker._shape, column._shape)) expected.Add(column);
            Assert.True(expected.SetEquals(log.Touching), $"step {i}: expected {string.Join(",", expected.Select(c => c.Name))}, touching {string.Join(",", log.Touching.Select(c => c.Name))}");
            // Each overlapping column is heard once a step, however many of the worker's cells it lies in.
            var heard = log.Take();
            exits += heard.Count(e => e.StartsWith("exit "));
            // Cuts off the event word, so "stay c3_4 Column 0" becomes "c3_4 Column 0". A column
            // reported twice in one step, even as enter and stay, then shows up as a duplicate.
            var touched = heard.Where(e => !e.StartsWith("exit ")).Select(e => e[(e.IndexOf(' ') + 1)..]).ToList();
            Assert.Equal(expected.Count, touched.Count);
            Assert.Equal(touched.Count, touched.Distinct().Count());
        }
        // Makes sure the walk left columns behind; without any exits the comparison would say
        // little about pairs ending.
        Assert.True(exits > 0);
    }

    [Fact]
    public void Rays_over_the_field_find_what_testing_every_column_finds_while_looking_at_few()
    {
        var (world, field) = Field();
        // The fixed seed gives the same rays on each run, so a failure can be repeated.
        var rng = new SeededRandom(7);
        long looked = 0;
        int hits = 0;
        const int rays = 200;
        for (int i = 0; i < rays; i++)
        {
            // A camera above and behind the field looking at a random spot, as a tap would; low ones graze the tops.
            var eye = new Vector3(rng.Range(0f, Columns * Spacing), rng.Range(4.5f, 30f), rng.Range(-20f, 20f));
            var target = new Vector3(rng.Range(-5f, Columns * Spacing + 5f), 0f, rng.Range(-5f, Rows * Spacing + 5f));
            var ray = new Ray(eye, Vector3.Normalize(target - eye));

            Collider? want = null;
            float best = float.PositiveInfinity;
            // Finds the nearest hit by asking each column in turn. This is the answer the world's
            // own raycast must match, both in whether it hits and in which column it meets.
            foreach (var column in field)
                if (column.Raycast(ray, out var h) && h.Distance < best) { best = h.Distance; want = column; }

            long before = world.Physics.CandidateChecks;
            bool got = world.Physics.Raycast(ray, out var hit);
            looked += world.Physics.CandidateChecks - before;
            Assert.Equal(want != null, got);
            if (want == null) continue;
            hits++;
            Assert.Same(want, hit.Collider);
            Assert.Equal(best, hit.Distance, 3);
        }
        // Misses pass with little checking, so more than 100 of the 200 rays have to hit for the
        // test to mean anything. The line below limits the average to fewer than 480 of the 4800
        // columns.
        Assert.True(hits > rays / 2, $"only {hits} of {rays} rays met the field");
        Assert.True(looked / rays < Columns * Rows / 10, $"a ray looked at {looked / rays} colliders on average");
    }

    [Theory]
    [InlineData("moved")]
    [InlineData("parent moved")]
    [InlineData("resized")]
    public void A_static_collider_changed_after_it_was_placed_is_found_where_it_now_is(string change)
    {
        var (world, field) = Field();
        var column = field[0]; // c0_0 at the origin corner
        var far = new Vector3(200, 2, 200);
        switch (change)
        {
            case "moved": column.Transform.Position = far; break;
            // The parent has no turn or scale, so its position is the target minus the child's
            // local offset of 0, 2, 0. This carries the whole field along, not just the one
            // column.
            case "parent moved": column.Transform.Parent!.Position = far - column.Transform.LocalPosition; break;
            // A length of 400 around z = 0 reaches z = 200, where the worker waits. The column
            // must now be found in cells far from its centre.
            case "resized": column.Size = new Vector3(1, 4, 400); break;
        }
        var worker = Build.Sphere(world, "worker", new Vector3(0, 2, 200), 0.3f, moving: true);
        if (change != "resized") worker.Transform.Position = far;
        var log = worker.GameObject.AddComponent<ContactLog>();
        world.Step(1f / 60);

        Assert.Contains("enter c0_0 Column 0", log.Take());
        var down = new Ray(worker.Transform.Position + new Vector3(0, 20, 0), -Vector3.UnitY);
        Assert.True(world.Physics.Raycast(down, out var hit));
        Assert.Same(column, hit.Collider);
        // The old place must be empty after the move. The same cannot be asked of the resized
        // column, which still covers the origin.
        if (change == "moved")
            Assert.False(world.Physics.Raycast(new Ray(new Vector3(0, 20, 0), -Vector3.UnitY), out _));
    }

    [Theory]
    [InlineData("taller")]
    [InlineData("moved")]
    [InlineData("parent moved")]
    public void A_ray_sees_a_standing_collider_changed_since_the_last_step_as_it_now_is(string change)
    {
        var (world, field) = Field();
        // Index 41 * 60 + 31 = 2491 is the column c41_31, the one that ColumnTop(41, 31) refers
        // to.
        var column = field[41 * Rows + 31];
        var top = ColumnTop(41, 31);
        // Across the field above the tops: it meets the column only as it now stands, in the cells it had.
        var ray = new Ray(top + new Vector3(-60, 3, 0), Vector3.UnitX);
        Assert.False(world.Physics.Raycast(ray, out _));
        switch (change)
        {
            case "taller": column.Size = new Vector3(1, 12, 1); break;
            case "moved": column.Transform.Position += new Vector3(0, 5, 0); break;
            case "parent moved": column.Transform.Parent!.Position += new Vector3(0, 5, 0); break;
        }
        Assert.True(world.Physics.Raycast(ray, out var hit));
        // Raising the parent lifts the whole row, so the ray meets its first column long before
        // this one. Only the tag can be checked then.
        if (change == "parent moved") Assert.Equal("Column", hit.Collider.GameObject.Tag);
        else Assert.Same(column, hit.Collider);
    }

    [Fact]
    public void Moves_between_steps_are_seen_after_a_sync_and_by_auto_sync()
    {
        var world = new World();
        var box = Build.Box(world, "box", Vector3.Zero);
        world.Step(1f / 60);
        var there = new Ray(new Vector3(50, 10, 50), -Vector3.UnitY);
        box.Transform.Position = new Vector3(50, 0, 50);
        // The box has left its old cells and no step has run, so this call is what brings the move
        // to the query. With AutoSyncTransforms on, the second move needs no call.
        world.Physics.SyncTransforms();
        Assert.True(world.Physics.Raycast(there, out _));

        world.Physics.AutoSyncTransforms = true;
        box.Transform.Position = new Vector3(-50, 0, -50);
        Assert.True(world.Physics.Raycast(new Ray(new Vector3(-50, 10, -50), -Vector3.UnitY), out _));
    }

    [Fact]
    public void A_collider_too_big_for_the_cells_is_still_hit_and_touched()
    {
        var world = new World();
        // The slab's top is at y = 0, so the worker at 0.2 with radius 0.3 dips into it, and a ray
        // from y = 10 must measure a distance of 10. Both spots lie hundreds of units from the
        // slab's centre.
        var ground = Build.Box(world, "ground", new Vector3(0, -0.5f, 0), new Vector3(1000, 1, 1000));
        var log = ground.GameObject.AddComponent<ContactLog>();
        Build.Sphere(world, "worker", new Vector3(321, 0.2f, -123), 0.3f, moving: true);
        world.Step(1f / 60);
        Assert.Equal(new[] { "enter worker Untagged 0" }, log.Take());
        Assert.True(world.Physics.Raycast(new Ray(new Vector3(-400, 10, 400), -Vector3.UnitY), out var hit));
        Assert.Same(ground, hit.Collider);
        Assert.Equal(10f, hit.Distance, 4);
    }

    [Fact]
    public void Changing_the_cell_size_keeps_every_collider_findable()
    {
        var (world, _) = Field();
        var worker = Build.Sphere(world, "worker", ColumnTop(10, 20) + new Vector3(0, 0.2f, 0), 0.3f, moving: true);
        var log = worker.GameObject.AddComponent<ContactLog>();
        world.Step(1f / 60);
        world.Physics.CellSize = 5f;
        world.Step(1f / 60);
        // The second event must be a stay: sorting the colliders into cells of another size may
        // not end a contact or start it again.
        Assert.Equal(new[] { "enter c10_20 Column 0", "stay c10_20 Column 0" }, log.Take());
        Assert.True(world.Physics.Raycast(new Ray(ColumnTop(33, 44) + new Vector3(0, 5, 0), -Vector3.UnitY), out var hit));
        Assert.Equal("c33_44", hit.GameObject.Name);
        Assert.Throws<ArgumentOutOfRangeException>(() => world.Physics.CellSize = 0f);
    }
}

/// <summary>
/// Tests the bookkeeping itself. Contacts and rays can come out right by luck with a stale entry,
/// so the cells are read directly after each step.
/// </summary>
public class GridCellBoxTests
{
    [Fact]
    public void The_boxes_kept_in_the_cells_match_every_colliders_shape_through_random_changes()
    {
        var world = new World();
        var rnd = new SeededRandom(5);
        var root = world.CreateObject("field");
        var boxes = new List<BoxCollider>();
        for (int i = 0; i < 120; i++) boxes.Add(NewBox(i));
        var movers = new List<SphereCollider>();
        for (int i = 0; i < 8; i++) movers.Add(Build.Sphere(world, $"m{i}", RandomSpot(), 0.4f, moving: true));
        world.Step(1f / 60);

        for (int step = 0; step < 400; step++)
        {
            for (int k = 0; k < 6; k++)
            {
                // Range leaves out its upper bound, which keeps the index inside the list and
                // makes the cases below run from 0 to 6, the last of them handled by default.
                var b = boxes[rnd.Range(0, boxes.Count)];
                switch (rnd.Range(0, 7))
                {
                    // A column shrinking or growing in place keeps its cells: only its box changes.
                    case 0: b.Size = new Vector3(1, rnd.Range(0.1f, 6f), 1); break;
                    case 1: b.Transform.Position += new Vector3(rnd.Range(-0.05f, 0.05f), 0, rnd.Range(-0.05f, 0.05f)); break;
                    case 2: b.Transform.Position = RandomSpot(); break;
                    case 3: b.Transform.LocalScale = new Vector3(1, rnd.Range(0.2f, 3f), 1); break;
                    case 4: b.Enabled = !b.Enabled; break;
                    case 5:
                        world.Destroy(b.GameObject);
                        // The box leaves the list straight away, although it is destroyed only at
                        // the end of the frame, so no later change in this step can pick it. Names
                        // stay unique because k is below 10: step 3 and k = 2 give b1032.
                        boxes.Remove(b);
                        boxes.Add(NewBox(1000 + step * 10 + k));
                        break;
                    // Moves each box under the root at once without touching any of them directly,
                    // so the grid has to notice a change made on a parent.
                    default: root.Transform.Position = new Vector3(rnd.Range(-0.3f, 0.3f), 0, rnd.Range(-0.3f, 0.3f)); break;
                }
            }
            foreach (var m in movers) m.Transform.Position = RandomSpot();
            world.Step(1f / 60);
            Check(world.Physics.StaticGrid);
            Check(world.Physics.MoverGrid);
        }

        BoxCollider NewBox(int i)
        {
            var go = world.CreateObject($"b{i}", root.Transform);
            // Sets the world position, so the box lands in the chosen area even when the root has
            // been shifted by then.
            go.Transform.Position = RandomSpot();
            return go.AddComponent(new BoxCollider { Size = new Vector3(1, rnd.Range(0.5f, 4f), 1) });
        }

        Vector3 RandomSpot() => new(rnd.Range(-12f, 12f), rnd.Range(0f, 2f), rnd.Range(-12f, 12f));
    }

    // Where the grid keeps boxes, the entry beside each listed collider holds its current box and first cell.
    private static void Check(SpatialGrid grid)
    {
        // Without an extent there are no cells to walk, so there is nothing to compare.
        if (!grid.HasExtent) return;
        var e = grid.Extent;
        int listed = 0;
        for (int x = e.MinX; x <= e.MaxX; x++)
            for (int z = e.MinZ; z <= e.MaxZ; z++)
            {
                var cell = grid.Cell(x, z);
                for (int i = 0; i < cell.Count; i++)
                {
                    var c = cell.Colliders[i];
                    // A listed collider must count itself as in the grid, not as oversized, and
                    // its stored range must include this cell. A disabled or destroyed box left
                    // behind in a cell would fail here.
                    Assert.True(c._inGrid && !c._oversized && c._cells.MinX <= x && x <= c._cells.MaxX && c._cells.MinZ <= z && z <= c._cells.MaxZ);
                    // Listed in the cells its box covers now, worked out afresh.
                    Assert.True(grid.RangeOf(c._shape.Bounds, out var now));
                    Assert.Equal(now, c._cells);
                    if (grid.KeepsBoxes)
                    {
                        Assert.Equal(c._cells.MinX, cell.Boxes[i].FirstX);
                        Assert.Equal(c._cells.MinZ, cell.Boxes[i].FirstZ);
                        Assert.Equal(c._shape.Bounds, cell.Boxes[i].Box);
                    }
                    // Counts entries, not colliders: one that spans four cells adds four. The
                    // check after the loops uses it to make sure that a grid with an extent was
                    // not simply empty.
                    listed++;
                }
            }
        Assert.True(listed > 0);
    }
}
