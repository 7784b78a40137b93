using System.Numerics;
using Quarrox.Engine;
using Quarrox.Engine.Rendering;
using Quarrox.Engine.Scene;

namespace Quarrox.Game;

/// <summary>
/// The map bonuses' effects: a lightning bolt that strikes a column, a collapse of blocks off a column's top, and a
/// tremor that runs along the ground. Each is built from shared materials; the collapse and the tremor remove
/// themselves once their particles are done, the bolt goes back to the map's pool when its time is up.
/// </summary>
public static class EffectTemplates
{
    public const float BOLT_TOP = 24f;
    public const int BOLT_SEGMENTS = 6;
    public const float BOLT_WIDTH = 0.36f;

    private static readonly Templates.BurstLook Sparks =
        new("Sparks", new Color(0.75f, 0.88f, 1f), new Color(1f, 1f, 1f), 26, 7f, 0.28f, 0.45f, Gravity: 1.2f);

    private static readonly Templates.BurstLook Debris =
        new("Debris", new Color(0.52f, 0.46f, 0.4f), new Color(0.82f, 0.76f, 0.66f), 18, 4.5f, 0.45f, 1.1f, Gravity: 2.4f);

    private static readonly Templates.BurstLook CollapseDust =
        new("FxCollapse", new Color(0.78f, 0.74f, 0.68f), new Color(0.95f, 0.93f, 0.88f), 14, 1.6f, 0.8f, 1.3f, Gravity: -0.1f);

    private static readonly Templates.BurstLook SeismDust =
        new("FxSeism", new Color(0.5f, 0.38f, 0.26f), new Color(0.78f, 0.66f, 0.5f), 30, 5.5f, 0.42f, 0.9f, Gravity: 0.8f);

    private static readonly Templates.BurstLook Rocks =
        new("Rocks", new Color(0.4f, 0.33f, 0.26f), new Color(0.6f, 0.52f, 0.42f), 8, 5f, 0.35f, 0.8f, Gravity: 2.5f);

    /// <summary>Lightning from high above down to the column's foot, with a glow and sparks where it strikes.</summary>
    public static Template Thunder()
    {
        var core = new Material("Bolt core", new Color(0.92f, 0.96f, 1f)) { Unlit = true };
        var halo = new Material("Bolt halo", new Color(0.55f, 0.72f, 1f, 0.45f)) { Unlit = true, Transparent = true };
        var glowMat = new Material("Bolt glow", new Color(0.7f, 0.82f, 1f, 0.55f)) { Unlit = true, Transparent = true };
        return new DelegateTemplate("FxThunder", (w, parent) =>
        {
            var root = w.CreateObject("FxThunder", parent);
            var bolt = w.CreateObject("Bolt", root.Transform);
            var segments = new Transform[2 * BOLT_SEGMENTS];
            for (int i = 1; i <= BOLT_SEGMENTS; i++)
            {
                segments[2 * i - 2] = Segment(w, bolt.Transform, "Core" + i, core);
                segments[2 * i - 1] = Segment(w, bolt.Transform, "Halo" + i, halo);
            }
            PlaceSegments(w, segments);
            var impact = w.CreateObject("Impact", root.Transform);
            var glow = w.CreateObject("Glow", impact.Transform);
            var gr = glow.AddComponent<MeshRenderer>();
            gr.Shape = PrimitiveShape.Sphere;
            gr.SharedMaterial = glowMat;
            glow.Transform.LocalScale = Vector3.Zero;
            var sparks = w.Instantiate(Templates.Burst(Sparks), impact.Transform).GetComponent<ParticleSystem>()!;
            sparks.StopAction = ParticleStopAction.None;
            var motion = root.AddComponent<ThunderBolt>();
            motion.segments = segments;
            motion.sparks = sparks;
            motion.bolt = bolt;
            motion.glow = glow.Transform;
            motion.impact = impact.Transform;
            return root;
        });
    }

