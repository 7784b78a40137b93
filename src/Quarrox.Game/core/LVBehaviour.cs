using Quarrox.Engine.Platform;
using Quarrox.Engine.Scene;
using Quarrox.Engine.Time;
using Component = Quarrox.Engine.Scene.Component;

namespace Quarrox.Game;

/// <summary>
/// Base of every game component. Gives each one its world's registry of the scene's singletons
/// (game, data, resources, publisher hub, player, camera), a creation step that fills it by searching the scene,
/// a destruction hook that ignores the application's own teardown, and a few small utilities.
/// </summary>
public abstract class LVBehaviour : Component
{
    public const float REFERENCE_WIDTH = 1248f;
    public const float REFERENCE_HEIGHT = 2688f;

    // The registry: the same six slots for every component of the world.
    private ServiceRegistry? _registry;
    private ServiceRegistry R => _registry ??= ServiceRegistry.Of(World);

    protected bool isQuitting;
    private IKeyboardHandle? _keyboard;
    private Action<string>? _keyboardAction;
    private ScheduledCall? _keyboardPoll;

    public Game game => R.GAME!;
    public DataManager dataManager => R.DATAMANAGER!;
    public ResourcesManager resourcesManager => R.RESOURCESMANAGER!;
    public LVManager lvManager => R.LVMANAGER!;
    public Player player => R.PLAYER!;
    public Cam cam => R.CAM!;

    /// <summary>True when the game, data, resources, player and camera slots all hold a live component.</summary>
    public bool IsInit() => IsRegistryComplete(R);

    private static bool IsRegistryComplete(ServiceRegistry r) =>
        Live(r.GAME) && Live(r.DATAMANAGER) && Live(r.RESOURCESMANAGER) && Live(r.PLAYER) && Live(r.CAM);

    private static bool Live(Component? c) => c != null && c.IsAlive;

    /// <summary>The creation step: refresh the hub slot, then fill the rest of the registry from the scene.</summary>
    protected override void Awake()
    {
        var r = R;
        r.LVMANAGER = LVManager.GetInstance(World);
        if (IsRegistryComplete(r)) return;
        var roots = World.Roots;
        for (int i = 0; i < roots.Count; i++)
        {
            var root = roots[i];
            if (!Live(r.GAME)) r.GAME = root.GetComponentInChildren<Game>(includeInactive: true);
            if (!Live(r.DATAMANAGER)) r.DATAMANAGER = root.GetComponentInChildren<DataManager>(includeInactive: true);
            if (!Live(r.RESOURCESMANAGER)) r.RESOURCESMANAGER = root.GetComponentInChildren<ResourcesManager>(includeInactive: true);
            if (!Live(r.PLAYER)) r.PLAYER = root.GetComponentInChildren<Player>(includeInactive: true);
            if (!Live(r.CAM)) r.CAM = root.GetComponentInChildren<Cam>(includeInactive: true);
            if (IsRegistryComplete(r)) return;
        }
    }

    protected override void OnApplicationQuit() => isQuitting = true;

    protected override void OnDestroy()
    {
        if (!isQuitting) OnDestroyNotQuitting();
    }

    /// <summary>Called on destruction, except when the destruction comes from the application quitting.</summary>
    protected virtual void OnDestroyNotQuitting() { }

    /// <summary>
    /// Runs <paramref name="action"/> once after <paramref name="delay"/> seconds of game time (or real time), never
    /// inside this call. Dies with this component: destroyed or deactivated first, the action never runs.
    /// </summary>
    public void InvokeCallback(float delay, Action action, bool unscaledTime = false) =>
        World.Scheduler.Schedule(this, delay, action, unscaledTime);

    public float ScreenScaleW() => World.Screen.Width / REFERENCE_WIDTH;

    public float ScreenScaleH() => World.Screen.Height / REFERENCE_HEIGHT;

    /// <summary>
    /// Opens the platform's keyboard; once it closes, <paramref name="action"/> gets the text if, and only if, the
    /// player confirmed it.
    /// </summary>
    public void OpenKeyboard(Action<string> action, string text, int keyboardType = 0, bool autocorrection = true,
        bool multiline = false, bool secure = false, bool alert = false, string textPlaceholder = "",
        int characterLimit = 0)
    {
        _keyboardAction = action;
        _keyboardPoll?.Cancel();
        _keyboard = World.Services.Keyboard.Open(new KeyboardRequest(text, keyboardType, autocorrection, multiline,
            secure, alert, textPlaceholder, characterLimit));
        if (_keyboard == null) return;
        // Checked once a frame, in real time so a paused game still takes text.
        _keyboardPoll = World.Scheduler.Schedule(this, 0f, PollKeyboard, realTime: true, interval: 0f);
    }

    private void PollKeyboard()
    {
        var k = _keyboard;
        if (k == null || k.Status == KeyboardStatus.Visible) return;
        _keyboardPoll?.Cancel();
        _keyboardPoll = null;
        _keyboard = null;
        if (k.Status == KeyboardStatus.Done) _keyboardAction?.Invoke(k.Text);
    }

    /// <summary>A sound effect through the publisher services' sound manager (straight to the audio output without one).</summary>
    protected void PlayEffect(string song, float volume = 1f, float pitch = 1f)
    {
        var sounds = lvManager?.soundManager;
        if (sounds != null && sounds.IsAlive) sounds.PlayEffect(song, volume, pitch);
        else World.Audio.PlayOneShot(SoundManager.ClipPath(song), volume, pitch);
    }

    /// <summary>A light haptic tick, at most one per <paramref name="delta"/> seconds.</summary>
    protected void LightImpact(float delta = 0.03f) => lvManager?.vibrationManager?.LightImpact(delta);

    /// <summary>A heavy haptic tick, at most one per <paramref name="delta"/> seconds.</summary>
    protected void HeavyImpact(float delta = 0.03f) => lvManager?.vibrationManager?.HeavyImpact(delta);
}
