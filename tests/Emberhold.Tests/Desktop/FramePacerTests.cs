using Emberhold.Desktop;

namespace Emberhold.Tests.Desktop;

public class FramePacerTests
{
    private const double Dt = 1.0 / 60;

    [Theory]
    // Wall times of successive pictures (in frames of 1/60 s) and the frames each should run.
    [InlineData(new[] { 0.0, 1, 2, 3, 4 }, new[] { 1, 1, 1, 1, 1 })]           // on time
    [InlineData(new[] { 0.0, 0.5, 1, 1.5, 2 }, new[] { 1, 0, 1, 0, 1 })]       // 120 Hz pictures
    [InlineData(new[] { 0.0, 1, 3, 4 }, new[] { 1, 1, 2, 1 })]                 // one late picture catches up
    [InlineData(new[] { 0.0, 30, 31 }, new[] { 1, 4, 1 })]                     // far behind: four, then time slips
    [InlineData(new[] { 0.0, 0.6, 1.2, 1.8, 2.4 }, new[] { 1, 0, 1, 0, 1 })]   // debt carries over
    public void Runs_what_the_clock_asks_for_up_to_four(double[] at, int[] expected)
    {
        var pacer = new FramePacer(Dt, 4);
        int[] got = at.Select(t => pacer.FramesFor(t * Dt)).ToArray();
        Assert.Equal(expected, got);
    }

    [Fact]
    public void Over_a_long_run_frames_match_the_wall_clock()
    {
        var pacer = new FramePacer(Dt, 4);
        long frames = 0;
        // Pictures at an uneven 50–70 Hz for ten seconds.
        double t = 0;
        var rng = new Random(5);
        while (t < 10) { frames += pacer.FramesFor(t); t += 1.0 / (50 + rng.Next(21)); }
        Assert.InRange(frames, 598, 602);
    }
}
