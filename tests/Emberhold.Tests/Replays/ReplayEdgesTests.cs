using Emberhold.Drivers;
using Emberhold.Engine;

namespace Emberhold.Tests.Replays;

/// <summary>One-frame events (a key tapped, a click) happen on their own frame only, as they were played.</summary>
public sealed class ReplayEdgesTests
{
    [Fact]
    public void A_tap_is_not_played_again_on_the_next_recorded_frame()
    {
        // Two quick taps of the speed key (1x -> 2x -> 4x), then a pointer move: the move's frame is recorded,
        // with no key in it. Played again, it must not tap the key a third time (that would pause the run).
        var o = new LaunchOptions { seed = 3, headless = true };
        (byte[] replay, var report) = ReplayFixture.Record(o, 400, (f, s) =>
        {
            if (f == 120 || f == 121)
            {
                s.PressKey(Key.Tab);
                s.ReleaseKey(Key.Tab);
            }
            if (f == 122) s.MoveMouse(new Vector2(300, 300));
        }, tutorialDone: true);
        Assert.Equal(4f, (float)report["timeScale"]!);

        ReplayTape tape = ReplayFixture.Open(replay);
        var cursor = new ReplayCursor(tape);
        for (int f = 0; f <= 122; f++) cursor.Advance();
        Assert.NotEqual(0, cursor.mask);
        Assert.False(cursor.frame.keysPressed[(int)Key.Tab]);
        Assert.False(cursor.frame.keysReleased[(int)Key.Tab]);

        using var sim = new ReplaySimulation(tape);
        sim.StepTo(tape.frames);
        Assert.Equal(report.ToJsonString(), ReplayFixture.ReportOf(sim).ToJsonString());
    }
}
