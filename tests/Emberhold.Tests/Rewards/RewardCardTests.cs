/*
 * Exercises reward cards from the draw to their effect on the game: which cards are offered, what
 * the unit card says, what each kind gives, how a pick closes the choice, what analytics receives
 * and how a broken reward file is reported. The fixture supplies the managers the tests share, and
 * most tests set stage.stage first because card levels follow from it. HandleReward applies a card
 * directly, while the pick tests go through OnClickReward or AddReward. Objects a card creates or
 * replaces are checked after a Step.
 */
using Emberhold.Engine;

namespace Emberhold.Tests.Rewards;

public class RewardCardTests : RewardFixture
{
    /// <summary>
    /// The default arm takes everything that is neither gold nor a unit, so a MAX card would count
    /// as category 2 along with the bonfires.
    /// </summary>
    private static int Category(RewardData d) => d.rewardType switch
    {
        RewardType.GOLD => 0,
        RewardType.UNIT_W or RewardType.UNIT_A or RewardType.UNIT_M => 1,
        _ => 2,
    };

    [Fact]
    public void Every_draw_is_two_cards_of_different_categories_in_order_and_every_pair_occurs()
    {
        stage.stage = 10;
        var pairs = new HashSet<(int, int)>();
        // The strict comparison rejects both a repeated category and a swapped order. With three
        // categories only (0,1), (0,2) and (1,2) remain, and 300 draws are enough to expect each
        // of them.
        for (int i = 0; i < 300; i++)
        {
            List<RewardData> cards = rm.GetRandomRewards();
            Assert.Equal(2, cards.Count);
            (int a, int b) = (Category(cards[0]), Category(cards[1]));
            Assert.True(a < b, $"draw {i}: categories {a}, {b}");
            pairs.Add((a, b));
        }
        Assert.Equal(new HashSet<(int, int)> { (0, 1), (0, 2), (1, 2) }, pairs);
    }

    /// <summary>
    /// The rows sit on the edges of the steps. Below stage 10 the level is 0; from 10 on they fit 5
    /// + (stage - 10) / 20 in whole numbers, capped at 9. Stage 29 gives 5 + 0, stage 50 gives 5 +
    /// 2, stage 89 gives 5 + 3, and stage 250 stays at 9.
    /// </summary>
    [Theory]
    [InlineData(9, 0)]
    [InlineData(10, 5)]
    [InlineData(29, 5)]
    [InlineData(30, 6)]
    [InlineData(50, 7)]
    [InlineData(89, 8)]
    [InlineData(90, 9)]
    [InlineData(250, 9)]
    public void The_unit_card_shows_the_stage_level_and_only_the_newest_suffix(int at, int level)
    {
        RewardData unit = Card(RewardType.UNIT_W);
        unit.description = "A free warrior";
        // With a single unit card in the pool, the test knows which object gets rewritten.
        rm.unitRewards = new List<RewardData> { unit };
        // This first draw leaves a level suffix on the description. The second draw must replace
        // it; appending would show two suffixes and fail the exact match.
        stage.stage = 70;
        rm.GetRandomRewards();
        stage.stage = at;
        rm.GetRandomRewards(); // rewritten even when the unit card is the one left out
        Assert.Equal($"A free warrior (lv.{level})", unit.description);
    }

    [Fact]
    public void Two_gold_cards_raise_the_pay_by_two_and_announce_each_new_total()
    {
        int before = um.goldPerEnemy;
        rm.HandleReward(Card(RewardType.GOLD));
        rm.HandleReward(Card(RewardType.GOLD));
        Assert.Equal(before + 2, um.goldPerEnemy);
        // Newest first: the second total leads, the first is in the history below it.
        Assert.Equal(new[] { $"Earn {before + 2} per Enemy", $"Earn {before + 1} per Enemy" }, notices);
        Assert.Equal(-1, DialogHelper.instance!.firstNotice!.priority);
        // The whole history is compared again, so a MAX card must add no notice of any kind.
        rm.HandleReward(Card(RewardType.MAX));
        Assert.Equal(new[] { $"Earn {before + 2} per Enemy", $"Earn {before + 1} per Enemy" }, notices);
    }

    [Fact]
    public void A_unit_card_replaces_the_unit_waiting_in_the_slot()
    {
        // Stage 30 is the first stage of level 6 in the table above, hence the archer's expected
        // level.
        stage.stage = 30;
        um.BuyUnit();
        Step(2);
        UnitComponent bought = slot.GetUnitOnHold()!;
        rm.HandleReward(Card(RewardType.UNIT_A));
        Step();
        UnitComponent given = slot.GetUnitOnHold()!;
        Assert.NotSame(bought, given);
        Assert.True(bought.IsDestroyed);
        Assert.Equal(("archer", 6), (given.unitType, given.stat.level));
        Assert.Contains("Summoned Archer", notices);
    }

