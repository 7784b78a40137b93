using System.Globalization;
using Quarrox.Engine.Content;

namespace Quarrox.Game;

/// <summary>
/// Reads every content file the game will ever need, once, before the first frame: the six maps (not only the
/// current level's), the seven workers, the three reward tiers, the upgrade tuning and the services' configuration.
/// A broken map of level 4 is found at start, not an hour into play; every file at fault is named with the setting
/// and what is wrong. Optional assets (textures, sounds, fonts) are not checked here: their loaders fall back.
/// </summary>
public static class ContentCheck
{
    public const string CONFIG_PATH = "Config/LVConfig";
    public const int REWARD_TIERS = 3;

    /// <summary>The activeLogs values that select a log category (0 selects none).</summary>
    public static readonly int[] LogCategories = { 0, 1, 2, 4 };

    /// <summary>Throws one <see cref="ContentException"/> listing every problem found, when there is any.</summary>
    /// <param name="configJson">The text given to replace the services' configuration (--config), checked first.</param>
    /// <param name="configSource">Where that text came from, for its message.</param>
    public static void Run(ContentLibrary content, string? configJson = null, string configSource = "--config")
    {
        // A bad replacement configuration is the caller's own argument: said alone, before the content's faults.
        if (configJson != null) Config(configJson, configSource);
        var problems = Problems(content);
        if (problems.Count == 1) throw problems[0];
        if (problems.Count > 1) throw new ContentException(problems);
    }

    /// <summary>Every problem of the content folder, one per file at fault, in a fixed order.</summary>
    public static IReadOnlyList<ContentException> Problems(ContentLibrary content)
    {
        var problems = new List<ContentException>();
        void Try(Action check)
        {
            try { check(); }
            catch (ContentException e) { problems.Add(e); }
        }

        for (int n = 0; n < ResourcesManager.MAP_COUNT; n++)
        {
            var path = "Maps/Map" + n.ToString(CultureInfo.InvariantCulture);
            Try(() => content.LoadJson<MapRecord>(path));
        }
        foreach (var kind in GameScene.WorkerKinds)
        {
            Try(() =>
            {
                var path = "Workers/" + kind;
                if (content.LoadJson<WorkerRecord>(path).kind != kind)
                    throw new ContentException(path, $"kind must be '{kind}', the kind this file is read for");
            });
        }
        for (int tier = 1; tier <= REWARD_TIERS; tier++) CheckTier(content, tier, Try);
        Try(() => content.LoadJson<ButtonsRecord>("Tuning/Buttons"));
        Try(() => CheckConfig(content.LoadJson<LVConfig>(CONFIG_PATH), CONFIG_PATH));
        foreach (var path in content.List(I18nResourcesManager.FOLDER)) Try(() => I18nResourcesManager.Check(content, path));
        return problems;
    }

    /// <summary>A replacement services configuration (<c>--config</c>): its JSON, its settings and their rules.</summary>
    /// <exception cref="ContentException">The text is no services configuration.</exception>
    public static void Config(string json, string source) => CheckConfig(ContentLibrary.Parse<LVConfig>(json, source), source);

    /// <summary>The services' configuration's own rules.</summary>
    public static void CheckConfig(LVConfig config, string source)
    {
        if (!LogCategories.Contains(config.activeLogs))
            throw new ContentException(source, $"activeLogs must be one of {string.Join(", ", LogCategories)} (none, resources, requests, ad mediation), got {config.activeLogs}");
        if (config.ABVersion < 1) throw new ContentException(source, $"ABVersion must be 1 or more, got {config.ABVersion}");
        if (config.ABSamples == null) throw new ContentException(source, "ABSamples must be a list of sample names, got null");
        for (int i = 0; i < config.ABSamples.Length; i++)
            if (string.IsNullOrWhiteSpace(config.ABSamples[i])) throw new ContentException(source, $"ABSamples[{i}] must name a sample");
        if (config.ABForcedSample == null) throw new ContentException(source, "ABForcedSample must be a sample name, or \"\" for none");
        if (config.ABForcedSample.Length > 0 && !config.ABSamples.Contains(config.ABForcedSample))
            throw new ContentException(source, $"ABForcedSample '{config.ABForcedSample}' is not one of ABSamples ({string.Join(", ", config.ABSamples)}); use \"\" for none");
    }

    // A tier is read as Gift0, Gift1, ... up to the first gap; a file after a gap would never be offered.
    private static void CheckTier(ContentLibrary content, int tier, Action<Action> attempt)
    {
        var folder = "Rewards/" + tier.ToString(CultureInfo.InvariantCulture);
        int count = 0;
        while (content.Exists($"{folder}/Gift{count}")) count++;
        if (count == 0)
        {
            attempt(() => throw new ContentException(folder + "/Gift0", $"file not found: reward tier {tier} needs at least one gift"));
            return;
        }
        for (int n = 0; n < count; n++)
        {
            int id = n;
            attempt(() => CheckGift(content, $"{folder}/Gift{id}", id));
        }
        foreach (var path in content.List(folder))
        {
            var name = path[(path.LastIndexOf('/') + 1)..];
            if (name.StartsWith("Gift", StringComparison.Ordinal) && int.TryParse(name[4..], NumberStyles.None, CultureInfo.InvariantCulture, out var k) && k > count)
                attempt(() => throw new ContentException(path, $"comes after a gap (there is no Gift{count}) and would never be offered"));
        }
    }

    private static void CheckGift(ContentLibrary content, string path, int id)
    {
        var asset = content.LoadJson<GiftAssets>(path);
        var g = asset.gift;
        string? problem =
            asset.id != id ? $"id must be {id}, the number in the file's name, got {asset.id}"
            : string.IsNullOrWhiteSpace(g.name) ? "gift.name must not be empty"
            : g.nbr == 0 ? "gift.nbr must be at least 1: the gift would grant nothing"
            : g.type != GiftManager.Type.Coin && g.nbr > GiftManager.MAX_LEVEL
                ? $"gift.nbr {g.nbr} is more workers than the {GiftManager.MAX_LEVEL} a kind can have"
            : g.type == GiftManager.Type.Bomber ? "gift.type Bomber would grant nothing: no upgrade counts Bomber workers"
            : g.sprite == null || g.character == null ? "gift.sprite and gift.character must be texts (\"\" for none)"
            : g.sprite.Length > 0 && !SafeExists(content, g.sprite) ? $"gift.sprite '{g.sprite}' is not a content file"
            : g.character.Length > 0 && !SafeExists(content, g.character) ? $"gift.character '{g.character}' is not a content file"
            : null;
        if (problem != null) throw new ContentException(path, problem);
    }

    private static bool SafeExists(ContentLibrary content, string path)
    {
        try { return content.Exists(path); }
        catch (ContentException) { return false; }
    }
}
