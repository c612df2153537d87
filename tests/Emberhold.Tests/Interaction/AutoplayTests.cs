/*
 * Lets the autoplay drive a whole run for 3600 frames under three seeds, then checks its own
 * counters and the state the run is left in.
 */
using Emberhold.Drivers;

namespace Emberhold.Tests.Interaction;

public class AutoplayTests : RunFixture
{
    [Theory]
    [InlineData(1)]
    [InlineData(7)]
    [InlineData(19)]
    public void The_autoplay_buys_places_and_fights_through_the_input(int seed)
    {
        Boot(seed, autoplay: true);
        Frames(3600);
        Autoplay a = PlayerSide.autoplay!;
        Assert.True(a.buys >= 3, $"buys {a.buys}");
        Assert.True(a.placements >= 3, $"placements {a.placements}");
        var units = Report()["units"]!.AsArray();
        Assert.NotEmpty(units);
        // A unit keeps isNew until it is placed, so one still new here would mean a purchase
        // listed without a placement.
        Assert.All(units, u => Assert.False((bool)u!["isNew"]!));
        Assert.True(StatisticsManager.enemyCount > 0);
    }
}
