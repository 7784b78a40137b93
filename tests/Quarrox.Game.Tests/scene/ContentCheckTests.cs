/*
 * Checks that the content validator accepts the repository's files and describes each kind of
 * damage in words a person can act on. Most tests take the real files, change one setting or
 * remove one file in memory, and pass the result to ContentCheck.Problems. Edited and Set make the
 * change, and ProblemsWith or ProblemsWithout builds the library around it. Because the rest of
 * the content is valid, a single expected problem also proves that one mistake causes no follow-up
 * messages. ContentCheck.Run is tested separately, as it throws one exception that carries the
 * whole list.
 */
using System.Text.Json.Nodes;
using Quarrox.Engine.Content;
using Quarrox.Game.Tests.Support;

namespace Quarrox.Game.Tests.Scene;

public class ContentCheckTests
{
    /// <summary>
    /// Edits start from the files on disk under the repository root, so they follow the shipped
    /// content as it changes.
    /// </summary>
    private static readonly string Root = Path.Combine(GameFixture.RepoRoot(), "content");

    /// <summary>A content file of the repository with one setting changed (a JSON path such as "buttons[6].max").</summary>
    private static (string Path, string Text) Edited(string file, string setting, JsonNode? value) =>
        Edited(file, (setting, value));

    /// <summary>A content file of the repository with several settings changed, in order.</summary>
    private static (string Path, string Text) Edited(string file, params (string Setting, JsonNode? Value)[] edits)
    {
        // The file is parsed anew for each call and only the edited text is returned, so nothing
        // is written back and no test sees another's change.
        var doc = JsonNode.Parse(File.ReadAllText(Path.Combine(Root, file)))!;
        foreach (var (setting, value) in edits) Set(doc, setting, value);
        return (file, doc.ToJsonString());
    }

    /// <summary>
    /// Walks the path and assigns at its last part. For "house.piles[1]" it steps into house, takes
    /// the list piles and replaces element 1. A last name that does not exist is added, which is
    /// how "buttons[0].maxx" creates an unknown setting; a missing name earlier in the path fails
    /// instead.
    /// </summary>
    private static void Set(JsonNode doc, string setting, JsonNode? value)
    {
        var parts = setting.Split('.');
        JsonNode node = doc;
        for (int i = 0; i < parts.Length; i++)
        {
            var (name, index) = Split(parts[i]);
            bool last = i == parts.Length - 1;
            if (index is { } k)
            {
                // An indexed part takes two steps, first to the list by name and then to its
                // element, and only the second may be the assignment.
                node = node[name]!;
                if (last) node[k] = value;
                else node = node[k]!;
            }
            else if (last) node[name] = value;
            else node = node[name]!;
        }
    }

    /// <summary>
    /// Separates a name from its index: "buttons[6]" has its bracket at 7, giving "buttons" and 6,
    /// while "max" gives no index. One index per part is supported, since "piles[1][0]" would hand
    /// "1][0" to int.Parse.
    /// </summary>
    private static (string Name, int? Index) Split(string part)
    {
        int b = part.IndexOf('[');
        return b < 0 ? (part, null) : (part[..b], int.Parse(part[(b + 1)..^1]));
    }

    /// <summary>
    /// Lays the given texts over the repository's files and checks the complete library, so rules
    /// that span several files run too.
    /// </summary>
    private static IReadOnlyList<ContentException> ProblemsWith(params (string Path, string Text)[] files) =>
        ContentCheck.Problems(new ContentLibrary(GameFixture.ContentFiles(null, files)));

    private static IReadOnlyList<ContentException> ProblemsWithout(string file)
    {
        var files = GameFixture.ContentFiles();
        // Guards against a mistyped name: removing nothing would leave valid content and a
        // misleading failure later.
        Assert.True(files.Remove(file), file);
        return ContentCheck.Problems(new ContentLibrary(files));
    }

    [Fact]
    public void The_repository_content_passes()
    {
        Assert.Empty(ContentCheck.Problems(GameFixture.Content));
        // Run throws when there are problems, so returning at all is the assertion here.
        ContentCheck.Run(GameFixture.Content);
    }

