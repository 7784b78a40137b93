/*
 * Builds the prefabs and effects of the field: particle bursts, columns, workers and whole maps
 * with their house. Each prefab method works in two stages: the outer body runs once and makes
 * what the instances share, such as materials, meshes and the animator controller, and the
 * delegate runs for each instance and creates its objects. Map takes the finished column prefab
 * and effect templates as arguments, so those must be built before it. Components are wired by
 * setting their fields right after they are added, which is why the parts they point to are mostly
 * created first.
 */
using System.Numerics;
using Quarrox.Engine;
using Quarrox.Engine.Navigation;
using Quarrox.Engine.Physics;
using Quarrox.Engine.Rendering;
using Quarrox.Engine.Scene;
using TerrainComponent = Quarrox.Engine.Terrain.Terrain;

namespace Quarrox.Game;

/// <summary>The game's templates, built from content records the way a scene file would lay them out.</summary>
public static class Templates
{
    public const int CUBE_LAYER = 7;
    public const int WORKER_LAYER = 8;
    /// <summary>
    /// Goes on the Block child that carries the collider, not on the column's root, so a collider
    /// found by this tag is one level below its Cube component.
    /// </summary>
    public const string CUBE_TAG = "Cube";
    public const string HOUSE_TAG = "House";

    /// <summary>The look of a short burst of particles.</summary>
    public sealed record BurstLook(string Name, Color A, Color B, int Count, float Speed, float Size, float Lifetime, float Gravity = 1f);

    /// <summary>
    /// The look that Map gives to its shared emitter; gravity stays at the default of 1.
    /// </summary>
    public static readonly BurstLook Dust = new("FxCubeDestroy", new Color(0.55f, 0.45f, 0.35f), new Color(0.85f, 0.8f, 0.7f), 14, 4f, 0.4f, 0.9f);

    /// <summary>
    /// Sets what the one-shot and the shared emitter have in common; bursts, stop action and
    /// particle cap are left to the callers. Lower bounds are fractions of the look's figures:
    /// Dust, with lifetime 0.9, speed 4 and size 0.4, gives 0.54 to 0.9, 2 to 4 and 0.24 to 0.4.
    /// </summary>
    private static void Configure(ParticleSystem ps, BurstLook look)
    {
        ps.Looping = false;
        ps.Duration = look.Lifetime;
        // No steady stream: particles come only from bursts or explicit emission.
        ps.RateOverTime = 0;
        ps.StartLifetime = new FloatRange(look.Lifetime * 0.6f, look.Lifetime);
        ps.StartSpeed = new FloatRange(look.Speed * 0.5f, look.Speed);
        ps.StartSize = new FloatRange(look.Size * 0.6f, look.Size);
        ps.StartColor = new ColorRange(look.A, look.B);
        ps.ColorOverLifetime = new ColorRange(Color.White, Color.White.WithAlpha(0.2f));
        ps.SizeOverLifetime = new FloatRange(1f, 0.3f);
        ps.GravityModifier = look.Gravity;
        ps.Shape = ParticleShape.Sphere;
        ps.ShapeRadius = 0.3f;
        // Particles stay in the world once emitted, so moving a shared emitter to the next spot
        // doesn't drag along the dust of the last one.
        ps.SimulationSpace = ParticleSimulationSpace.World;
    }

    /// <summary>A short burst of particles that removes itself when done.</summary>
    public static Template Burst(string name, Color a, Color b, int count, float speed, float size, float lifetime, float gravity = 1f) =>
        Burst(new BurstLook(name, a, b, count, speed, size, lifetime, gravity));

    public static Template Burst(BurstLook look)
    {
        return new DelegateTemplate(look.Name, (w, parent) =>
        {
            var go = w.CreateObject(look.Name, parent);
            var ps = go.AddComponent<ParticleSystem>();
            Configure(ps, look);
            ps.AddBurst(0f, look.Count);
            // The object goes with its last particle, so whoever spawns it needs to keep no
            // reference.
            ps.StopAction = ParticleStopAction.Destroy;
            return go;
        });
    }

