namespace Quarrox.Game;

/// <summary>
/// Starts the social platform's SDK when an application id is configured and tells it each time the game is
/// activated; without an id (or without the SDK on this platform) it warns once and stays out of the way.
/// </summary>
public class SocialManager : BaseManager
{
    public bool IsEnabled { get; private set; }

    protected override void Awake()
    {
        base.Awake();
        var appId = lvManager.lvConfig.SocialAppId;
        var sdk = World.Services.Social;
        if (string.IsNullOrWhiteSpace(appId))
        {
            World.Log.Warning("[Social] not initialised: no application id configured");
            return;
        }
        if (sdk == null)
        {
            World.Log.Warning("[Social] not initialised: this platform has no social SDK");
            return;
        }
        IsEnabled = true;
        if (sdk.IsInitialized) sdk.ActivateApp();
        else sdk.Initialize(appId, OnInitialized);
    }

    private void OnInitialized()
    {
        var sdk = World.Services.Social;
        if (sdk != null && sdk.IsInitialized) sdk.ActivateApp();
        else World.Log.Warning("[Social] the SDK failed to start");
    }

    protected override void OnApplicationPause(bool paused)
    {
        if (paused || !IsEnabled) return;
        var sdk = World.Services.Social;
        if (sdk != null && sdk.IsInitialized) sdk.ActivateApp();
    }
}