    // Values that used to pass or read as the serializer's type names: each now names the file, the setting and the
    // problem a person can act on, and never a .NET type.
    public static TheoryData<string, string, string, string> BadValues => new()
    {
        // index 6 is bbWorkersSpawn (falling from 2 by 0.1 to 0.3), 0 is bbWorkersNb, 9 is bbWorkersPower (Exp)
        { "Tuning/Buttons.json", "buttons[0].max", "-1", "max must not be negative, got -1" },
        { "Tuning/Buttons.json", "buttons[0].max", "2.5", "max 2.5 is below the second level's value 3: the upgrade could never be bought" },
        { "Tuning/Buttons.json", "buttons[6].max", "1.95", "max 1.95 is above the second level's value 1.9" },
        { "Tuning/Buttons.json", "buttons[0].step", "0", "step must not be 0: every level would buy nothing" },
        { "Tuning/Buttons.json", "buttons[0].field", "\"workers\"", "button 'bbWorkersNb': field 'workers' is not this upgrade's save key 'workers-nb'" },
        { "Tuning/Buttons.json", "buttons[0].maxx", "5", "unknown setting 'maxx' in buttons[0] (known: coins, displayValue," },
        { "Tuning/Buttons.json", "buttons[0].coins", "-5", "buttons[0].coins must not be negative, got -5" },
        { "Tuning/Buttons.json", "buttons[0].coins", "\"lots\"", "buttons[0].coins must be a whole number, 0 or more, got \"lots\"" },
        { "Tuning/Buttons.json", "buttons[0].start", "\"2\"", "buttons[0].start must be a number, got \"2\"" },
        { "Tuning/Buttons.json", "buttons[0].name", "null", "buttons[0].name must be a text in quotes, got null" },
        { "Maps/Map3.json", "terrain.resolution", "100000", "terrain.resolution must be from 1 to 1024, got 100000" },
        { "Maps/Map3.json", "terrain.resolution", "1e12", "terrain.resolution must be a whole number, got 1e12" },
        { "Maps/Map3.json", "terrain.resolution", "99999999999", "terrain.resolution = 99999999999 is out of range" },
        { "Maps/Map5.json", "terrain.width", "10", "terrain.width must be from 70 (the largest field) to 10000, got 10" },
        { "Maps/Map1.json", "terrain.heights", "[1, 2]", "terrain.heights must hold 5041 values for resolution 70, got 2" },
        { "Maps/Map2.json", "house.piles[1]", "[]", "house.piles[1] needs at least one piece" },
        { "Maps/Map4.json", "colors[2]", "\"green\"", "colors[2] 'green' is not a colour like #RRGGBB" },
        { "Maps/Map4.json", "colors[1]", "5", "colors[1] must be a text in quotes, got 5" },
        { "Maps/Map0.json", "terrain.heights[7]", "\"high\"", "terrain.heights[7] must be a number, got \"high\"" },
        { "Maps/Map2.json", "house.piles[1]", "[[0, 0, \"x\"]]", "house.piles[1][0][2] must be a number, got \"x\"" },
        { "Workers/Bomber.json", "tool", "\"sword\"", "tool 'sword' is not one of pickaxe, hammer, staff, fist, bomb" },
        { "Workers/Bomber.json", "kind", "\"Golem\"", "kind must be 'Bomber', the kind this file is read for" },
        { "Rewards/2/Gift1.json", "gift.type", "\"Dragon\"", "gift.type must be one of Witch, Wizard, Golem, Bomber, Miner, Rusher, Big, Coin, got \"Dragon\"" },
        { "Rewards/2/Gift1.json", "gift.type", "3", "gift.type must be one of" },
        { "Rewards/2/Gift1.json", "gift.nbr", "0", "gift.nbr must be at least 1" },
        { "Rewards/2/Gift0.json", "gift.nbr", "4294967297", "gift.nbr 4294967297 is more workers than the 5000 a kind can have" },
        { "Rewards/2/Gift0.json", "id", "5", "id must be 0, the number in the file's name, got 5" },
        { "Rewards/3/Gift2.json", "gift.character", "\"Workers/Dragon\"", "gift.character 'Workers/Dragon' is not a content file" },
        { "Rewards/1/Gift1.json", "gift.type", "\"Bomber\"", "gift.type Bomber would grant nothing" },
        { "Rewards/1/Gift0.json", "gift.sprite", "\"Sprites/coins\"", "gift.sprite 'Sprites/coins' is not a content file" },
        { "Config/LVConfig.json", "activeLogs", "3", "activeLogs must be one of 0, 1, 2, 4" },
        { "Config/LVConfig.json", "ABForcedSample", "\"expo\"", "ABForcedSample 'expo' is not one of ABSamples (expo-map)" },
        { "Config/LVConfig.json", "ABVersion", "0", "ABVersion must be 1 or more, got 0" },
    };

    // No shipped upgrade uses a geometric curve, so each case turns one into it first.
    [Theory]
    [InlineData("buttons[9].step", "1", "step must be above 0 and not 1 in Exp mode")]
    [InlineData("buttons[9].start", "0", "start must not be 0 in Exp mode")]
    public void A_geometric_curve_needs_a_start_and_a_factor(string setting, string json, string problem)
    {
        // The edits apply in order: the button becomes Exp first, then gets the bad start or step.
        // Single also shows that the switch to Exp adds no problem of its own.
        var e = Assert.Single(ProblemsWith(Edited("Tuning/Buttons.json", ("buttons[9].mode", JsonValue.Create("Exp")), (setting, JsonNode.Parse(json)))));
        Assert.Contains(problem, e.Message);
    }

