namespace Emberhold.Tests.Interaction;

public class DevStartTests : RunFixture
{
    [Fact]
    public void A_developer_start_opens_at_the_stage_with_its_map_gold_and_enemies()
    {
        StatisticsManager.Clear();
        Boot(5, dev: [("startStage", "12"), ("initGold", "777")]);
        Frames(30);
        StageManager sm = StageManager.instance!;
        Assert.Equal(12, sm.stage);
        Assert.Equal(12, StatisticsManager.stage);
        // Seven tiles at the start and one more for every stage after the first, as in play.
        Assert.Equal(7 + 11, TileManager.instance!.playerTileManager!.childCount);
        Assert.Equal(777, UnitManager.instance!.gold);
        Frames(60 * 8);
        EnemyManager em = EnemyManager.instance!;
        Assert.True(em.LivingCount > 0);
        // Only the chosen stage's run brings enemies: every one has that stage's strength.
        foreach (Emberhold.Engine.Transform t in em.monsterManager!.Children)
            Assert.Equal(EnemyComponent.Strength(12, false), t.gameObject.GetComponent<EnemyComponent>()!.stat.maxHp);
        Assert.False(sm.isGameOver);
    }

    [Theory]
    [InlineData("warrior", "warrior")]
    [InlineData("magician", "magician")]
    public void A_developer_bonfire_stands_carriable_on_the_first_map(string asked, string unitType)
    {
        Boot(5, dev: [("fireReward", asked)]);
        Frames(5);
        var fires = new List<FirePlace>();
        foreach (Emberhold.Engine.Transform t in TileManager.instance!.fireplaceManager!.Children)
            fires.Add(t.gameObject.GetComponent<FirePlace>()!);
        // The camp's own bonfire and exactly one of the class asked for, which the player may carry.
        Assert.Equal(2, fires.Count);
        Assert.Single(fires, f => f.unitType == unitType && f.isPickable);
        Frames(60);
        Assert.Equal(2, TileManager.instance!.fireplaceManager!.childCount);
    }
}
