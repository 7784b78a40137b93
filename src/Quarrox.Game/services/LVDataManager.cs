using System.Globalization;

namespace Quarrox.Game;

/// <summary>
/// The services' own settings and counters (sound, music, vibration, language, consent, ads watched, levels played),
/// stored as key + "1"; the counters' milestones are reported to the attribution providers.
/// </summary>
public class LVDataManager : ADataManager
{
    public const string ADVERTISING_ID = "ADVERTISING_ID";
    public const string VIBRATION = "VIBRATION";
    public const string SOUNDEFFECT = "SOUNDEFFECT";
    public const string SOUNDMUSIC = "SOUNDMUSIC";
    public const string LANGUAGE = "LANGUAGE";
    public const string GDPR_ADS = "GDPR_ADS";
    public const string GDPR_ANALYTICS = "GDPR_ANALYTICS";
    public const string INTERSTITIALS_NB = "INTERSTITIALS_NB";
    public const string REWARDEDS_NB = "REWARDEDS_NB";
    public const string TIMESTAMP = "TIMESTAMP";
    public const string LEVEL_PLAYED = "LEVEL_PLAYED";

    public const int DEFAULT_VIBRATION = 1;
    public const int DEFAULT_SOUNDEFFECT = 1;
    public const int DEFAULT_SOUNDMUSIC = 1;
    public const string DEFAULT_LANGUAGE = "EN";

    public readonly int[] interstitialsWatchedMilestones = { 10, 15, 20 };
    public readonly int[] rewardedsWatchedMilestones = { 2, 5, 7 };
    public readonly int[] levelPlayedMilestones = { 1, 5, 10, 20, 50 };

    public LVDataManager() : base("", 1)
    {
    }

    // Reached through the hub that sits above this store (the managers' own slot is on BaseManager, not here).
    private MmpManager? Mmp => LVManager.GetInstance(World)?.mmpManager;

    protected override void Awake()
    {
        base.Awake();
        // The installation's birth: written once, never moved.
        if (!HasKey(TIMESTAMP)) SetInt(TIMESTAMP, GetTimestamp());
    }

    /// <summary>Unix time in seconds, from the host's clock.</summary>
    public int GetTimestamp() => (int)(World.Services.Clock.GetUtcNow().ToUnixTimeMilliseconds() / 1000);

    /// <summary>Seconds since the installation's first launch.</summary>
    public int GetDiffTimestamp() => GetTimestamp() - GetInt(TIMESTAMP, 0);

    public bool GetVibration() => Setting(VIBRATION, DEFAULT_VIBRATION, ref _vibration);
    public bool GetSoundEffect() => Setting(SOUNDEFFECT, DEFAULT_SOUNDEFFECT, ref _soundEffect);
    public bool GetSoundMusic() => Setting(SOUNDMUSIC, DEFAULT_SOUNDMUSIC, ref _soundMusic);

    // Every sound and vibration asks for its setting: each is read again only after its key changed (a toggle, a
    // deletion, an imported save or another store).
    private struct KeptSetting
    {
        public KeyStamp Stamp;
        public bool On;
    }

    private KeptSetting _vibration, _soundEffect, _soundMusic;

    private bool Setting(string key, int defaultValue, ref KeptSetting kept)
    {
        if (Unchanged(kept.Stamp, key)) return kept.On;
        kept.Stamp = StampOf(key, kept.Stamp);
        kept.On = GetInt(key, defaultValue) == 1;
        return kept.On;
    }

    public void ToggleVibration() => SetInt(VIBRATION, GetVibration() ? 0 : 1);
    public void ToggleSoundEffect() => SetInt(SOUNDEFFECT, GetSoundEffect() ? 0 : 1);
    public void ToggleSoundMusic() => SetInt(SOUNDMUSIC, GetSoundMusic() ? 0 : 1);

    public string GetLanguage() => GetString(LANGUAGE, DEFAULT_LANGUAGE);
    public void SetLanguage(string lang) => SetString(LANGUAGE, lang);
    public bool HasLanguage() => HasKey(LANGUAGE);

    public bool GetGdprAds() => GetBool(GDPR_ADS, true);
    public void SetGdprAds(bool consent) => SetBool(GDPR_ADS, consent);
    public bool GetGdprAnalytics() => GetBool(GDPR_ANALYTICS, true);
    public void SetGdprAnalytics(bool analytics) => SetBool(GDPR_ANALYTICS, analytics);

    public string GetAdvertisingId() => GetString(ADVERTISING_ID, "");
    public void SetAdvertisingId(string id) => SetString(ADVERTISING_ID, id);

    public int GetInterstitialsNb() => GetInt(INTERSTITIALS_NB, 0);
    public int GetRewardedsNb() => GetInt(REWARDEDS_NB, 0);
    public int GetLevelPlayed() => GetInt(LEVEL_PLAYED, 0);

    public void IncrementInterstitialsNb() =>
        CheckMmpEvent(Increment(INTERSTITIALS_NB), interstitialsWatchedMilestones, "_interstitials_watched");

    public void IncrementRewardedsNb() =>
        CheckMmpEvent(Increment(REWARDEDS_NB), rewardedsWatchedMilestones, "_rewardeds_watched");

    public void IncrementLevelPlayed() =>
        CheckMmpEvent(Increment(LEVEL_PLAYED), levelPlayedMilestones, "_level_played");

    private int Increment(string key)
    {
        int value = GetInt(key, 0) + 1;
        SetInt(key, value);
        return value;
    }

    /// <summary>
    /// Sends value + <paramref name="endString"/> when <paramref name="value"/> is one of the milestones. Sent at once,
    /// not queued: only attribution providers already started hear it.
    /// </summary>
    public void CheckMmpEvent(int value, int[] milestones, string endString)
    {
        for (int i = 0; i < milestones.Length; i++)
        {
            if (milestones[i] != value) continue;
            Mmp?.SendEvent(value.ToString(CultureInfo.InvariantCulture) + endString);
            return;
        }
    }
}
