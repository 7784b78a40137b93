/*
 * Drives a TiltSway through turns, a new scale, a new child and an outside move, and checks after
 * each single world step where the child stands. The expected place is worked out from the
 * holder's turn alone: sideways against the turn by unitsPerDegree, and down by half a unit per
 * degree in either direction. The checks share one world and build on each other, so their order
 * matters.
 */
using System.Numerics;
using Quarrox.Engine.Scene;
using Quarrox.Engine.UI;

namespace Quarrox.Game.Tests.UI;

public class TiltSwayTests
{
    [Fact]
    public void The_sway_follows_every_change_of_turn_child_and_scale_and_puts_back_a_child_moved_by_others()
    {
        var world = new World();
        var canvas = Ui.CreateCanvas(world);
        var holder = Ui.Create(world, canvas.RectTransform, "Holder", Vector2.Zero, new Vector2(200, 200), new Vector2(100, 100));
        var badge = Ui.Create(world, holder, "Badge", Vector2.Zero, new Vector2(10, 20), new Vector2(40, 40));
        var other = Ui.Create(world, holder, "Other", Vector2.Zero, new Vector2(10, 20), new Vector2(40, 40));
        var sway = holder.GameObject.AddComponent<TiltSway>();
        sway.child = badge;
        // This step comes before any turn and shows that an unturned holder leaves the child at
        // its rest position, (10, 20).
        world.Step(1f / 60);
        Assert.Equal(new Vector2(10, 20), badge.AnchoredPosition);

        void Turn(float degrees) => holder.Transform.LocalEulerAngles = new Vector3(0, 0, degrees);
        void Expect(RectTransform rt, float degrees, float units)
        {
            world.Step(1f / 60);
            // At 10 degrees and 1.6 units this gives (10 - 16, 20 - 5) = (-6, 15); at -8 degrees
            // it gives (22.8, 16), lowered as well because the drop uses the absolute turn.
            var want = new Vector2(10 - degrees * units, 20 - MathF.Abs(degrees) * 0.5f);
            Assert.True(Vector2.Distance(want, rt.AnchoredPosition) < 1e-3f, $"{rt.Name} at {rt.AnchoredPosition}, expected {want}");
        }

        Turn(10);
        Expect(badge, 10, 1.6f);
        Expect(badge, 10, 1.6f); // at rest
        // The turn has not changed here, so a sway that acted only on a new angle would leave the
        // badge at (500, 500).
        badge.AnchoredPosition = new Vector2(500, 500);
        Expect(badge, 10, 1.6f);
        Turn(-8);
        Expect(badge, -8, 1.6f);
        sway.unitsPerDegree = 3f;
        Expect(badge, -8, 3f);
        // The new child still stands at its own (10, 20), and has to take up the current turn
        // within one step although the holder does not move.
        sway.child = other;
        Expect(other, -8, 3f);
        Turn(0);
        Expect(other, 0, 3f);
    }
}