    /// <summary>
    /// One long-lived emitter that plays the same burst wherever it is asked to: thousands of columns break in a
    /// level, and one system for all their dust costs nothing per break, where an effect object each would.
    /// </summary>
    public static ParticleSystem SharedBurst(World w, Transform parent, BurstLook look, int maxParticles)
    {
        var go = w.CreateObject(look.Name + "Shared", parent);
        var ps = go.AddComponent<ParticleSystem>();
        Configure(ps, look);
        // The emitter stays silent until asked. The look's Count is not applied here, unlike in
        // Burst, so the number of particles is up to whoever plays it.
        ps.PlayOnAwake = false;
        // Bounds what is alive at once over all the places it plays: with 4096 and 14 particles a
        // break, about 292 full bursts.
        ps.MaxParticles = maxParticles;
        return ps;
    }

    /// <summary>A column: the component on the root, the block body (scaled to the height) with its collider.</summary>
    public static Prefab<Cube> Column(Template burst, Material side)
    {
        // One mesh per prefab, so worlds never share a mutable mesh.
        var columnMesh = Mesh.Column();
        // The renderer copies the slots it is given, so one array serves every column.
        var slots = new Material?[] { side, side };
        return new Prefab<Cube>(new DelegateTemplate("Cube", (w, parent) =>
        {
            var root = w.CreateObject("Cube", parent);
            var body = w.CreateObject("Block", root.Transform);
            body.Tag = CUBE_TAG;
            body.Layer = CUBE_LAYER;
            // Made here rather than through the generic AddComponent<T>(), whose new T() goes through the runtime's
            // activator: a map makes three of these per column, thousands in its first frame.
            var rend = body.AddComponent(new MeshRenderer());
            rend.Mesh = columnMesh;
            rend.SharedMaterials = slots;
            var box = body.AddComponent(new BoxCollider());
            // The box spans 0 to 1 above the block's origin, so scaling the block in Y keeps its
            // foot in place: a scale of 3 gives a collider from 0 to 3.
            box.Center = new Vector3(0, 0.5f, 0);
            box.Size = Vector3.One;
            var cube = root.AddComponent(new Cube());
            cube.cube = body;
            cube.rend = rend;
            cube.collider = box;
            // Only the template is stored; no particle object is made with the column.
            cube.destroyParticleSystem = burst;
            return root;
        }));
    }

