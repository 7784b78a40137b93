/*
 * Builds a small interactive scene in a World and turns touches on it into counted reactions. The
 * constructor stores the world, creates the camera, light, ground, cubes and pebbles, then the UI,
 * and only then registers the gesture recognizer. A short press travels from OnTapGesture to Tap,
 * which ray-casts from the camera, and on to React, which animates the cube that was hit. The
 * button's listener counts clicks on its own path. Both counters end up in the run summary through
 * Fill, while DemoProgress animates the bar independently, from world time alone.
 */
using System.Numerics;
using Quarrox.Desktop.Host;
using Quarrox.Engine;
using Quarrox.Engine.Input;
using Quarrox.Engine.Physics;
using Quarrox.Engine.Rendering;
using Quarrox.Engine.Scene;
using Quarrox.Engine.Tweens;
using Quarrox.Engine.UI;

namespace Quarrox.Desktop.Demo;

/// <summary>
/// The scene shown until the game exists: lit cubes on a ground plane seen from above, a tap on a cube makes it
/// jump, flash and burst; a button counts its clicks. It reports taps and clicks in the run summary.
/// </summary>
public sealed class DemoScene : ISummaryProvider
{
    /// <summary>Layer of the tappable cubes; taps ray-cast against this layer only.</summary>
    public const int CubeLayer = 8;

    /// <summary>A touch shorter than this (game seconds) is a tap; longer is a hold or a pan.</summary>
    public const float TapSeconds = 0.2f;

    /// <summary>
    /// Height is the full height of the cube; Place holds its ground position, with the vector's Y
    /// used as world Z.
    /// </summary>
    private static readonly (Color Color, float Height, Vector2 Place)[] CubeLayout =
    [
        (new Color(0.90f, 0.30f, 0.25f), 1.0f, new(-2.6f, 2.0f)),
        (new Color(0.95f, 0.75f, 0.20f), 2.2f, new(0f, 2.4f)),
        (new Color(0.30f, 0.70f, 0.35f), 1.6f, new(2.6f, 2.0f)),
        (new Color(0.25f, 0.55f, 0.90f), 3.0f, new(-2.6f, -1.0f)),
        (new Color(0.65f, 0.40f, 0.85f), 1.3f, new(0f, -0.6f)),
        (new Color(0.95f, 0.55f, 0.70f), 2.6f, new(2.6f, -1.0f)),
    ];

    private readonly World _world;
    private readonly List<GameObject> _cubes = new();
    /// <summary>
    /// OnTapGesture times a press from Began, so the recognizer must not wait for finger travel: a
    /// distance of 0 lets a still press count.
    /// </summary>
    private readonly PanRecognizer _tap = new() { MinimumDistance = 0 };
    private double _pressTime;

    private DemoScene(World world)
    {
        // Must come first, because BuildScene and BuildUi both create their objects through this
        // field.
        _world = world;
        BuildScene();
        ClicksButton = BuildUi(out var label);
        ClicksLabel = label;
        _tap.StateUpdated += OnTapGesture;
        world.Gestures.Add(_tap);
    }

    public int Taps { get; private set; }
    public int Clicks { get; private set; }
    /// <summary>
    /// Assigned in BuildScene, which the constructor calls, so it is set by the time Create returns
    /// despite the null! initializer.
    /// </summary>
    public Camera Camera { get; private set; } = null!;
    public IReadOnlyList<GameObject> Cubes => _cubes;
    public Button ClicksButton { get; }
    public Text ClicksLabel { get; }

    /// <summary>The cube a tap last hit, or null.</summary>
    public GameObject? LastTapped { get; private set; }

    public static DemoScene Create(World world) => new(world);

    public static ISummaryProvider Build(World world, CommandLineOptions options) => Create(world);

    /// <summary>
    /// Columns carries the number of cubes here, six with the present layout.
    /// </summary>
    public void Fill(RunSummary summary)
    {
        summary.State = "demo";
        summary.Columns = _cubes.Count;
        summary.Extra["taps"] = Taps;
        summary.Extra["clicks"] = Clicks;
    }

