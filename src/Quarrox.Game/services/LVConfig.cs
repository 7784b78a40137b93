using System.Text.Json.Serialization;
using Quarrox.Engine.Content;

namespace Quarrox.Game;

/// <summary>
/// The publisher services' configuration (content/Config/LVConfig.json, or the program's --config): ad units,
/// A/B samples, feature switches, consent partners. Each world gets its own copy, because the hub switches the
/// development-only settings off in place.
/// </summary>
public sealed class LVConfig : IValidatable
{
    /// <summary>The services' version reported with analytics.</summary>
    public const string VERSION = "1.30.0";

    /// <summary>A reminder scheduled at every start.</summary>
    public sealed class Notification
    {
        public string key = "";
        public string title = "";
        public string message = "";
        public int minutes;
        public bool repeats;
        public bool optionAlert;
        public bool optionSound;
        public bool optionBadge;
        public int numberBadge;
    }

    /// <summary>A partner whose privacy policy the consent dialog links to.</summary>
    public sealed class Privacy
    {
        public string label = "";

        /// <summary>A web address (http or https) or a file of the content folder ("Privacy/privacy.html#ads").</summary>
        public string link = "";

        public bool display = true;
    }

    /// <summary>The game's key at the publisher.</summary>
    public string gameLvId = "";

    /// <summary>
    /// Where the session records go: the publisher's games API, an http(s) address ending in "/v" (the API version
    /// follows it). Empty: nothing is reported.
    /// </summary>
    public string ApiBaseUrl = "";

    public bool Vibration = true;
    public bool SoundEffect = true;
    public bool SoundMusic = true;
    public Notification[] NotificationsAuto = Array.Empty<Notification>();

    public int ABVersion = 1;

    /// <summary>The sample a development build (--dev) plays in, whatever was drawn; ignored otherwise.</summary>
    public string ABForcedSample = "";

    /// <summary>The samples besides "control"; empty means no A/B test.</summary>
    public string[] ABSamples = Array.Empty<string>();

    public bool ABDebugLog;
    public bool BannerDisplayOnInit;

    /// <summary>Seconds (real time) between two interstitials.</summary>
    public float InterstitialInterval = 30f;

    /// <summary>Extra logging: 1 resource loading, 2 publisher requests, 4 ad mediation; compared by equality.</summary>
    public int activeLogs;

    public string AndroidInterstitial = "";
    public string AndroidRewarded = "";
    public string AndroidBanner = "";

    /// <summary>The first attribution provider reports the events; it wins over the second when both are on.</summary>
    public bool AttributionFirst;

    public bool AttributionSecond;

    /// <summary>The social platform's application id; empty leaves the social platform alone.</summary>
    public string SocialAppId = "";

    /// <summary>The privacy policy: a web address or a file of the content folder.</summary>
    public string DATA_PRIVACY_URL = "";

    /// <summary>The partners listed by the consent dialog.</summary>
    public Privacy[] Privacies = Array.Empty<Privacy>();

    /// <summary>The device's stable identifier, filled in by the hub from the platform (never from the file).</summary>
    [JsonIgnore]
    public string deviceKey { get; internal set; } = "";

    public string? Validate()
    {
        if (ABVersion < 0) return $"ABVersion must be 0 or more, got {ABVersion}";
        if (!float.IsFinite(InterstitialInterval) || InterstitialInterval < 0)
            return $"InterstitialInterval must be a number of seconds, 0 or more, got {InterstitialInterval}";
        var seen = new HashSet<string>(StringComparer.Ordinal) { "control" };
        foreach (var s in ABSamples ?? Array.Empty<string>())
        {
            var name = s?.Trim() ?? "";
            if (name.Length == 0) return "ABSamples holds an empty sample name";
            if (!seen.Add(name)) return $"ABSamples names '{name}' twice (\"control\" is always there)";
        }
        if (ApiProblem(ApiBaseUrl) is { } api) return api;
        foreach (var p in Privacies ?? Array.Empty<Privacy>())
        {
            if (p == null || string.IsNullOrWhiteSpace(p.label)) return "a Privacies entry has no label";
            if (string.IsNullOrWhiteSpace(p.link)) return $"the Privacies entry '{p.label}' has no link";
        }
        foreach (var n in NotificationsAuto ?? Array.Empty<Notification>())
        {
            if (n == null || n.key.Length == 0) return "a NotificationsAuto entry has no key";
            if (n.minutes <= 0) return $"the notification '{n.key}' needs minutes > 0, got {n.minutes}";
        }
        return null;
    }

