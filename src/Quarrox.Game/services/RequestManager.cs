using System.Globalization;
using Quarrox.Engine.Platform;

namespace Quarrox.Game;

/// <summary>
/// The small client of the publisher's games API: builds its addresses, posts JSON over the platform's HTTP client
/// (in the background; answers come back on the main thread) and fetches the platform's advertising identifier.
/// </summary>
public class RequestManager : BaseManager
{
    /// <summary>The games API's version, the number after the base address's "/v".</summary>
    public const int VERSION = 6;

    public const int PLATFORM_ANDROID = 2;
    public const string CONTENT_TYPE = "application/json";

    private readonly Dictionary<int, Action<string>> _pending = new();
    private int _nextRequest;
    private bool _warned;

    /// <summary>Requests sent with an action and not answered yet.</summary>
    public int PendingCount => _pending.Count;

    private LVConfig Config => lvManager.lvConfig;

    /// <summary>The base address of the games API ("" when none is configured).</summary>
    public string BaseUrl => IsInit() ? Config.ApiBaseUrl ?? "" : "";

    /// <summary>Whether records can go anywhere at all.</summary>
    public bool IsEnabled => BaseUrl.Length > 0;

    protected override void Start()
    {
        if (!IsEnabled) WarnOff();
        World.Services.Device.RequestAdvertisingId(id =>
        {
            if (!IsAlive || string.IsNullOrEmpty(id)) return;
            lvManager.dataManager?.SetAdvertisingId(id);
        });
    }

    private void WarnOff()
    {
        if (_warned) return;
        _warned = true;
        World.Log.Warning("[Request] no ApiBaseUrl in the services configuration: analytics reporting is off");
    }

    /// <summary>The base address, the API version, "/" and <paramref name="path"/>.</summary>
    public string GetUrlEmpty(string path) => BaseUrl + VERSION.ToString(CultureInfo.InvariantCulture) + "/" + path;

    /// <summary>
    /// POSTs <paramref name="data"/> (UTF-8 JSON) to <paramref name="uri"/>. With an <paramref name="action"/> the
    /// request is remembered and the action gets the answer's text once it succeeded; failures are logged. Without one
    /// nothing follows the request. Returns false when nothing was sent (no address configured).
    /// </summary>
    public bool SendPost(string uri, string data, Action<string>? action = null)
    {
        if (!IsEnabled)
        {
            WarnOff();
            return false;
        }
        if (Config.activeLogs == 2) World.Log.Info($"[Request] POST {uri} ({data.Length} characters)");
        if (action == null)
        {
            World.Services.Http.Post(uri, data, CONTENT_TYPE, null);
            return true;
        }
        int id = ++_nextRequest;
        _pending[id] = action;
        World.Services.Http.Post(uri, data, CONTENT_TYPE, result => OnDone(id, uri, result));
        return true;
    }

    private void OnDone(int id, string uri, HttpResult result)
    {
        if (!_pending.Remove(id, out var action) || !IsAlive) return;
        if (result.NetworkError || result.HttpError)
        {
            World.Log.Warning($"[Request] {uri}: {result.Error ?? "failed"}");
            return;
        }
        action(result.Text);
    }

    public string GetDeviceKey() => IsInit() ? Config.deviceKey : World.Services.Device.DeviceId;
    public int GetDevicePlatform() => PLATFORM_ANDROID;
    public string GetGameKey() => IsInit() ? Config.gameLvId : "";
    public string GetGameVersion() => World.Services.Application.Version;
    public string GetGameAbTesting() => IsInit() ? lvManager.abTestingManager?.GetPlayerSample() ?? "" : "";
    public string GetDeviceAdvertisingId() => IsInit() ? lvManager.dataManager?.GetAdvertisingId() ?? "" : "";
}