    private void BuildScene()
    {
        var camGo = _world.CreateObject("Main Camera");
        camGo.Tag = Camera.MainCameraTag;
        Camera = camGo.AddComponent<Camera>();
        Camera.FieldOfView = 55f;
        Camera.BackgroundColor = new Color(0.55f, 0.70f, 0.85f);
        camGo.Transform.Position = new Vector3(0f, 11f, -9.5f);
        camGo.Transform.LookAt(new Vector3(0f, 0f, 0.8f));

        var sun = _world.CreateObject("Sun");
        var light = sun.AddComponent<Light>();
        light.Color = new Color(1f, 0.96f, 0.88f);
        light.Intensity = 1.0f;
        sun.Transform.Rotation = MathUtil.FromEuler(50f, -35f, 0f);
        _world.RenderSettings.AmbientColor = new Color(0.32f, 0.34f, 0.40f);

        var ground = _world.CreateObject("Ground");
        var groundRenderer = ground.AddComponent<MeshRenderer>();
        groundRenderer.Shape = PrimitiveShape.Plane;
        groundRenderer.SharedMaterial = new Material("Ground", new Color(0.42f, 0.36f, 0.28f));
        ground.Transform.LocalScale = new Vector3(1.4f, 1f, 1.8f);

        for (int i = 0; i < CubeLayout.Length; i++)
        {
            var (color, height, place) = CubeLayout[i];
            var cube = _world.CreateObject($"Cube {i + 1}");
            // Tap masks its ray with 1 << CubeLayer, so a cube left on another layer would be
            // drawn but could not be tapped.
            cube.Layer = CubeLayer;
            var r = cube.AddComponent<MeshRenderer>();
            r.Shape = PrimitiveShape.Cube;
            r.SharedMaterial = new Material($"Cube {i + 1}", color);
            cube.AddComponent<BoxCollider>();
            // Raising the centre by half the height rests the base on y = 0: the cube of height
            // 3.0 sits at y = 1.5.
            cube.Transform.Position = new Vector3(place.X, height / 2f, place.Y);
            cube.Transform.LocalScale = new Vector3(1.6f, height, 1.6f);
            _cubes.Add(cube);
        }

        // A field of pebbles sharing one mesh and one material: one instanced draw for all of them.
        var pebble = new Material("Pebble", new Color(0.60f, 0.58f, 0.55f));
        var pebbles = _world.CreateObject("Pebbles");
        for (int x = 0; x < 12; x++)
        {
            for (int z = 0; z < 4; z++)
            {
                var p = _world.CreateObject($"Pebble {x},{z}", pebbles.Transform);
                var r = p.AddComponent<MeshRenderer>();
                r.Shape = PrimitiveShape.Cube;
                r.SharedMaterial = pebble;
                // Each pebble draws three random values in a fixed order: size, depth offset,
                // turn. A value of 0.5 gives s = 0.35, so the pebble's centre lies at y = 0.175.
                float s = 0.25f + 0.2f * _world.Random.Value;
                // Columns run from x = -5.5 to 5.5 in steps of 1; rows start at z = -4.6 and step
                // 0.9 towards the camera, each pebble shifted a little by the random term.
                p.Transform.Position = new Vector3(-5.5f + x, s / 2f, -4.6f - z * 0.9f + 0.3f * _world.Random.Value);
                p.Transform.LocalScale = new Vector3(s);
                p.Transform.Rotation = MathUtil.FromEuler(0f, 360f * _world.Random.Value, 0f);
            }
        }
    }

    private Button BuildUi(out Text label)
    {
        var canvas = Ui.CreateCanvas(_world, "Demo UI");
        var root = canvas.RectTransform;

        var title = Ui.Create(_world, root, "Title", new Vector2(0.5f, 0f), new Vector2(0f, 90f), new Vector2(1100f, 150f));
        var titleText = title.AddText("Quarrox", 110f, Color.White);
        titleText.Bold = true;
        // Text and images that only decorate are taken out of UI hit testing, so they do not catch
        // touches meant for the cubes or the button.
        titleText.RaycastTarget = false;
        title.GameObject.AddComponent<Shadow>().EffectDistance = new Vector2(4f, 5f);

        var hint = Ui.Create(_world, root, "Hint", new Vector2(0.5f, 0f), new Vector2(0f, 250f), new Vector2(1100f, 90f));
        var hintText = hint.AddText("Tap a cube to make it jump", 56f, new Color(1f, 1f, 1f, 0.9f));
        hintText.RaycastTarget = false;

        var panel = Ui.Create(_world, root, "Panel", new Vector2(0.5f, 1f), new Vector2(0f, -120f), new Vector2(1000f, 420f));
        var panelImage = panel.AddImage(new Color(0.08f, 0.09f, 0.13f, 0.78f));
        panelImage.CornerRadius = 48f;
        panelImage.RaycastTarget = false;

        var bar = Ui.Create(_world, panel, "Progress", new Vector2(0.5f, 0f), new Vector2(0f, 50f), new Vector2(880f, 56f));
        var barBack = bar.AddImage(new Color(1f, 1f, 1f, 0.18f));
        barBack.CornerRadius = 28f;
        barBack.RaycastTarget = false;
        var fill = Ui.CreateStretched(_world, bar, "Fill");
        var fillImage = fill.AddImage(new Color(0.35f, 0.85f, 0.45f));
        // DemoProgress changes only FillAmount, which needs the Filled type to show as a growing
        // bar.
        fillImage.Type = ImageType.Filled;
        fillImage.FillMethod = FillMethod.Horizontal;
        fillImage.CornerRadius = 28f;
        fillImage.RaycastTarget = false;
        fill.GameObject.AddComponent<DemoProgress>().Image = fillImage;

        var button = Ui.CreateButton(_world, panel, "Clicks", new Vector2(0.5f, 1f), new Vector2(0f, -50f), new Vector2(760f, 220f),
            new Color(0.98f, 0.62f, 0.18f), "Clicks: 0", 84f);
        ((Image)button.TargetGraphic!).CornerRadius = 60f;
        label = button.GetComponentInChildren<Text>()!;
        label.Bold = true;
        label.Color = new Color(0.15f, 0.10f, 0.05f);
        // A lambda cannot capture an out parameter, so the listener holds this local reference to
        // the same label.
        var text = label;
        button.OnClick.AddListener(() =>
        {
            Clicks++;
            text.Value = $"Clicks: {Clicks}";
        });
        return button;
    }