    /// <summary>Why <paramref name="url"/> cannot be the games API's address, or null when it can (or is empty).</summary>
    public static string? ApiProblem(string? url)
    {
        if (string.IsNullOrEmpty(url)) return null;
        // Checked on the text before anything quotes it: an '@' is where a user name or password would go (an address
        // that does not parse would otherwise be echoed with it), and the address is used as written, so a space or a
        // control character (which the parse would trim away) would end up in every request's path and in the log.
        if (url.Contains('@')) return "ApiBaseUrl must not hold a user name or password (it has an '@')";
        foreach (var ch in url)
            if (char.IsWhiteSpace(ch) || char.IsControl(ch))
                return "ApiBaseUrl must not hold spaces or control characters (at the start, the end or inside)";
        if (!Uri.TryCreate(url, UriKind.Absolute, out var uri) || (uri.Scheme != Uri.UriSchemeHttp && uri.Scheme != Uri.UriSchemeHttps))
            return $"ApiBaseUrl must be an http or https address such as \"http://127.0.0.1:5080/v\", got '{url}'";
        // A password in the address would sit in the clear in every copy of this file and in the log.
        if (uri.UserInfo.Length > 0) return "ApiBaseUrl must not hold a user name or password";
        if (uri.Query.Length > 0 || uri.Fragment.Length > 0) return $"ApiBaseUrl must not hold a query or fragment, got '{url}'";
        // The API version is appended as is: without the "/v" a port or a path would silently run into it.
        if (!uri.AbsolutePath.EndsWith("/v", StringComparison.Ordinal))
            return $"ApiBaseUrl must end in \"/v\" (the API version follows it), got '{url}'";
        return null;
    }

    /// <summary>Parses a configuration text; a malformed or invalid one throws naming <paramref name="source"/>.</summary>
    /// <exception cref="ContentException">The text is not JSON, names an unknown setting or holds a bad value.</exception>
    public static LVConfig Parse(string json, string source)
    {
        LVConfig? config;
        try
        {
            config = System.Text.Json.JsonSerializer.Deserialize(json, ContentLibrary.TypeInfo<LVConfig>());
        }
        catch (System.Text.Json.JsonException e)
        {
            throw new ContentException(source, "not a services configuration: " + e.Message, e);
        }
        if (config == null) throw new ContentException(source, "the configuration is null");
        // An explicit null in the file means "none", not a crash later.
        config.NotificationsAuto ??= Array.Empty<Notification>();
        config.ABSamples ??= Array.Empty<string>();
        config.Privacies ??= Array.Empty<Privacy>();
        config.ABForcedSample ??= "";
        config.gameLvId ??= "";
        config.ApiBaseUrl ??= "";
        config.AndroidInterstitial ??= "";
        config.AndroidRewarded ??= "";
        config.AndroidBanner ??= "";
        config.SocialAppId ??= "";
        config.DATA_PRIVACY_URL ??= "";
        var problem = config.Validate();
        if (problem != null) throw new ContentException(source, problem);
        return config;
    }

    /// <summary>
    /// The configuration of the content folder, parsed afresh (the content cache's copy is shared by every world);
    /// defaults when the file is missing.
    /// </summary>
    public static LVConfig Load(ContentLibrary content, string path = "Config/LVConfig")
    {
        var text = content.LoadText(path);
        return text == null ? new LVConfig() : Parse(text.Text, content.Resolve(path) ?? path);
    }
}
