/*
 * Pins down how ContentLibrary finds, parses, caches and rejects content, using MapRecord as the
 * sample type. Most tests build a fresh in-memory library from the texts in Library, each entry of
 * which stands for one good or bad case. The last test repeats the basic lookups against a real
 * temporary folder, so both sources have to behave alike.
 */
using Quarrox.Engine.Content;

namespace Quarrox.Engine.Tests.Content;

public class ContentLibraryTests
{
    public sealed class MapRecord : IValidatable
    {
        /// <summary>
        /// The field names are the JSON keys, so renaming one breaks the texts below.
        /// </summary>
        public string name = "";
        public int size;

        /// <summary>
        /// Null means valid; any other text ends up in the ContentException message.
        /// </summary>
        public string? Validate() => size <= 0 ? $"size must be positive, got {size}" : null;
    }

    /// <summary>
    /// Map1 has a trailing comma that must be tolerated, Broken stops mid-value, Zero parses but
    /// fails Validate, Typo has an unknown key, and hello starts with a byte order mark.
    /// </summary>
    private static ContentLibrary Library() => ContentLibrary.FromTexts(new Dictionary<string, string>
    {
        ["Maps/Map0.json"] = "{ \"name\": \"hills\", \"size\": 70 }",
        ["Maps/Map1.json"] = "{ \"name\": \"crater\", \"size\": 50, }",
        ["Maps/Broken.json"] = "{ \"name\": \"x\", \"size\": ",
        ["Maps/Zero.json"] = "{ \"name\": \"x\", \"size\": 0 }",
        ["Maps/Typo.json"] = "{ \"nmae\": \"x\", \"size\": 3 }",
        ["Texts/hello.txt"] = "\uFEFFhi there",
        ["Rewards/1/Gift1.json"] = "{}",
    });

    [Fact]
    public void Loads_by_path_without_extension_and_lists_a_folder()
    {
        var lib = Library();
        Assert.Equal("hills", lib.LoadJson<MapRecord>("Maps/Map0").name);
        // The same instance must come back, so a loaded record is shared between its callers.
        Assert.Same(lib.LoadJson<MapRecord>("Maps/Map1"), lib.LoadJson<MapRecord>("Maps/Map1"));
        Assert.Equal("hi there", lib.LoadText("Texts/hello")!.Text);
        // A missing text gives null, while a missing JSON file throws, as the next test shows.
        Assert.Null(lib.LoadText("Texts/missing"));
        // Listing is sorted and does not parse, so the bad files appear too.
        Assert.Equal(new[] { "Maps/Broken", "Maps/Map0", "Maps/Map1", "Maps/Typo", "Maps/Zero" }, lib.List("Maps"));
        Assert.Equal(new[] { "Rewards/1/Gift1" }, lib.List("Rewards/1"));
        Assert.True(lib.Exists("Rewards/1/Gift1"));
    }

    [Theory]
    [InlineData("Maps/Missing", "file not found")]
    [InlineData("Maps/Broken", "malformed JSON")]
    [InlineData("Maps/Zero", "size must be positive")]
    [InlineData("Maps/Typo", "nmae")]
    public void A_bad_file_is_reported_with_its_path_and_the_problem(string path, string problem)
    {
        var e = Assert.Throws<ContentException>(() => Library().LoadJson<MapRecord>(path));
        Assert.Equal(path, e.ContentPath);
        Assert.Contains(path, e.Message);
        Assert.Contains(problem, e.Message);
    }

    [Theory]
    [InlineData("../secrets")]
    [InlineData("/etc/passwd")]
    [InlineData("Maps/../../x")]
    [InlineData("C:/x")]
    public void Paths_cannot_leave_the_content_folder(string path)
    {
        // A merely missing text would return null, so the exception proves that the path itself
        // was rejected. "Maps/../../x" enters one folder and climbs two.
        Assert.Throws<ContentException>(() => Library().LoadText(path));
    }

    [Fact]
    public void Reads_the_same_way_from_a_folder_on_disk()
    {
        var dir = Directory.CreateTempSubdirectory("quarrox-content-");
        try
        {
            Directory.CreateDirectory(Path.Combine(dir.FullName, "Maps"));
            File.WriteAllText(Path.Combine(dir.FullName, "Maps", "Map0.json"), "{\"name\":\"disk\",\"size\":1}");
            var lib = new ContentLibrary(dir.FullName);
            Assert.Equal("disk", lib.LoadJson<MapRecord>("Maps/Map0").name);
            Assert.Equal(new[] { "Maps/Map0" }, lib.List("Maps"));
            Assert.EndsWith(Path.Combine("Maps", "Map0.json"), lib.ResolveOnDisk("Maps/Map0"));
            // A folder that does not exist lists as empty instead of throwing.
            Assert.Empty(lib.List("Nothing"));
        }
        finally
        {
            dir.Delete(true);
        }
    }
}
