using System.Numerics;
using Quarrox.Engine;
using Quarrox.Engine.Content;
using Quarrox.Engine.Rendering;
using Quarrox.Engine.Scene;

namespace Quarrox.Game;

/// <summary>
/// Composes the game scene from content, as a scene file would: the publisher hub first, then the game with its
/// data, catalogue, HUD, menus, player and camera rig. Everything is built before anything wakes.
/// </summary>
public sealed class GameScene
{
    /// <summary>The camera's offset from the rig along each axis of the zoom diagonal at step 0.</summary>
    public const float CAMERA_BACK = 17f;

    /// <summary>The downward angle of a view along (1, -1, 1): atan(1 / sqrt 2), in degrees.</summary>
    public const float CAMERA_PITCH = 35.26439f;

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

    /// <summary>The dialog a save file dropped on the window opens.</summary>
    public ImportSaveDialog ImportSave { get; private set; } = null!;

    /// <summary>The keyboard's way to the buttons: Tab, Shift+Tab and Enter.</summary>
    public KeyboardFocus Focus { get; private set; } = null!;

    /// <summary>The HUD and the menus laid out for the window's shape.</summary>
    public WideLayout Layout { get; private set; } = null!;

    /// <exception cref="ContentException">A content file the scene needs is missing or malformed.</exception>
    public static GameScene Build(World world, GameSceneOptions? options = null)
    {
        options ??= new GameSceneOptions();
        var content = world.Content;
        var buttons = content.LoadJson<ButtonsRecord>("Tuning/Buttons");
        var config = options.ConfigJson != null
            ? LVConfig.Parse(options.ConfigJson, options.ConfigSource)
            : LVConfig.Load(content);
        ContentCheck.CheckConfig(config, options.ConfigJson != null ? options.ConfigSource : ContentCheck.CONFIG_PATH);
        var workers = WorkerKinds.ToDictionary(k => k, k => content.LoadJson<WorkerRecord>("Workers/" + k));

        var scene = new GameScene { World = world };
        var dust = Templates.Burst(Templates.Dust);
        var coin = Templates.Burst("FxCoin", new Color(1f, 0.8f, 0.1f), new Color(1f, 0.95f, 0.4f), 10, 5f, 0.38f, 0.8f, gravity: 1.5f);
        var sparkle = Templates.Burst("FxUpgrade", new Color(0.4f, 0.9f, 1f), new Color(1f, 1f, 1f), 16, 2.5f, 0.25f, 0.9f, gravity: -0.3f);
        var thunder = EffectTemplates.Thunder();
        var collapse = EffectTemplates.Collapse();
        var seism = EffectTemplates.Seism();
        var side = new Material("Column", Color.White) { Texture = "Textures/block" };
        var column = Templates.Column(dust, side);
        Prefab<Map> MapFactory(string name, MapRecord rec) => Templates.Map(name, rec, column, coin, thunder, collapse, seism);

        world.Instantiate(new DelegateTemplate("GameScene", (w, _) =>
        {
            // The hub comes first: every component copies its reference when created.
            var hubGo = w.CreateObject("LVManager");
            scene.Hub = hubGo.AddComponent<LVManager>();
            scene.Hub.lvConfig = config;
            w.CreateObject("LVDataManager", hubGo.Transform).AddComponent<LVDataManager>();
            SettingsPanelBuilder.BuildLanguages(w, hubGo.Transform);
            w.CreateObject("ABTestingManager", hubGo.Transform).AddComponent<ABTestingManager>();
            // The attribution fan-out picks its provider when created, so it comes before the ads, which start it.
            BuildMmp(w, hubGo);
            AdsBuilder.Build(w, hubGo);
            w.CreateObject("AnalyticsManager", hubGo.Transform).AddComponent<AnalyticsManager>();
            w.CreateObject("RequestManager", hubGo.Transform).AddComponent<RequestManager>();
            w.CreateObject("SocialManager", hubGo.Transform).AddComponent<SocialManager>();
            GdprBuilder.Build(w, hubGo.Transform);
            NoInternetBuilder.Build(w, hubGo.Transform);
            SettingsPanelBuilder.Build(w, hubGo.Transform);
            w.CreateObject("SoundManager", hubGo.Transform).AddComponent<SoundManager>().musicOnStart = "Theme";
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
            StorageNotice.Create(w, scene.Hud.GetComponent<Quarrox.Engine.UI.RectTransform>()!);
            FeedbackBuilder.Build(w, gameGo, scene.Hud.GetComponent<Quarrox.Engine.UI.RectTransform>()!);
            BuildTutorial(w, gameGo);
            game.menuWin = WinMenuBuilder.Build(w, gameGo);
            game.menuGift = GiftMenuBuilder.Build(w, gameGo);
            scene.ImportSave = ImportSaveBuilder.Build(w, gameGo.Transform);
            scene.Hud.importSaveDialog = scene.ImportSave;
            scene.Focus = KeyboardFocus.Create(w, gameGo.Transform);

            scene.Player = w.CreateObject("Player", gameGo.Transform).AddComponent<Player>();
            scene.Cam = BuildCameraRig(w, gameGo, scene);
            if (options.CubeCounter) game.thanksButton = CubeCounterBuilder.Build(w, gameGo, scene.Cam.Transform);
            scene.Layout = WideLayout.Attach(w, gameGo, hubGo, scene.Hud, scene.Cam);

            var lightGo = w.CreateObject("Sun");
            lightGo.Transform.LocalEulerAngles = new Vector3(55, 35, 0);
            var light = lightGo.AddComponent<Light>();
            light.Color = new Color(1f, 0.97f, 0.9f);
            light.Intensity = 1.05f;
            w.RenderSettings.AmbientColor = new Color(0.46f, 0.5f, 0.58f);
            return gameGo;
        }));
        SaveImport.Of(world).Register(scene, options);
        return scene;
    }

    /// <summary>The attribution fan-out and its two providers, which stay switched off until ads start them.</summary>
    private static void BuildMmp(World w, GameObject hubGo)
    {
        var mmp = w.CreateObject("MmpManager", hubGo.Transform).AddComponent<MmpManager>();
        var first = w.CreateObject("FirstAttribution", mmp.Transform);
        var second = w.CreateObject("SecondAttribution", mmp.Transform);
        mmp.firstProvider = first.AddComponent<AttributionProvider>();
        mmp.secondProvider = second.AddComponent<AttributionProvider>();
        first.SetActive(false);
        second.SetActive(false);
    }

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
        // The slide directions: the view's own right and forward, level with the ground.
        var rotation = w.CreateObject("Rotation", rigGo.Transform);
        rotation.Transform.LocalEulerAngles = new Vector3(0, 45, 0);
        // The zoom carrier steps back along the rig's diagonal (-1, 1, -1). The camera sits on that diagonal and looks
        // along it at the rig's origin, so every step moves it straight back along its view: the house under the rig
        // stays where it is on screen while more of the field comes into view.
        var zoom = w.CreateObject("Zoom", rigGo.Transform);
        var camGo = w.CreateObject("Camera", zoom.Transform);
        camGo.Tag = Camera.MainCameraTag;
        // Close enough at step 0 to read the workers, far enough to see the free centre around the house whole.
        camGo.Transform.LocalPosition = new Vector3(-CAMERA_BACK, CAMERA_BACK, -CAMERA_BACK);
        camGo.Transform.LocalEulerAngles = new Vector3(CAMERA_PITCH, 45, 0);
        var camera = camGo.AddComponent<Camera>();
        camera.FieldOfView = Cam.PORTRAIT_FIELD_OF_VIEW;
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