    /// <summary>A worker of one kind: component and rigidbody on the root, the walking body as the first child.</summary>
    public static Prefab<Character> Worker(WorkerRecord rec, Template fxUpgrade)
    {
        // The name must match a GiftManager.Type member, case included, or Parse throws here, when
        // the prefab is built, rather than at the first spawn.
        var kind = Enum.Parse<GiftManager.Type>(rec.kind);
        var bodyMat = new Material(rec.kind + " body", Color.FromHex(rec.body));
        var headMat = new Material(rec.kind + " head", Color.FromHex(rec.head));
        var toolMat = new Material(rec.kind + " tool", Color.FromHex(rec.toolColor));
        var loadMat = new Material(rec.kind + " load", Color.FromHex(rec.load));
        // Multiplied into each offset and size instead of being set as a transform scale, so the
        // agent and the collider grow with the look. The capsule's centre is half its height,
        // which keeps its foot at the body's origin: at scale 2 it is 2.2 high, centred at 1.1.
        float s = rec.scale;
        var controller = WorkerAnimator();
        return new Prefab<Character>(new DelegateTemplate(rec.kind, (w, parent) =>
        {
            var root = w.CreateObject(rec.kind, parent);
            root.AddComponent<Rigidbody>();
            var body = w.CreateObject("Body", root.Transform);
            body.Layer = WORKER_LAYER;
            var agent = body.AddComponent<NavMeshAgent>();
            agent.Acceleration = 40f;
            agent.AngularSpeed = 720f;
            agent.StoppingDistance = 0f;
            agent.Radius = 0.3f * s;
            var capsule = body.AddComponent<CapsuleCollider>();
            capsule.Radius = 0.3f * s;
            capsule.Height = 1.1f * s;
            capsule.Center = new Vector3(0, 0.55f * s, 0);

            var torso = Part(w, body, "Torso", PrimitiveShape.Capsule, bodyMat, new Vector3(0, 0.45f, 0) * s, new Vector3(0.45f, 0.35f, 0.45f) * s);
            Part(w, body, "Head", PrimitiveShape.Sphere, headMat, new Vector3(0, 1.0f, 0) * s, new Vector3(0.36f) * s);
            // An empty pivot at the shoulder. The tool's parts are its children, placed relative
            // to it, so they follow when the arm moves.
            var arm = w.CreateObject("Arm", body.Transform);
            arm.Transform.LocalPosition = new Vector3(0.28f, 0.65f, 0.1f) * s;
            // A tool name not listed, or null, gets the pick instead of an error.
            switch (rec.tool)
            {
                case "hammer":
                    Part(w, arm, "Handle", PrimitiveShape.Cylinder, toolMat, new Vector3(0, 0.1f, 0.2f) * s, new Vector3(0.06f, 0.25f, 0.06f) * s);
                    Part(w, arm, "Head", PrimitiveShape.Cube, toolMat, new Vector3(0, 0.35f, 0.2f) * s, new Vector3(0.3f, 0.18f, 0.18f) * s);
                    break;
                case "staff":
                    Part(w, arm, "Staff", PrimitiveShape.Cylinder, toolMat, new Vector3(0, 0.15f, 0.15f) * s, new Vector3(0.05f, 0.45f, 0.05f) * s);
                    Part(w, arm, "Gem", PrimitiveShape.Sphere, toolMat, new Vector3(0, 0.62f, 0.15f) * s, new Vector3(0.14f) * s, emissive: true);
                    break;
                case "fist":
                    Part(w, arm, "Fist", PrimitiveShape.Cube, toolMat, new Vector3(0.05f, 0, 0.2f) * s, new Vector3(0.3f) * s);
                    break;
                case "bomb":
                    Part(w, arm, "Bomb", PrimitiveShape.Sphere, toolMat, new Vector3(0, 0.05f, 0.22f) * s, new Vector3(0.28f) * s);
                    break;
                default:
                    Part(w, arm, "Handle", PrimitiveShape.Cylinder, toolMat, new Vector3(0, 0.1f, 0.2f) * s, new Vector3(0.05f, 0.25f, 0.05f) * s);
                    Part(w, arm, "Pick", PrimitiveShape.Cube, toolMat, new Vector3(0, 0.33f, 0.2f) * s, new Vector3(0.42f, 0.07f, 0.07f) * s);
                    break;
            }
            // Held above the head and kept in a variable because the character needs it as
            // fakeResource.
            var load = Part(w, body, "Load", PrimitiveShape.Cube, loadMat, new Vector3(0, 1.45f, 0) * s, new Vector3(0.45f) * s);

            var animator = body.AddComponent<Animator>();
            animator.Controller = controller;
            var pose = body.AddComponent<WorkerPose>();
            pose.animator = animator;
            pose.arm = arm.Transform;
            pose.torso = torso.Transform;

            // Kinds without a class of their own fall to the plain Character. The fields set below
            // belong to the base class, so one set of assignments serves them all.
            var character = kind switch
            {
                GiftManager.Type.Rusher => (Character)root.AddComponent<CharacterRusher>(),
                GiftManager.Type.Big => root.AddComponent<CharacterBig>(),
                GiftManager.Type.Golem => root.AddComponent<CharacterGolem>(),
                GiftManager.Type.Witch => root.AddComponent<CharacterWitch>(),
                GiftManager.Type.Wizard => root.AddComponent<CharacterWizard>(),
                GiftManager.Type.Bomber => root.AddComponent<CharacterBomber>(),
                _ => root.AddComponent<Character>(),
            };
            character.navMeshAgent = agent;
            character.fakeResource = load;
            character.fxUpgrade = fxUpgrade;
            return root;
        }));
    }