    /// <summary>Blocks breaking off a column's top: falling chunks in a puff of dust.</summary>
    public static Template Collapse() => new DelegateTemplate("FxCollapse", (w, parent) =>
    {
        var root = w.Instantiate(Templates.Burst(CollapseDust), parent);
        var debris = w.Instantiate(Templates.Burst(Debris), root.Transform);
        var ps = debris.GetComponent<ParticleSystem>()!;
        ps.ShapeRadius = 0.5f;
        // The dust on the root lasts longest and takes the chunks with it when it goes.
        ps.StopAction = ParticleStopAction.None;
        return root;
    });

    /// <summary>A tremor at a column's foot: a ring spreading over the ground, dust thrown sideways and a few rocks.</summary>
    public static Template Seism()
    {
        return new DelegateTemplate("FxSeism", (w, parent) =>
        {
            var root = w.Instantiate(Templates.Burst(SeismDust), parent);
            // The template's own rotation turns the emitter's axis (+Z) up, so the wide cone throws the dust out
            // along the ground; the children undo it where they need the world's up.
            root.Transform.LocalEulerAngles = new Vector3(-90, 0, 0);
            var dust = root.GetComponent<ParticleSystem>()!;
            dust.Shape = ParticleShape.Cone;
            dust.ConeAngle = 80f;
            dust.ShapeRadius = 0.6f;
            var rocks = w.Instantiate(Templates.Burst(Rocks), root.Transform);
            rocks.Transform.LocalPosition = new Vector3(0, 0, 0.3f);
            rocks.GetComponent<ParticleSystem>()!.StopAction = ParticleStopAction.None;
            var ring = w.CreateObject("Ring", root.Transform);
            ring.Transform.LocalPosition = new Vector3(0, 0, 0.05f);
            ring.Transform.LocalEulerAngles = new Vector3(90, 0, 0);
            var rr = ring.AddComponent<MeshRenderer>();
            rr.Shape = PrimitiveShape.Cylinder;
            // Its own material: each ring fades on its own.
            rr.SharedMaterial = new Material("Seism ring", new Color(0.55f, 0.42f, 0.28f, 0.55f)) { Unlit = true, Transparent = true };
            var shock = ring.AddComponent<ShockRing>();
            shock.rend = rr;
            return root;
        });
    }

    private static Transform Segment(World w, Transform parent, string name, Material m)
    {
        var go = w.CreateObject(name, parent);
        var r = go.AddComponent<MeshRenderer>();
        r.Shape = PrimitiveShape.Cube;
        r.SharedMaterial = m;
        return go.Transform;
    }

    /// <summary>
    /// Lays a bolt's segments (each core followed by its halo) along a fresh zigzag from high above down to the foot,
    /// drawn from the world's seeded source, so a wave of bolts never looks stamped.
    /// </summary>
    internal static void PlaceSegments(World w, Transform[] segments)
    {
        var from = new Vector3(0, BOLT_TOP, 0);
        for (int i = 1; i <= BOLT_SEGMENTS; i++)
        {
            float y = BOLT_TOP * (1f - i / (float)BOLT_SEGMENTS);
            var to = i == BOLT_SEGMENTS
                ? Vector3.Zero
                : new Vector3(w.Random.Range(-1.1f, 1.1f), y, w.Random.Range(-1.1f, 1.1f));
            Place(segments[2 * i - 2], from, to, BOLT_WIDTH);
            Place(segments[2 * i - 1], from, to, BOLT_WIDTH * 3f);
            from = to;
        }
    }

    private static void Place(Transform t, Vector3 from, Vector3 to, float width)
    {
        var d = to - from;
        float len = d.Length();
        t.LocalPosition = (from + to) * 0.5f;
        t.LocalRotation = FromUp(d / len);
        t.LocalScale = new Vector3(width, len, width);
    }

    /// <summary>The rotation that turns +Y onto <paramref name="dir"/> (a unit vector).</summary>
    private static Quaternion FromUp(Vector3 dir)
    {
        float dot = Vector3.Dot(Vector3.UnitY, dir);
        if (dot > 0.99999f) return Quaternion.Identity;
        if (dot < -0.99999f) return Quaternion.CreateFromAxisAngle(Vector3.UnitX, MathF.PI);
        var axis = Vector3.Normalize(Vector3.Cross(Vector3.UnitY, dir));
        return Quaternion.CreateFromAxisAngle(axis, MathF.Acos(dot));
    }
}
