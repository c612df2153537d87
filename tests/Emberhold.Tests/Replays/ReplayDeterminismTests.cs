using System.Text.Json.Nodes;
using Emberhold.Drivers;

namespace Emberhold.Tests.Replays;

/// <summary>A recorded run, re-simulated from its replay alone, reaches the same state frame for frame.</summary>
public sealed class ReplayDeterminismTests
{
    internal static (byte[] replay, JsonObject report) Record(LaunchOptions o)
    {
        var ms = new MemoryStream();
        JsonObject report = SeededRun.Run(o, replay: ms);
        return (ms.ToArray(), report);
    }

    [Fact]
    public void An_autoplay_run_verifies_from_its_replay()
    {
        (byte[] file, JsonObject report) = Record(new LaunchOptions { seed = 7, headless = true, autoplay = true, frames = 20000 });
        ReplayVerdict v = ReplayVerifier.Verify(file, ReplayLimits.Default);
        Assert.True(v.readable, v.reason);
        Assert.True(v.matches, v.reason);
        Assert.Equal((int)report["statistics"]!["stage"]!, v.reached!.stage);
        Assert.True(v.reached.stage >= 5, $"stage {v.reached.stage}");
    }
}