    /// <summary>
    /// Each row of BadValues holds a file, a path, the new value as JSON text and a part of the
    /// expected message. In the terrain row, resolution 70 needs 71 * 71 = 5041 heights, one more
    /// per side than the resolution. In the gift row, 4294967297 is 2^32 + 1, which would pass as 1
    /// if it were cut to 32 bits.
    /// </summary>
    [Theory]
    [MemberData(nameof(BadValues))]
    public void A_bad_value_is_named_with_its_file_setting_and_problem(string file, string setting, string json, string problem)
    {
        // Parsing the value as JSON keeps its kind: "2.5" becomes a number, "\"2\"" a text, and
        // "null" a null node that is written out as JSON null.
        var problems = ProblemsWith(Edited(file, setting, JsonNode.Parse(json)));
        var e = Assert.Single(problems);
        // Problems carry the content path without its extension, so "Maps/Map3.json" is reported
        // as "Maps/Map3".
        Assert.Equal(file[..file.LastIndexOf('.')], e.ContentPath);
        Assert.Contains(problem, e.Message);
        Assert.StartsWith($"content '{e.ContentPath}': ", e.Message);
        // A leaked namespace would mean that a serializer message reached the reader untranslated.
        Assert.DoesNotContain("System.", e.Message);
        Assert.DoesNotContain("Quarrox.", e.Message);
    }

    [Theory]
    [InlineData("Maps/Map4.json", "Maps/Map4", "file not found")]
    [InlineData("Config/LVConfig.json", "Config/LVConfig", "file not found")]
    [InlineData("Workers/Bomber.json", "Workers/Bomber", "file not found")]
    [InlineData("Rewards/3/Gift0.json", "Rewards/3/Gift0", "reward tier 3 needs at least one gift")]
    public void A_missing_file_is_named(string file, string path, string problem)
    {
        // One problem is expected even for tier 3, where later gifts remain: without Gift0 the
        // tier counts as empty and the gifts behind the hole are not reported as well.
        var e = Assert.Single(ProblemsWithout(file));
        Assert.Equal(path, e.ContentPath);
        Assert.Contains(problem, e.Message);
    }

    [Fact]
    public void A_gift_after_a_gap_in_its_tier_is_named_because_it_would_never_be_offered()
    {
        var files = GameFixture.ContentFiles();
        // Tier 1 has no Gift3, so a Gift5 can't be reached by counting up from 0. The text is a
        // copy of Gift2, and the gap is still the only problem expected.
        files["Rewards/1/Gift5.json"] = files["Rewards/1/Gift2.json"];
        var e = Assert.Single(ContentCheck.Problems(new ContentLibrary(files)));
        Assert.Equal("Rewards/1/Gift5", e.ContentPath);
        Assert.Contains("comes after a gap (there is no Gift3)", e.Message);
    }

    [Fact]
    public void Every_broken_file_is_listed_at_once_and_the_first_names_the_error()
    {
        // Three different kinds of damage: JSON that breaks off, a list where an object belongs,
        // and a well-formed file with no buttons in it.
        var files = GameFixture.ContentFiles(null,
            ("Maps/Map2.json", "{ \"name\": "),
            ("Maps/Map5.json", "[]"),
            ("Tuning/Buttons.json", "{ \"buttons\": [ ] }"));
        var e = Assert.Throws<ContentException>(() => ContentCheck.Run(new ContentLibrary(files)));
        // Every problem is kept, in this fixed order, so the check neither stops at the first
        // broken file nor depends on how the files are enumerated.
        Assert.Equal(new[] { "Maps/Map2", "Maps/Map5", "Tuning/Buttons" }, e.Problems.Select(p => p.ContentPath));
        var lines = e.Message.Split(Environment.NewLine);
        // One line per problem, so a message with a line break inside it would fail here.
        Assert.Equal(3, lines.Length);
        Assert.Contains("content 'Maps/Map2': malformed JSON at line 1", lines[0]);
        Assert.Equal("content 'Maps/Map5': the file must be an object { ... }, got a list", lines[1]);
        Assert.Contains("missing buttons: bbWorkersNb", lines[2]);
        // The combined exception takes its own path from the first problem in the list.
        Assert.Equal("Maps/Map2", e.ContentPath);
    }

    [Theory]
    [InlineData("{ \"activeLogs\": 7 }", "activeLogs must be one of 0, 1, 2, 4")]
    [InlineData("{ \"ABForcedSample\": 1 }", "ABForcedSample must be a text in quotes, got 1")]
    [InlineData("{ \"ABSample\": [] }", "unknown setting 'ABSample' (known: ")]
    public void A_bad_replacement_configuration_is_named_by_its_own_path_before_the_content(string json, string problem)
    {
        // The replacement arrives as text with its path beside it, and that path comes back
        // unchanged in the error, extension included, unlike the paths of content files.
        var e = Assert.Throws<ContentException>(() => ContentCheck.Run(GameFixture.Content, json, "/tmp/my-config.json"));
        Assert.Equal("/tmp/my-config.json", e.ContentPath);
        Assert.Contains(problem, e.Message);
    }
}
