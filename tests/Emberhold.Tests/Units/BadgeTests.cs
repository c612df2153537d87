using Emberhold.Engine;

namespace Emberhold.Tests.Units;

/// <summary>The level badge turns back against its unit so its digits read, while anyone watches.</summary>
public sealed class BadgeTests : UnitFixture
{
    [Fact]
    public void A_badge_reads_whichever_way_its_unit_faces_and_is_left_alone_while_nobody_watches()
    {
        BuildScene(tiles: false);
        WarriorComponent u = MakeUnit<WarriorComponent>(Vector3.Zero, 3);
        WarriorComponent gone = MakeUnit<WarriorComponent>(new Vector3(2, 0, 0), 2);
        Transform badge = u.levelUI!.transform;

        u.transform.localRotationY = 180f;
        Step();
        Assert.Equal(180f, badge.localRotationY);
        Assert.False(badge.isMirrored, "the digits read the right way round");

        // A re-simulation shows nothing: the badge keeps its turn, and takes the right one once shown.
        EngineObject.Destroy(gone.gameObject);
        Application.looksShown = false;
        u.transform.localRotationY = 0f;
        Step(3);
        Assert.Equal(180f, badge.localRotationY);
        Application.looksShown = true;
        Step();
        Assert.Equal(0f, badge.localRotationY);
    }
}
