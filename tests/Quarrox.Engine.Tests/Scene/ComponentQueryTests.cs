/*
 * Checks component lookup by type against a plain `is` test over the object's component list.
 * First computes the expected answer by scanning, compares it with GetComponent and GetComponents,
 * and AskEverything repeats that for base, derived, sealed, interface and object queries. One test
 * drives this with random adds and removals in four worlds on parallel tasks; the other pins down
 * which component wins when several match.
 */
using Quarrox.Engine.Scene;

namespace Quarrox.Engine.Tests.Scene;

public class ComponentQueryTests
{
    private interface IMark { }

    private class Base : Component { }

    private class Derived : Base, IMark { }

    private sealed class Leaf : Derived { }

    private sealed class Plain : Component { }

    private sealed class Marked : Component, IMark { }

    /// <summary>
    /// One factory for each concrete kind. Base, Derived and Leaf form an inheritance chain, and
    /// Derived, Leaf and Marked answer to IMark, so one query can match several kinds.
    /// </summary>
    private static readonly Func<Component>[] Makers = [() => new Base(), () => new Derived(), () => new Leaf(), () => new Plain(), () => new Marked()];

    /// <summary>
    /// Fails if either query differs from the scan; otherwise returns the runtime type name of the
    /// match, or "-" when nothing matches. With a Plain and then a Leaf attached, asking for Base
    /// gives "Leaf".
    /// </summary>
    private static string First<T>(GameObject go) where T : class
    {
        T? reference = null;
        foreach (var c in go.Components)
        {
            // Dead components are skipped, so a query has to ignore them even if they are still in
            // the list.
            if (c.IsAlive && c is T t)
            {
                reference = t;
                break;
            }
        }
        var got = go.GetComponent<T>();
        Assert.Same(reference, got);
        var all = new List<T>();
        go.GetComponents(all);
        // Compares order as well as content: GetComponents must list matches in the order in which
        // they were attached.
        Assert.Equal(go.Components.Where(c => c.IsAlive).OfType<T>(), all);
        return got?.GetType().Name ?? "-";
    }

    private static void AskEverything(GameObject go)
    {
        First<Base>(go);
        First<Derived>(go);
        First<Leaf>(go);
        First<Plain>(go);
        First<Marked>(go);
        First<IMark>(go);
        First<Component>(go);
        First<object>(go);
    }

    [Fact]
    public async Task Component_queries_answer_as_a_plain_type_check_does_through_adds_and_removals_in_several_worlds_at_once()
    {
        // Worlds on threads of their own ask at the same time: the per-type answers are shared by the process.
        var runs = Enumerable.Range(0, 4).Select(seed => Task.Run(() =>
        {
            // The seed is the run's index, so each world replays its own fixed sequence whatever
            // the thread timing.
            var rnd = new Random(seed);
            var world = new World();
            var objects = Enumerable.Range(0, 6).Select(i => world.CreateObject("o" + i)).ToArray();
            for (int step = 0; step < 400; step++)
            {
                var go = objects[rnd.Next(objects.Length)];
                // Adds in two cases of three, and also whenever the object is empty, so the
                // removal branch has at least one component to pick from.
                if (rnd.Next(3) > 0 || go.Components.Count == 0) go.AddComponent(Makers[rnd.Next(Makers.Length)]());
                else world.Destroy(go.Components[rnd.Next(go.Components.Count)]);
                // Asked both while a removal waits for the end of the frame and after it.
                AskEverything(go);
                if (step % 3 == 0) world.Step(1f / 60);
                foreach (var o in objects) AskEverything(o);
            }
        })).ToArray();
        await Task.WhenAll(runs);
    }

    [Fact]
    public void A_query_finds_the_first_component_that_is_of_the_kind_not_the_first_of_exactly_that_type()
    {
        var world = new World();
        var go = world.CreateObject("o");
        go.AddComponent(new Plain());
        var leaf = go.AddComponent(new Leaf());
        var derived = go.AddComponent(new Derived());
        Assert.Same(leaf, go.GetComponent<Derived>());
        Assert.Same(leaf, go.GetComponent<IMark>());
        Assert.Null(go.GetComponent<Marked>());
        // With the leaf gone after the step, the next match in order takes over, so an answer
        // remembered from before the removal would fail here.
        world.Destroy(leaf);
        world.Step(1f / 60);
        Assert.Same(derived, go.GetComponent<Base>());
        Assert.Equal("Derived", First<IMark>(go));
    }
}