    /// <summary>
    /// Began stores the game time and Ended compares against it. The test is strict, so a press of
    /// exactly 0.2 s is not a tap. Distance is not checked: a quick swipe counts as a tap at the
    /// point where it started.
    /// </summary>
    private void OnTapGesture(PanRecognizer pan)
    {
        switch (pan.State)
        {
            case GestureState.Began:
                _pressTime = _world.Time.TimeAsDouble;
                break;
            case GestureState.Ended:
                if (_world.Time.TimeAsDouble - _pressTime < TapSeconds) Tap(pan.StartPoint);
                break;
        }
    }

    /// <summary>A tap at a screen point: the cube under it reacts.</summary>
    public bool Tap(Vector2 screen)
    {
        var ray = Camera.ScreenPointToRay(screen);
        // The mask is 1 << 8 = 256, so only the cube layer is tested, up to 200 units away. A miss
        // returns before the count or LastTapped changes.
        if (!_world.Physics.Raycast(ray, out var hit, 200f, 1 << CubeLayer)) return false;
        Taps++;
        LastTapped = hit.GameObject;
        React(hit.GameObject, hit.Point);
        return true;
    }

    private void React(GameObject cube, Vector3 point)
    {
        var t = cube.Transform;
        var renderer = cube.GetComponent<MeshRenderer>()!;
        // A tap during a jump finishes the old one first, so the cube never drifts from its place.
        _world.Tweens.KillTarget(t, complete: true);
        // The flash is keyed to the renderer and the jump to the transform, so each needs its own
        // call.
        _world.Tweens.KillTarget(renderer, complete: true);
        // The jump ends where it starts, which makes the current position the landing place. It
        // must therefore be read after the old jump has been completed.
        t.TweenJump(t.Position, 1.2f, 1, 0.45f);

        // The base colour is read from SharedMaterial because the flash tints Material; reading
        // the tinted one could make a lighter colour the new base.
        var material = renderer.Material!;
        var baseColor = renderer.SharedMaterial!.Color;
        material.Color = baseColor;
        // Two yoyo loops of 0.12 s go to the light colour and back in 0.24 s. The target is 60% of
        // the way to white: the first cube's 0.90, 0.30, 0.25 becomes 0.96, 0.72, 0.70. Passing
        // the renderer as target is what lets KillTarget find this tween on the next tap.
        _world.Tweens.To(renderer, () => material.Color, c => material.Color = c, Color.Lerp(baseColor, Color.White, 0.6f), 0.12f)
            .SetLoops(2, LoopType.Yoyo);

        var burst = _world.CreateObject("Burst");
        burst.Transform.Position = point;
        var ps = burst.AddComponent<ParticleSystem>();
        ps.Looping = false;
        ps.Duration = 0.2f;
        // With no steady emission, the 28 particles of the burst at time 0 are the only ones.
        ps.RateOverTime = 0f;
        ps.AddBurst(0f, 28);
        ps.Shape = ParticleShape.Sphere;
        ps.ShapeRadius = 0.2f;
        ps.StartLifetime = new FloatRange(0.5f, 0.9f);
        ps.StartSpeed = new FloatRange(2.5f, 5f);
        ps.StartSize = new FloatRange(0.12f, 0.26f);
        ps.StartColor = new ColorRange(baseColor, Color.White);
        ps.ColorOverLifetime = baseColor.WithAlpha(0f);
        ps.SizeOverLifetime = 0.3f;
        ps.GravityModifier = 1f;
        // Every hit creates a new Burst object, so it has to remove itself. That depends on
        // Looping being false, since a looping system would not stop.
        ps.StopAction = ParticleStopAction.Destroy;
    }
}

/// <summary>Fills the demo's progress bar over and over, so filled images show in the window.</summary>
public sealed class DemoProgress : Component
{
    /// <summary>
    /// BuildUi sets this after adding the component; while it is null, Update does nothing.
    /// </summary>
    public Image? Image { get; set; }

    protected override void Update()
    {
        // One sweep takes 4 seconds and then restarts from empty: at 5 s the fill is 5 / 4 % 1 =
        // 0.25. The division and remainder are done in double, so a long run does not make the bar
        // jerky.
        if (Image != null) Image.FillAmount = (float)(World.Time.TimeAsDouble / 4.0 % 1.0);
    }
}
