using System.Text.Json;
using System.Text.Json.Serialization;

namespace Quarrox.Game;

// The session record as the publisher's games API reads it: public fields, written in declaration order, with the
// API's own member names. Changing a name, an order or a type here breaks the collector's side.

/// <summary>The device and build, with the session record.</summary>
public sealed class AppData
{
    public string? device_key;

    /// <summary>2 for Android (1 iOS, 0 none): the API knows no desktop code, and the game plays as its Android build.</summary>
    public int device_platform = RequestManager.PLATFORM_ANDROID;

    public string? device_advertising_id;
    public string? device_model;
    public string? device_os_version;
    public int device_memory_size;
    public int device_processor_count;
    public int device_processor_frequency;
    public string? device_processor_type;
    public string? game_key;
    public string? game_version;
    public string? game_ab_testing;
    public string? sdk_version;
    public SessionData? session;

    private static readonly JsonSerializerOptions Options = new()
    {
        IncludeFields = true,
        DefaultIgnoreCondition = JsonIgnoreCondition.Never,
        // Text reaches the API as it is (a device name with accents stays readable), still escaped where JSON needs it.
        Encoder = System.Text.Encodings.Web.JavaScriptEncoder.UnsafeRelaxedJsonEscaping,
        TypeInfoResolver = AnalyticsJson.Default,
    };

    public string ToJson() => JsonSerializer.Serialize(this, (System.Text.Json.Serialization.Metadata.JsonTypeInfo<AppData>)Options.GetTypeInfo(typeof(AppData)));
}

/// <summary>One play session: from coming to the front to going to the background or quitting.</summary>
public sealed class SessionData
{
    public string? key;
    public bool is_first;
    public int nb_start;
    public int nb_win;
    public int nb_lose;
    public long playtime;
    public int time_load;
    public int time_no_ads;
    public int time_ads;
    public int fps;
    public int fps_no_ads;
    public int fps_ads;
    public string? app_tracking_status;
    public string? push_notif_status;
    public AttributionData? tenjin;
    public string? bundleID;
    public string? mmp;
    public string? mediation;
    public string? installerName;
    public Dictionary<string, int> events = new(StringComparer.Ordinal);
    public List<GameData> games = new();
    public List<AdData> ads_interstitial = new();
    public List<AdData> ads_rewarded = new();
    public List<AdData> ads_banner = new();
}

/// <summary>One level played in the session.</summary>
public sealed class GameData
{
    public const string START = "START";
    public const string WIN = "WIN";
    public const string LOSE = "LOSE";

    public int level;
    public float score;
    public string status = START;
    public long playtime;
}

/// <summary>
/// What the second attribution provider learnt about the install (deferred deep-link data). Every session record
/// points at the same one; it keeps its defaults until such data arrives.
/// </summary>
public sealed class AttributionData
{
    public bool is_init;
    public string? advertising_id;
    public string? ad_network;
    public string? campaign_id;
    public string? campaign_name;
    public string? site_id;
    public string? referrer;
    public string? deferred_deeplink_url;
    public bool clicked_tenjin_link;
    public bool is_first_session;

    /// <summary>Takes each entry of the same name that <paramref name="data"/> holds; the flags are true for "true".</summary>
    public void Apply(IReadOnlyDictionary<string, string> data)
    {
        is_init = true;
        string? Text(string name, string? old) => data.TryGetValue(name, out var v) ? v : old;
        bool Flag(string name, bool old) => data.TryGetValue(name, out var v) ? string.Equals(v?.ToLowerInvariant(), "true", StringComparison.Ordinal) : old;
        advertising_id = Text(nameof(advertising_id), advertising_id);
        ad_network = Text(nameof(ad_network), ad_network);
        campaign_id = Text(nameof(campaign_id), campaign_id);
        campaign_name = Text(nameof(campaign_name), campaign_name);
        site_id = Text(nameof(site_id), site_id);
        referrer = Text(nameof(referrer), referrer);
        deferred_deeplink_url = Text(nameof(deferred_deeplink_url), deferred_deeplink_url);
        clicked_tenjin_link = Flag(nameof(clicked_tenjin_link), clicked_tenjin_link);
        is_first_session = Flag(nameof(is_first_session), is_first_session);
    }
}
