namespace Quarrox.Engine.Platform;

public enum AdFormat
{
    Interstitial,
    Rewarded,
    Banner,
}

/// <summary>What the mediation reports with an ad's revenue.</summary>
public sealed record AdInfo(
    string AdUnitId,
    AdFormat Format,
    double Revenue,
    string NetworkName,
    string NetworkPlacement,
    string Placement,
    string CreativeId);

/// <summary>Configuration the mediation delivers once initialised.</summary>
public sealed record MediationConfiguration(int ConsentDialogState, string CountryCode);

/// <summary>
/// An advertising mediation SDK: interstitial, rewarded and banner formats, each loaded, checked and shown by ad unit,
/// with callbacks. Callbacks arrive on the main thread.
/// </summary>
public interface IAdMediation
{
    void SetSdkKey(string key);
    void SetUserId(string userId);
    void SetVerboseLogging(bool on);
    void SetHasUserConsent(bool consent);
    void SetIsAgeRestrictedUser(bool restricted);
    void Initialize(Action<MediationConfiguration> initialized);
    bool IsInitialized { get; }

    void Load(AdFormat format, string adUnitId);
    bool IsReady(AdFormat format, string adUnitId);
    void Show(AdFormat format, string adUnitId, string? placement = null);

    void CreateBanner(string adUnitId, string position, string placement);
    void ShowBanner(string adUnitId);
    void HideBanner(string adUnitId);
    void ShowDebugger();

    event Action<AdFormat, AdInfo>? Loaded;
    event Action<AdFormat, string, string>? LoadFailed;
    event Action<AdFormat, AdInfo>? Displayed;
    event Action<AdFormat, AdInfo, string>? DisplayFailed;
    event Action<AdFormat, AdInfo>? Clicked;
    event Action<AdFormat, AdInfo>? Hidden;
    event Action<AdFormat, AdInfo>? RevenuePaid;
    event Action<AdInfo>? RewardReceived;
}

/// <summary>An attribution provider: it is started once and then receives named events.</summary>
public interface IAttribution
{
    string Name { get; }
    void Initialize();
    bool IsInitialized { get; }
    void TrackEvent(string name);
    void TrackRevenue(double revenue, string currency, string network, string adUnit, string placement);
}

/// <summary>The social-platform SDK: started once, then told the application was activated.</summary>
public interface ISocialSdk
{
    bool IsInitialized { get; }
    void Initialize(string applicationId, Action onInitialized);
    void ActivateApp();
}