    [Fact]
    public void A_bonfire_card_takes_the_free_tile_nearest_the_centre_and_grows_the_map_when_none_is_free()
    {
        // The warrior stands one unit east of the centre, so the bonfire must choose another tile
        // at distance 1.
        UnitComponent east = MakeUnit<WarriorComponent>(new Vector3(1, 0, 0));
        rm.HandleReward(Card(RewardType.FIRE_M));
        Step();
        // The new bonfires are read as children 1 and 2, which counts on one already standing at
        // index 0.
        FirePlace first = tm.fireplaceManager!.GetChild(1).gameObject.GetComponent<FirePlace>()!;
        Assert.Equal(("magician", true), (first.unitType, first.isPickable));
        Assert.Equal(1f, Vector3.Distance(first.transform.position, Vector3.Zero), 3);
        Assert.NotEqual(east.transform.position, first.transform.position);
        // The lookup is called with false and must return the tile under the bonfire even though
        // it is now occupied.
        Assert.True(tm.GetNearestPlayerTile(first.transform.position, false)!.GetComponent<PlayerTileComponent>()!.isOccupied);

        // Marking each tile occupied leaves no free place, so the next card has to add a tile. The
        // count is taken before the card because, counting from zero, it is also the index of the
        // added tile.
        foreach (PlayerTileComponent t in PlayerTiles()) t.isOccupied = true;
        int tiles = tm.playerTileManager!.childCount;
        rm.HandleReward(Card(RewardType.FIRE_A));
        Step();
        Assert.Equal(tiles + 1, tm.playerTileManager.childCount);
        FirePlace second = tm.fireplaceManager.GetChild(2).gameObject.GetComponent<FirePlace>()!;
        Assert.Equal("archer", second.unitType);
        Transform newest = tm.playerTileManager.GetChild(tiles);
        Assert.Equal(0f, Vector3.Distance(newest.position, second.transform.position), 3);
        Assert.True(newest.gameObject.GetComponent<PlayerTileComponent>()!.isOccupied);
    }

    [Fact]
    public void While_the_cards_are_open_nothing_is_taken_in_hand_and_a_pick_closes_them()
    {
        UnitComponent u = MakeUnit<ArcherComponent>(new Vector3(-1, 0, 0));
        stage.stage = 10;
        // The reward state is set up by hand: flag raised and time paused before the cards show.
        // The click must undo both, which the checks on isOnReward and timeScale confirm.
        stage.isOnReward = true;
        TimeManager.Pause();
        rm.ShowReward();
        Step();
        Assert.True(rm.isOpen);
        Assert.All(rm.fireworks, f => Assert.True(f.isPlaying));
        // Pressing right on a unit would be the way to pick it up; the empty hand shows that open
        // cards block it.
        Press(u.transform.position);
        Assert.Null(hand.itemOnHand);

        RewardCardUI card = rm.rewardCardUIs[0];
        card.OnClickReward();
        Assert.False(rm.isOpen);
        Assert.False(stage.isOnReward);
        Assert.Equal(1f, Time.timeScale);
        Assert.Single(rm.obtainedRewards);
    }

    private sealed class Sink : IAnalytics
    {
        /// <summary>
        /// Name and parameters are joined into one string, such as select_item:item_name=GOLD, so
        /// one comparison covers the event, its keys and their values.
        /// </summary>
        public readonly List<string> events = new();

        public void LogEvent(string name, IReadOnlyList<KeyValuePair<string, string>> parameters) =>
            events.Add(name + ":" + string.Join(",", parameters.Select(p => p.Key + "=" + p.Value)));
    }

    [Theory]
    [InlineData(RewardType.GOLD)]
    [InlineData(RewardType.UNIT_A)]
    [InlineData(RewardType.FIRE_M)]
    public void A_pick_is_sent_to_analytics_as_the_select_item_event_naming_its_kind(RewardType kind)
    {
        var sink = new Sink();
        Services.analytics = sink;
        stage.stage = 10;
        rm.AddReward(Card(kind));
        // Comparing the whole list also fails if a pick sends a second event.
        Assert.Equal(new[] { "select_item:item_name=" + kind }, sink.events);
    }

    /// <summary>
    /// Indexes count from zero. UNIT_X is no known type, and MAX is a type in code but not accepted
    /// from the file. The third file has only valid entries but no bonfire, so the fault belongs to
    /// the top level. The first file lacks kinds too, yet names its entry, so entry faults are
    /// reported ahead of missing kinds.
    /// </summary>
    [Theory]
    [InlineData("[{ \"rewardType\": \"GOLD\", \"title\": \"t\", \"description\": \"d\" }, { \"rewardType\": \"UNIT_X\", \"title\": \"t\", \"description\": \"d\" }]", "[1].rewardType")]
    [InlineData("[{ \"rewardType\": \"GOLD\", \"title\": \"t\", \"description\": \"d\" }, { \"rewardType\": \"MAX\", \"title\": \"t\", \"description\": \"d\" }]", "[1].rewardType")]
    [InlineData("[{ \"rewardType\": \"GOLD\", \"title\": \"t\", \"description\": \"d\" }, { \"rewardType\": \"UNIT_W\", \"title\": \"t\", \"description\": \"d\" }, { \"rewardType\": \"UNIT_A\", \"title\": \"t\", \"description\": \"d\" }]", "(top level)")]
    [InlineData("[{ \"rewardType\": \"GOLD\", \"title\": \"t\" }, { \"rewardType\": \"UNIT_W\", \"title\": \"t\", \"description\": \"d\" }, { \"rewardType\": \"FIRE_A\", \"title\": \"t\", \"description\": \"d\" }]", "[0].description")]
    public void Broken_reward_files_name_the_field(string rewards, string field)
    {
        var e = Assert.Throws<DataFileException>(() => RewardContent.Load(rewards, "[{ \"range\": 1, \"damage\": 5 }]", withArt: false));
        Assert.Equal((RewardContent.RewardsFile, field), (e.file, e.field));
    }
}
