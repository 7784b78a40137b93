using System.Numerics;
using Quarrox.Engine;
using Quarrox.Engine.Content;
using Quarrox.Engine.Rendering;
using Quarrox.Engine.Scene;

namespace Quarrox.Game;

/// <summary>How to compose the scene (test and demo runs may change the buttons' starting levels).</summary>
public sealed class GameSceneOptions
{
    /// <summary>Button name to the level a fresh save starts at.</summary>
    public IReadOnlyDictionary<string, int>? StartLevels { get; init; }

    /// <summary>JSON text that replaces the services' configuration of the content folder (the program's --config).</summary>
    public string? ConfigJson { get; init; }

    /// <summary>Where <see cref="ConfigJson"/> came from, for messages.</summary>
    public string ConfigSource { get; init; } = "--config";
}

/// <summary>The publisher services' configuration as far as the stand-in hub reads it.</summary>
public sealed class LVConfigRecord
{
    public int activeLogs;
    public int ABVersion = 1;
    public string[] ABSamples = Array.Empty<string>();
    public string ABForcedSample = "";
}

/// <summary>Loads assets of the content folder by path for the resource catalogue.</summary>
public sealed class ContentAssetSource : IAssetSource
{
    private readonly ContentLibrary _content;
    private readonly Func<string, MapRecord, Prefab<Map>> _mapFactory;

    public ContentAssetSource(ContentLibrary content, Func<string, MapRecord, Prefab<Map>> mapFactory)
    {
        _content = content;
        _mapFactory = mapFactory;
    }

    public T? Load<T>(string path) where T : class
    {
        if (!_content.Exists(path)) return null;
        if (typeof(T) == typeof(Prefab<Map>))
        {
            var rec = _content.LoadJson<MapRecord>(path);
            return (T)(object)_mapFactory(path[(path.LastIndexOf('/') + 1)..], rec);
        }
        return _content.LoadJson<T>(path);
    }

    public IReadOnlyList<string> List(string folder) => _content.List(folder);
}

/// <summary>
/// Composes the game scene from content, as a scene file would: the publisher hub first, then the game with its
/// data, catalogue, HUD, menus, player and camera rig. Everything is built before anything wakes.
/// </summary>
public sealed class GameScene
{
    public static readonly string[] WorkerKinds = { "Miner", "Rusher", "Big", "Witch", "Wizard", "Golem", "Bomber" };

    public Game Game { get; private set; } = null!;
    public DataManager Data { get; private set; } = null!;
    public ResourcesManager Resources { get; private set; } = null!;
    public MenuGame Hud { get; private set; } = null!;
    public Player Player { get; private set; } = null!;
    public Cam Cam { get; private set; } = null!;
    public LVManager Hub { get; private set; } = null!;
    public Camera Camera { get; private set; } = null!;
    public World World { get; private set; } = null!;

    /// <exception cref="ContentException">A content file the scene needs is missing or malformed.</exception>
    public static GameScene Build(World world, GameSceneOptions? options = null)
    {
        options ??= new GameSceneOptions();
        var content = world.Content;
        var buttons = content.LoadJson<ButtonsRecord>("Tuning/Buttons");
        var config = options.ConfigJson != null
            ? ParseConfig(options.ConfigJson, options.ConfigSource)
            : content.TryLoadJson<LVConfigRecord>("Config/LVConfig") ?? new LVConfigRecord();
        ContentCheck.CheckConfig(config, options.ConfigJson != null ? options.ConfigSource : ContentCheck.CONFIG_PATH);
        var workers = WorkerKinds.ToDictionary(k => k, k => content.LoadJson<WorkerRecord>("Workers/" + k));

        var scene = new GameScene { World = world };
        var dust = Templates.Burst(Templates.Dust);
        var coin = Templates.Burst("FxCoin", new Color(1f, 0.8f, 0.1f), new Color(1f, 0.95f, 0.4f), 10, 5f, 0.38f, 0.8f, gravity: 1.5f);
        var sparkle = Templates.Burst("FxUpgrade", new Color(0.4f, 0.9f, 1f), new Color(1f, 1f, 1f), 16, 2.5f, 0.25f, 0.9f, gravity: -0.3f);
        var thunder = Templates.Burst("FxThunder", new Color(0.7f, 0.8f, 1f), new Color(1f, 1f, 1f), 24, 7f, 0.3f, 0.5f, gravity: 0f);
        var side = new Material("Column", Color.White) { Texture = "Textures/block" };
        var column = Templates.Column(dust, side);
        Prefab<Map> MapFactory(string name, MapRecord rec) => Templates.Map(name, rec, column, coin, thunder);

        world.Instantiate(new DelegateTemplate("GameScene", (w, _) =>
        {
            // The hub comes first: every component copies its reference when created.
            var hubGo = w.CreateObject("LVManager");
            scene.Hub = hubGo.AddComponent<LVManager>();
            scene.Hub.activeLogs = config.activeLogs;
            scene.Hub.forcedSample = config.ABForcedSample;
            w.CreateObject("AdsManager", hubGo.Transform).AddComponent<AdsManager>();
            w.CreateObject("SoundManager", hubGo.Transform).AddComponent<SoundManager>();
            w.CreateObject("VibrationManager", hubGo.Transform).AddComponent<VibrationManager>();
            var push = w.CreateObject("PushNotificationManager", hubGo.Transform).AddComponent<PushNotificationManager>();

            var gameGo = w.CreateObject("Game");
            var game = gameGo.AddComponent<Game>();
            scene.Game = game;
            game.pushNotificationManager = push;

            var dataGo = w.CreateObject("Data", gameGo.Transform);
            scene.Data = dataGo.AddComponent<DataManager>();
            var res = dataGo.AddComponent<ResourcesManager>();
            scene.Resources = res;
            res.assets = new ContentAssetSource(content, MapFactory);
            res.character = Templates.Worker(workers["Miner"], sparkle);
            res.characterRusher = Templates.Worker(workers["Rusher"], sparkle);
            res.characterBig = Templates.Worker(workers["Big"], sparkle);
            res.characterWitch = Templates.Worker(workers["Witch"], sparkle);
            res.characterWizard = Templates.Worker(workers["Wizard"], sparkle);
            res.characterGolem = Templates.Worker(workers["Golem"], sparkle);
            res.characterBomber = Templates.Worker(workers["Bomber"], sparkle);
            game.rewardManager = dataGo.AddComponent<GiftManager>();

            scene.Hud = BuildHud(w, gameGo, buttons, options);
            game.menuGame = scene.Hud;
            BuildTutorial(w, gameGo);
            var winGo = w.CreateObject("MenuWin", gameGo.Transform);
            game.menuWin = winGo.AddComponent<MenuWin>();
            winGo.SetActive(false);
            game.menuGift = w.CreateObject("MenuGift", gameGo.Transform).AddComponent<MenuGift>();
            game.menuReward = w.CreateObject("MenuRewardTree", gameGo.Transform).AddComponent<MenuRewardTree>();
            game.menuReward.GameObject.SetActive(false);

            scene.Player = w.CreateObject("Player", gameGo.Transform).AddComponent<Player>();
            scene.Cam = BuildCameraRig(w, gameGo, scene);

            var lightGo = w.CreateObject("Sun");
            lightGo.Transform.LocalEulerAngles = new Vector3(55, 35, 0);
            var light = lightGo.AddComponent<Light>();
            light.Color = new Color(1f, 0.97f, 0.9f);
            light.Intensity = 1.05f;
            RenderSettings.Of(w).AmbientColor = new Color(0.46f, 0.5f, 0.58f);
            return gameGo;
        }));
        return scene;
    }

