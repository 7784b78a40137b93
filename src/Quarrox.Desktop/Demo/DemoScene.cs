using Quarrox.Desktop.Host;
using Quarrox.Engine.Scene;

namespace Quarrox.Desktop.Demo;

/// <summary>The scene shown until the game exists.</summary>
public sealed class DemoScene : ISummaryProvider
{
    public int Taps { get; internal set; }
    public int Clicks { get; internal set; }

    public static ISummaryProvider Build(World world, CommandLineOptions options)
    {
        _ = world;
        _ = options;
        return new DemoScene();
    }

    public void Fill(RunSummary summary)
    {
        summary.State = "demo";
        summary.Extra["taps"] = Taps;
        summary.Extra["clicks"] = Clicks;
    }
}
