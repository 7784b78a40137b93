/*
 * Checks that WindowState accepts only positions a screen can show, survives a save and load, and
 * treats unusable files as absent. The file tests each work in their own temporary folder, deleted
 * in a finally block, and read the log back through a MemoryLogSink. DisplaySettings goes through
 * the same hostile-file cases, but it answers with default settings where WindowState answers
 * null.
 */
using Quarrox.Desktop.Host;
using Quarrox.Engine.Diagnostics;

namespace Quarrox.Desktop.Tests;

public class WindowStateTests
{
    /// <summary>
    /// Each tuple is x, y, width, height: a landscape screen with a portrait one to its right, so
    /// together they cover x from 0 to 3000.
    /// </summary>
    private static readonly (int, int, int, int)[] TwoScreens = { (0, 0, 1920, 1080), (1920, 0, 1080, 1920) };

    /// <summary>
    /// The second case spans x 2000 to 2620 and y 100 to 1440, which only the portrait screen is
    /// tall enough to hold. The case at y 1070 leaves just 10 pixels above the first screen's
    /// bottom edge, and 3000 by 3000 exceeds both screens.
    /// </summary>
    [Theory]
    [InlineData(100, 50, 620, 1000, true)]
    [InlineData(2000, 100, 620, 1340, true)]
    [InlineData(4000, 100, 620, 1340, false)]
    [InlineData(-2000, 0, 620, 1340, false)]
    [InlineData(100, 1070, 620, 1340, false)]
    [InlineData(0, 0, 3000, 3000, false)]
    public void A_saved_window_reopens_only_where_a_screen_shows_it(int x, int y, int w, int h, bool fits) =>
        Assert.Equal(fits, new WindowState(x, y, w, h).FitsOn(TwoScreens));

    [Fact]
    public void The_state_round_trips_and_a_broken_file_is_ignored_with_a_line()
    {
        var dir = Directory.CreateTempSubdirectory("quarrox-window-");
        try
        {
            var sink = new MemoryLogSink();
            var log = new DebugLog(sink);
            // No file exists yet, so null here is the normal first start.
            Assert.Null(WindowState.Load(dir.FullName, log));
            new WindowState(10, 20, 620, 1340).Save(dir.FullName, log);
            Assert.Equal(new WindowState(10, 20, 620, 1340), WindowState.Load(dir.FullName, log));
            File.WriteAllText(Path.Combine(dir.FullName, WindowState.FileName), "{ not json");
            Assert.Null(WindowState.Load(dir.FullName, log));
            Assert.True(sink.Contains("ignoring window.json"));
        }
        finally
        {
            dir.Delete(true);
        }
    }

    [Theory]
    [InlineData("window", "pipe")]
    [InlineData("window", "endless")]
    [InlineData("window", "huge")]
    [InlineData("display", "pipe")]
    [InlineData("display", "endless")]
    [InlineData("display", "huge")]
    public async Task A_remembered_choice_that_is_no_small_file_is_ignored_at_once_with_a_line(string which, string kind)
    {
        var dir = Directory.CreateTempSubdirectory("quarrox-window-");
        try
        {
            var path = Path.Combine(dir.FullName, which == "window" ? WindowState.FileName : Quarrox.Desktop.Rendering.DisplaySettings.FileName);
            switch (kind)
            {
                case "pipe":
                    Assert.Null(Quarrox.Testing.Tool.Run("mkfifo", path));
                    break;
                case "endless":
                    File.CreateSymbolicLink(path, "/dev/zero");
                    break;
                default:
                    // This is well-formed JSON with antialiasing on, so the Antialiasing check
                    // below can only pass if the file was rejected for its size and not parsed.
                    File.WriteAllText(path, "{ \"antialiasing\": true, \"pad\": \"" + new string(' ', 200_000) + "\" }");
                    break;
            }
            var sink = new MemoryLogSink();
            var log = new DebugLog(sink);
            // A pipe would block the start for good and the endless file would be read until memory runs out.
            var load = Task.Run(() => which == "window"
                ? (object?)WindowState.Load(dir.FullName, log)
                : Quarrox.Desktop.Rendering.DisplaySettings.Load(dir.FullName, log));
            // The load runs on another thread so that a blocked read fails the test with a
            // TimeoutException after 20 seconds instead of hanging the run.
            var loaded = await load.WaitAsync(TimeSpan.FromSeconds(20));
            if (which == "window") Assert.Null(loaded);
            else Assert.False(((Quarrox.Desktop.Rendering.DisplaySettings)loaded!).Antialiasing);
            Assert.True(sink.Contains("ignoring"), string.Join("\n", sink.Lines));
        }
        finally
        {
            dir.Delete(true);
        }
    }
}
