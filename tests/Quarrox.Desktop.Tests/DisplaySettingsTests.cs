/*
 * Saves and loads the display settings through real files, giving each test a folder of its own.
 * One test follows the antialiasing flag from no file through on and off again; the other feeds
 * Load unusable text and checks the result, the log and the file.
 */
using Quarrox.Desktop.Rendering;
using Quarrox.Engine.Diagnostics;

namespace Quarrox.Desktop.Tests;

/// <summary>The player's display choices in the data folder: read back as saved, never lost to a bad file.</summary>
public class DisplaySettingsTests
{
    private static string FreshDir()
    {
        var dir = Path.Combine(Path.GetTempPath(), $"quarrox-display-{Guid.NewGuid():N}");
        Directory.CreateDirectory(dir);
        return dir;
    }

    [Fact]
    public void A_saved_choice_is_read_back_and_none_means_antialiasing_off()
    {
        var dir = FreshDir();
        var log = new DebugLog(new MemoryLogSink());
        Assert.False(DisplaySettings.Load(dir, log).Antialiasing);
        new DisplaySettings { Antialiasing = true }.Save(dir, log);
        Assert.True(DisplaySettings.Load(dir, log).Antialiasing);
        // Saving false over true shows that a later save replaces the earlier one.
        new DisplaySettings { Antialiasing = false }.Save(dir, log);
        Assert.False(DisplaySettings.Load(dir, log).Antialiasing);
        Directory.Delete(dir, true);
    }

    /// <summary>
    /// Three ways to be unusable: JSON cut short, valid JSON whose root is an array, and the right
    /// key with a string where a boolean belongs.
    /// </summary>
    [Theory]
    [InlineData("{ \"antialiasing\": ")]
    [InlineData("[true]")]
    [InlineData("{ \"antialiasing\": \"yes\" }")]
    public void A_bad_file_gives_the_defaults_a_clear_line_and_stays_as_it_was(string text)
    {
        var dir = FreshDir();
        var path = Path.Combine(dir, DisplaySettings.FileName);
        File.WriteAllText(path, text);
        var sink = new MemoryLogSink();

        var settings = DisplaySettings.Load(dir, new DebugLog(sink));

        Assert.False(settings.Antialiasing);
        Assert.True(sink.Contains("ignoring " + path), string.Join("\n", sink.Lines));
        Assert.Equal(text, File.ReadAllText(path));
        Directory.Delete(dir, true);
    }
}
