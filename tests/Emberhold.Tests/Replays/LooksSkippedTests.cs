using Emberhold.Drivers;
using Emberhold.Engine;

namespace Emberhold.Tests.Replays;

/// <summary>
/// A re-simulation skips what only feeds the picture (animation frames and poses, ...). Whatever it skips,
/// the run must not notice: the same replay watched and unwatched reaches the same record and report.
/// </summary>
public sealed class LooksSkippedTests
{
    public static TheoryData<string> Runs => ["autoplay", "wandering pointer"];

    [Theory]
    [MemberData(nameof(Runs))]
    public void A_replay_re_simulated_with_and_without_looks_reaches_the_same_end(string run)
    {
        Action<long, InputState>? hand = null;
        if (run == "wandering pointer")
        {
            var rng = new Random(11);
            var p = new Vector2(640, 360);
            hand = (_, s) =>
            {
                if (s.buttonsHeld[0] || s.buttonsDown[0] || s.buttonsUp[0]) return;
                p = Vector2.Clamp(p + new Vector2(rng.Next(-9, 10), rng.Next(-6, 7)), Vector2.Zero, new Vector2(1279, 719));
                s.MoveMouse(p);
            };
        }
        (byte[] file, _) = ReplayFixture.Record(new LaunchOptions { seed = 7, headless = true, autoplay = true }, 12000, hand, tutorialDone: true);
        ReplayTape tape = ReplayFixture.Open(file);

        using var unwatched = new ReplaySimulation(tape);
        Assert.False(unwatched.Read(() => Application.looksShown));
        using var watched = new ReplaySimulation(tape);
        watched.Read(() => Application.looksShown = true);
        // Step both side by side, so a difference shows near where it began.
        for (long f = 1000; f <= tape.frames + 999; f += 1000)
        {
            unwatched.StepTo(f);
            watched.StepTo(f);
            ReplayRecord a = unwatched.Record(), b = watched.Record();
            Assert.True(ReplayRecords.Same(a, b), $"frame {unwatched.frame}: unwatched {a}, watched {b}");
        }
        Assert.Equal(tape.frames, unwatched.frame);
        Assert.Equal(ReplayFixture.ReportOf(watched).ToJsonString(), ReplayFixture.ReportOf(unwatched).ToJsonString());
        Assert.True(ReplayRecords.Same(tape.lastEnd!.record, unwatched.Record()));
    }
}
