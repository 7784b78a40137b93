using System.Globalization;
using Quarrox.Engine.Storage;

namespace Quarrox.Game;

/// <summary>
/// The player's A/B sample: drawn once per installation from the world's seeded random source, every configured
/// sample ("control" included) with the same share, and kept for good.
/// </summary>
public class ABTestingManager : BaseManager
{
    public const string PLAYER_SAMPLE = "LV_PLAYER_SAMPLE";
    public const string CONTROL = "control";

    private readonly Dictionary<string, bool> _results = new(StringComparer.Ordinal);
    private string? _sample;

    private IPreferenceStore Store => World.Services.Preferences;

    private LVConfig Config => lvManager.lvConfig;

    protected override void Start()
    {
        if (Config.ABDebugLog) World.Log.Info("[AB Testing] : " + GetPlayerSample());
    }

    /// <summary>The player's sample, drawn and stored on the first call of the installation.</summary>
    public string GetPlayerSample()
    {
        if (_sample != null) return _sample;
        GenerateSample();
        var sample = GetSample();
        // The forced sample is a developer's switch: honoured by --dev builds only.
        if (World.Services.Application.IsDevelopmentBuild && !string.IsNullOrEmpty(Config.ABForcedSample))
            sample = ConvertSample(Config.ABForcedSample);
        _sample = sample;
        return sample;
    }

    /// <summary>Whether the player is in <paramref name="a"/> (without its version); answered once per name.</summary>
    public bool IsPlayerSample(string a)
    {
        if (_results.TryGetValue(a, out var known)) return known;
        bool result = GetPlayerSample() == ConvertSample(a);
        _results[a] = result;
        return result;
    }

    /// <summary>"3-expo-map" for version 3 and "expo-map"; with <paramref name="allVersion"/>, the trimmed name only.</summary>
    public string ConvertSample(string sample, bool allVersion = false)
    {
        var name = (sample ?? "").Trim();
        return allVersion ? name : Config.ABVersion.ToString(CultureInfo.InvariantCulture) + "-" + name;
    }

    /// <summary>"control" then every configured sample, with their version; empty without samples.</summary>
    public string[] GetABSamples()
    {
        var configured = Config.ABSamples;
        if (configured.Length == 0) return Array.Empty<string>();
        var result = new string[configured.Length + 1];
        result[0] = ConvertSample(CONTROL);
        for (int i = 0; i < configured.Length; i++) result[i + 1] = ConvertSample(configured[i]);
        return result;
    }

    public float GetABPercent()
    {
        int n = GetABSamples().Length;
        return n == 0 ? 0f : 1f / n;
    }

    /// <summary>Draws and stores the sample, unless the installation already has one.</summary>
    public void GenerateSample()
    {
        if (IsSample()) return;
        SetSample(ChooseSample(World.Random.Value));
    }

    /// <summary>The sample a draw <paramref name="r"/> in [0, 1] falls in; "" without samples.</summary>
    public string ChooseSample(float r)
    {
        var samples = GetABSamples();
        if (samples.Length == 0) return "";
        float percent = GetABPercent();
        for (int i = 0; i < samples.Length; i++)
            if (r < percent * (i + 1)) return samples[i];
        // The draw includes 1 (and shares may round just below it): the top end belongs to the last sample.
        return samples[^1];
    }

    public void SetSample(string? sample)
    {
        if (sample == null) Store.DeleteKey(PLAYER_SAMPLE);
        else Store.SetString(PLAYER_SAMPLE, sample);
    }

    public string GetSample() => Store.GetString(PLAYER_SAMPLE, "");

    public bool IsSample() => Store.HasKey(PLAYER_SAMPLE);
}
