using Quarrox.Engine.Content;

namespace Quarrox.Engine.Platform;

/// <summary>
/// How the local ad network behaves (content/Ads/Network.json): how often a load fills, how long it takes, how often a
/// ready ad still fails to appear, what an impression pays, how long the full-screen ads run, and its inventory.
/// </summary>
public sealed class AdNetworkSettings : IValidatable
{
    /// <summary>Chance (0..1) that a load finds an ad.</summary>
    public float fillRate = 1f;

    /// <summary>Real seconds a load takes before it reports.</summary>
    public float loadSeconds = 1.5f;

    /// <summary>Real seconds between the start of the initialisation and its report.</summary>
    public float initSeconds = 0.3f;

    /// <summary>Chance (0..1) that a ready full-screen ad fails when asked to show.</summary>
    public float displayFailureRate;

    /// <summary>Revenue of one impression, in dollars, per format.</summary>
    public double interstitialRevenue = 0.004;
    public double rewardedRevenue = 0.012;
    public double bannerRevenue = 0.00003;

    /// <summary>Real seconds a rewarded ad runs before its reward is earned.</summary>
    public float rewardedSeconds = 5f;

    /// <summary>Real seconds before an interstitial can be closed.</summary>
    public float interstitialSeconds = 3f;

    /// <summary>Real seconds a banner creative stays before the next one loads.</summary>
    public float bannerRefreshSeconds = 30f;

    /// <summary>What the network reports at initialisation: the consent-dialog state (1: the regulation applies) and the country.</summary>
    public int consentDialogState = 2;
    public string countryCode = "FR";

    /// <summary>The network's own name, reported with every ad.</summary>
    public string networkName = "Quarrox House Ads";

    public AdCreative[] creatives = Array.Empty<AdCreative>();

    public string? Validate()
    {
        if (!(fillRate >= 0 && fillRate <= 1)) return $"fillRate must be between 0 and 1, got {fillRate}";
        if (!(displayFailureRate >= 0 && displayFailureRate <= 1)) return $"displayFailureRate must be between 0 and 1, got {displayFailureRate}";
        foreach (var (name, v) in new[] { ("loadSeconds", loadSeconds), ("initSeconds", initSeconds) })
            if (!(v >= 0 && v <= 600)) return $"{name} must be between 0 and 600 seconds, got {v}";
        foreach (var (name, v) in new[] { ("rewardedSeconds", rewardedSeconds), ("interstitialSeconds", interstitialSeconds), ("bannerRefreshSeconds", bannerRefreshSeconds) })
            if (!(v > 0 && v <= 600)) return $"{name} must be above 0 and at most 600 seconds, got {v}";
        foreach (var (name, v) in new[] { ("interstitialRevenue", interstitialRevenue), ("rewardedRevenue", rewardedRevenue), ("bannerRevenue", bannerRevenue) })
            if (!(v >= 0 && v < 1000)) return $"{name} must be a dollar amount from 0, got {v}";
        if (string.IsNullOrWhiteSpace(countryCode)) return "countryCode must not be empty";
        if (string.IsNullOrWhiteSpace(networkName)) return "networkName must not be empty";
        if (creatives.Length == 0) return "creatives needs at least one creative";
        var ids = new HashSet<string>(StringComparer.Ordinal);
        for (int i = 0; i < creatives.Length; i++)
        {
            var c = creatives[i];
            if (c == null) return $"creatives[{i}] is null";
            if (string.IsNullOrWhiteSpace(c.id)) return $"creatives[{i}].id must not be empty";
            if (!ids.Add(c.id)) return $"creatives[{i}].id '{c.id}' is used twice";
            if (string.IsNullOrWhiteSpace(c.image)) return $"creatives[{i}] ('{c.id}') has no image";
            if (string.IsNullOrWhiteSpace(c.headline)) return $"creatives[{i}] ('{c.id}') has no headline";
            if (c.formats.Length == 0) return $"creatives[{i}] ('{c.id}') names no format";
        }
        foreach (var format in Enum.GetValues<AdFormat>())
            if (!Array.Exists(creatives, c => Array.IndexOf(c.formats, format) >= 0))
                return $"no creative serves the {format} format";
        return null;
    }
}

/// <summary>One ad of the inventory: a picture (a content path), a headline and a line of text, for some formats.</summary>
public sealed class AdCreative
{
    public string id = "";
    public string image = "";
    public string headline = "";
    public string body = "";
    public AdFormat[] formats = Array.Empty<AdFormat>();
}