    private static LVConfigRecord ParseConfig(string json, string source) => ContentLibrary.Parse<LVConfigRecord>(json, source);

    /// <summary>The tutorial hand on its own canvas, over the field and under the HUD's panels.</summary>
    private static void BuildTutorial(World w, GameObject gameGo)
    {
        var go = w.CreateObject("FingerTuto", gameGo.Transform);
        var rt = go.AddComponent<Quarrox.Engine.UI.RectTransform>();
        rt.AnchorMin = Vector2.Zero;
        rt.AnchorMax = Vector2.One;
        rt.SizeDelta = Vector2.Zero;
        go.AddComponent<Quarrox.Engine.UI.Canvas>().SortOrder = HudBuilder.HudSortOrder - 1;
        var animator = go.AddComponent<Animator>();
        var controller = new AnimatorController("FingerTuto");
        controller.AddBool(FingerTuto.ACTION);
        var hidden = controller.AddState("Hidden", 1f, loop: true);
        var tap = controller.AddState("Tap", 1f, loop: true);
        controller.DefaultState = hidden;
        hidden.AddTransition(tap).When(FingerTuto.ACTION);
        controller.Validate();
        animator.Controller = controller;
        go.AddComponent<FingerTuto>();
        var hand = Quarrox.Engine.UI.Ui.Create(w, rt, "Hand", new Vector2(0, 0), new Vector2(0, 0), new Vector2(200, 200));
        hand.Pivot = new Vector2(0.2f, 0.1f);
        var image = Quarrox.Engine.UI.Ui.AddImage(hand, Color.White.WithAlpha(0f), "Sprites/Icons/tap");
        image.RaycastTarget = false;
        image.PreserveAspect = true;
        hand.GameObject.SetActive(false);
        var view = go.AddComponent<FingerTutoView>();
        view.animator = animator;
        view.hand = hand;
        view.image = image;
    }

    private static MenuGame BuildHud(World w, GameObject gameGo, ButtonsRecord buttons, GameSceneOptions options) =>
        HudBuilder.Build(w, gameGo, buttons, options);

    private static Cam BuildCameraRig(World w, GameObject gameGo, GameScene scene)
    {
        var rigGo = w.CreateObject("CamRig", gameGo.Transform);
        var rotation = w.CreateObject("Rotation", rigGo.Transform);
        rotation.Transform.LocalEulerAngles = new Vector3(0, 45, 0);
        var zoom = w.CreateObject("Zoom", rotation.Transform);
        var camGo = w.CreateObject("Camera", zoom.Transform);
        camGo.Tag = Camera.MainCameraTag;
        // Back and up from the rig, looking down at the field at about 50 degrees, far enough to see the rings
        // around the house while the workers stay readable.
        camGo.Transform.LocalPosition = new Vector3(0, 21, -17.5f);
        camGo.Transform.LocalEulerAngles = new Vector3(50, 0, 0);
        var camera = camGo.AddComponent<Camera>();
        camera.FieldOfView = 58f;
        camera.NearClip = 0.3f;
        camera.FarClip = 400f;
        camera.BackgroundColor = new Color(0.55f, 0.75f, 0.92f);
        scene.Camera = camera;
        var cam = rigGo.AddComponent<Cam>();
        cam.lvCamera = camera;
        cam.zoom = zoom;
        cam.rotation = rotation;
        return cam;
    }
}