    /// <summary>
    /// Idle and Walk follow the A_WALK bool, while the A_MINE trigger cuts in from any state.
    /// </summary>
    private static AnimatorController WorkerAnimator()
    {
        var c = new AnimatorController("Worker");
        c.AddBool(Character.A_WALK);
        c.AddTrigger(Character.A_MINE);
        var idle = c.AddState("Idle", 1f, loop: true);
        var walk = c.AddState("Walk", 0.5f, loop: true);
        var mine = c.AddState("Mine", 0.4f, loop: false);
        c.DefaultState = idle;
        idle.AddTransition(walk).When(Character.A_WALK);
        walk.AddTransition(idle).When(Character.A_WALK, AnimatorConditionMode.IfNot);
        c.AddAnyStateTransition(mine).When(Character.A_MINE);
        // Mine plays to its end and leaves for Walk without a condition. A worker that stands
        // still passes through Walk, whose A_WALK check then takes it to Idle.
        mine.AddTransition(walk).AtExitTime(1f);
        c.Validate();
        return c;
    }

    /// <summary>
    /// Adds a renderer and no collider, so parts are only for show; position and scale are in the
    /// parent's space.
    /// </summary>
    private static GameObject Part(World w, GameObject parent, string name, PrimitiveShape shape, Material m, Vector3 pos, Vector3 scale, bool emissive = false)
    {
        var go = w.CreateObject(name, parent.Transform);
        go.Transform.LocalPosition = pos;
        go.Transform.LocalScale = scale;
        var r = go.AddComponent<MeshRenderer>();
        r.Shape = shape;
        r.SharedMaterial = m;
        // Changes the material passed in, not a copy, so the glow reaches whatever else uses that
        // material. It is 0.6 of the colour: a channel of 0.5 emits 0.3.
        if (emissive) m.Emission = m.Color.WithAlpha(1f) * new Color(0.6f, 0.6f, 0.6f);
        return go;
    }

    /// <summary>A map template from its record: terrain, ground plane, house with its piles, and the field's colours.</summary>
    public static Prefab<Map> Map(string name, MapRecord rec, Prefab<Cube> column, Template coinBurst, Template thunder,
        Template collapse, Template seism)
    {
        var colors = rec.colors.Select((c, i) => new Material($"{name} colour {i}", Color.FromHex(c)) { Texture = "Textures/block" }).ToList();
        var groundMat = new Material(name + " ground", Color.FromHex(rec.ground.color)) { Texture = rec.ground.texture };
        var wallMat = new Material("House wall", Color.FromHex(rec.house.wall));
        var roofMat = new Material("House roof", Color.FromHex(rec.house.roof));
        var doorMat = new Material("House door", Color.FromHex(rec.house.door));
        var pieceMat = new Material("Pile piece", Color.FromHex(rec.house.piece)) { Texture = "Textures/block" };
        // Samples per side, one more than the cells: a resolution of 2 needs 3 x 3 = 9 heights.
        int n = rec.terrain.resolution + 1;
        var heights = new float[n, n];
        // The record stores heights row by row along x: with n = 3, x = 1 and z = 2 read index 7.
        // Too short an array throws here, before any map is spawned.
        for (int z = 0; z < n; z++)
            for (int x = 0; x < n; x++)
                heights[x, z] = rec.terrain.heights[z * n + x];
        // Each colour is keyed by its index, so three colours sit at 0, 1 and 2, and their order
        // in the record matters.
        var gradient = Mesh.HeightGradient(colors.Select((m, i) => ((float)i, m.Color)).ToArray());
        var terrainMesh = Mesh.HeightField(rec.terrain.width, rec.terrain.width, heights, gradient);
        var terrainMat = new Material(name + " terrain", Color.White);

        return new Prefab<Map>(new DelegateTemplate(name, (w, parent) =>
        {
            var root = w.CreateObject(name, parent);
            float half = rec.terrain.width / 2f;

            var area = root.AddComponent<NavigationArea>();
            // The walkable area reaches one unit past the terrain on each side: a width of 20
            // gives -11 to 11.
            area.SetBounds(new Vector2(-half - 1, -half - 1), new Vector2(half + 1, half + 1));

            var terrainGo = w.CreateObject("Terrain", root.Transform);
            // Moves the terrain back by half its width so that it is centred on the map's root.
            terrainGo.Transform.LocalPosition = new Vector3(-half, 0, -half);
            var terrain = terrainGo.AddComponent<TerrainComponent>();
            // The component gets the record's flat array while the mesh was built from the 2D
            // copy; both must describe the same surface.
            terrain.SetHeights(rec.terrain.width, rec.terrain.width, rec.terrain.resolution, rec.terrain.heights);
            var tr = terrainGo.AddComponent<MeshRenderer>();
            tr.Mesh = terrainMesh;
            tr.SharedMaterial = terrainMat;

            var planeGo = w.CreateObject("Plane", root.Transform);
            // Slightly below zero, so it doesn't coincide with terrain lying at height 0.
            planeGo.Transform.LocalPosition = new Vector3(0, -0.02f, 0);
            var pr = planeGo.AddComponent<MeshRenderer>();
            pr.Shape = PrimitiveShape.Plane;
            pr.SharedMaterial = groundMat;
            var plane = planeGo.AddComponent<Plane>();
            plane.rend = pr;

            var house = House(w, root, rec.house, wallMat, roofMat, doorMat, pieceMat, coinBurst);
            var dust = SharedBurst(w, root.Transform, Dust, 4096);

            var map = root.AddComponent<Map>();
            map.terrain = terrain;
            map.pfCube = column;
            map.house = house;
            map.plane = plane;
            // Instances of this prefab are handed the same list and the same materials, so a
            // change made through one map shows in the others.
            map.colors = colors;
            map.fxThunder = thunder;
            map.fxCollapse = collapse;
            map.fxSeism = seism;
            map.columnBurst = dust;
            return root;
        }));
    }

    private static House House(World w, GameObject mapRoot, HouseRecord rec, Material wall, Material roof, Material door, Material piece, Template coinBurst)
    {
        var go = w.CreateObject("House", mapRoot.Transform);
        go.Tag = HOUSE_TAG;
        var box = go.AddComponent<BoxCollider>();
        // Covers 0 to 2.4 in height and 1.5 to each side, a little wider than the walls' 1.3; the
        // roof's ridge and the chimney rise above it.
        box.Center = new Vector3(0, 1.2f, 0);
        box.Size = new Vector3(3f, 2.4f, 3f);

        var visual = w.CreateObject("Building", go.Transform);
        Part(w, visual, "Walls", PrimitiveShape.Cube, wall, new Vector3(0, 1f, 0), new Vector3(2.6f, 2f, 2.6f));
        var roofGo = Part(w, visual, "Roof", PrimitiveShape.Cube, roof, new Vector3(0, 2.35f, 0), new Vector3(2.1f, 2.1f, 2.9f));
        // Turning the square section on its corner makes the gable: half its diagonal is about
        // 1.48, so the ridge is near 3.83 and the lower corner is hidden inside the walls.
        roofGo.Transform.LocalEulerAngles = new Vector3(0, 0, 45);
        // The wall's face is at -1.3, so the door stands out by 0.035 and isn't lost in it.
        Part(w, visual, "Door", PrimitiveShape.Cube, door, new Vector3(0, 0.6f, -1.31f), new Vector3(0.8f, 1.2f, 0.05f));
        Part(w, visual, "Chimney", PrimitiveShape.Cube, wall, new Vector3(0.7f, 3.1f, 0.6f), new Vector3(0.35f, 0.8f, 0.35f));

        // The alternative model: hidden when the house starts.
        var model = w.CreateObject("Model", go.Transform);

        var piles = new List<GameObject>();
        var pilesRoot = w.CreateObject("Piles", go.Transform);
        // One object per pile in the record's order, even for an empty pile, so an index into
        // house.cubes matches the index in rec.piles.
        for (int p = 0; p < rec.piles.Length; p++)
        {
            var pile = w.CreateObject("Pile" + p, pilesRoot.Transform);
            // Each piece needs three numbers, x, y and z; a shorter entry throws when the map is
            // instantiated.
            foreach (var v in rec.piles[p])
                Part(w, pile, "Piece", PrimitiveShape.Cube, piece, new Vector3(v[0], v[1], v[2]), new Vector3(0.5f));
            piles.Add(pile);
        }

        var house = go.AddComponent<House>();
        house.fxCoin = coinBurst;
        house.model = model;
        house.cubes = piles.ToArray();
        return house;
    }
}
