/*
 * Checks the shop's rules on a built scene: buying, trading in, exchanging, upgrading, selling,
 * rewards, and the lists and notices that report on units. Most tests set the gold, put a unit in
 * the held slot or in the hand, call the unit manager directly and compare gold, slot and
 * destroyed units. Hold fills the slot as a purchase would, while CarryPlaced puts a unit on a
 * tile and then picks it up, as an exchange requires. The scene starts with 50 gold, and several
 * expected sums count from there.
 */
using Emberhold.Engine;

namespace Emberhold.Tests.Units;

public class ShopTests : UnitFixture
{
    public ShopTests() => BuildScene();

    /// <summary>
    /// The null check is switched off, so use it just where the slot is known to be filled;
    /// otherwise read the slot directly.
    /// </summary>
    private UnitComponent Held => slot.GetUnitOnHold()!;

    /// <summary>Puts a unit of the given level and price in the held slot, as a purchase would.</summary>
    private T Hold<T>(int level, int price = 4) where T : UnitComponent
    {
        T u = MakeUnit<T>(Vector3.Zero, level, Levels(10, price: price), place: false);
        slot.SetUnit(u);
        // Must follow SetUnit, because the cost is reduced by the price of the unit in the slot.
        um.SetBuyCost();
        return u;
    }

    [Fact]
    public void First_purchase_costs_20_and_fills_the_held_slot_with_a_notice()
    {
        Assert.Equal(50, um.gold);
        // The counter is static, so the test looks at the difference and not at the total.
        int rolls = StatisticsManager.rollCount;
        um.BuyUnit();
        Assert.Equal(30, um.gold);
        Assert.True(Held.isNew);
        Assert.Equal(rolls + 1, StatisticsManager.rollCount);
        Assert.Equal(um.GetUnitNotice(Held), Assert.Single(notices));
        // The next purchase is already priced with the new unit as trade-in.
        Assert.Equal(20 - Held.stat.price / 2, um.buyCost);
        Step(3);
        Vector3 anchor = SceneRefs.UnitHolder()!.worldPosition;
        Assert.Equal(anchor.X, Held.transform.position.X, 3);
        Assert.Equal(4.6f / 2f, Held.transform.localScale.X, 3); // keeps its size on screen
    }

    /// <summary>
    /// Half the held price is rounded down before it is taken off 20: 5 gives 20 - 2 = 18, and 1
    /// takes off nothing.
    /// </summary>
    [Theory]
    [InlineData(5, 18)]
    [InlineData(1, 20)]
    [InlineData(8, 16)]
    public void Holding_a_unit_trades_it_in_for_half_its_price(int price, int cost)
    {
        Hold<WarriorComponent>(2, price);
        Assert.Equal(cost, um.buyCost);
        // Kept because Held returns the new unit after the purchase.
        UnitComponent old = Held;
        um.BuyUnit();
        Assert.Equal(50 - cost, um.gold);
        Assert.NotSame(old, Held);
        Assert.True(old.gameObject.IsDestroying);
    }

    /// <summary>
    /// The second row costs 20 - 4 / 2 = 18, so 10 gold is too little; the first has enough gold
    /// and is refused for the held unit's level.
    /// </summary>
    [Theory]
    [InlineData(5, 50, Feedback.EPIC_WAITS)]  // epic held: refused whatever the gold
    [InlineData(4, 10, Notice.NOT_ENOUGH_GOLD)]
    public void Refused_purchases_change_nothing_and_say_why(int heldLevel, int gold, string why)
    {
        UnitComponent held = Hold<WarriorComponent>(heldLevel);
        um.gold = gold;
        um.BuyUnit();
        Assert.Equal(gold, um.gold);
        Assert.Same(held, Held);
        Assert.Equal(new[] { why }, notices);
    }

    private UnitComponent CarryPlaced<T>(int level) where T : UnitComponent
    {
        // Made on a tile first, so the unit counts as placed before the hand takes it.
        T u = MakeUnit<T>(new Vector3(1, 0, 0), level);
        hand.PickUnit(u);
        return u;
    }

    [Fact]
    public void Exchange_gives_another_class_at_the_same_level_for_100()
    {
        var seen = new HashSet<string>();
        // The new class varies, so the exchange is repeated to let both other classes come up;
        // each round checks that a warrior never turns into a warrior.
        for (int i = 0; i < 12; i++)
        {
            um.gold = 150;
            UnitComponent w = CarryPlaced<WarriorComponent>(6);
            Assert.True(um.RerollUnit());
            Assert.Equal(50, um.gold);
            Assert.Equal(6, Held.stat.level);
            Assert.NotEqual("warrior", Held.unitType);
            seen.Add(Held.unitType);
            Assert.True(w.gameObject.IsDestroying);
            hand.ClearUnit();
            // Held reads the slot, so the unit has to die before the slot is emptied. The frame
            // after that finishes the removal before the next round.
            Held.OnDie();
            slot.RemoveUnit();
            Step();
        }
        Assert.Equal(new HashSet<string> { "archer", "magician" }, seen);
    }

    [Fact]
    public void An_exchange_sounds_over_the_gold()
    {
        var backend = new SilentAudioBackend();
        IAudioBackend before = Audio.backend;
        Audio.backend = backend;
        try
        {
            var go = new GameObject("AudioManager");
            AudioSource se = go.AddComponent<AudioSource>();
            go.AddComponent<AudioManager>().se = se;
            um.gold = 150;
            CarryPlaced<WarriorComponent>(6);
            Assert.True(um.RerollUnit());
            // Both sounds must be played, the coin first.
            Assert.Equal(new[] { "coin", "exchange" }, backend.oneShots);
        }
        finally
        {
            // The backend and the manager are static, so they are put back even if an assertion
            // fails.
            Audio.backend = before;
            AudioManager.instance = null;
        }
    }

    [Fact]
    public void Exchange_refusals_leave_everything_as_it_was()
    {
        // Each setup runs on a state in which the exchange would succeed and spoils one condition,
        // so a refusal can be put down to that condition.
        var cases = new (string why, Action setup)[]
        {
            ("nothing in hand", () => hand.ClearUnit()),
            ("slot taken", () => Hold<ArcherComponent>(1)),
            ("too little gold", () => um.gold = 99),
            ("not epic", () => { hand.ClearUnit(); CarryPlaced<WarriorComponent>(4); }),
            ("map full", () => { foreach (PlayerTileComponent t in PlayerTiles()) t.isOccupied = true; }),
        };
        foreach ((string why, Action setup) in cases)
        {
            um.gold = 200;
            // Undoes what an earlier case may have done to the tiles.
            foreach (PlayerTileComponent t in PlayerTiles()) t.isOccupied = false;
            UnitComponent carried = CarryPlaced<WarriorComponent>(5);
            setup();
            // Read after the setup, because one case changes the gold itself.
            int gold = um.gold;
            UnitComponent? held = slot.GetUnitOnHold();
            Assert.False(um.RerollUnit(), why);
            Assert.Equal(gold, um.gold);
            Assert.Same(held, slot.GetUnitOnHold());
            Assert.False(carried.gameObject.IsDestroying, why);
            hand.ClearUnit();
            slot.GetUnitOnHold()?.OnDie();
            slot.RemoveUnit();
            carried.OnDie();
            Step();
        }
    }

    [Fact]
    public void Upgrades_cost_20_then_3_more_each_and_reach_every_unit_of_the_class()
    {
        WarriorComponent w = MakeUnit<WarriorComponent>(new Vector3(1, 0, 0));
        ArcherComponent a = MakeUnit<ArcherComponent>(new Vector3(-1, 0, 0));
        // Pays for one upgrade and leaves 2, so the second, at 23, must be refused without
        // changing level or gold.
        um.gold = 22;
        um.UpgradeWarrior();
        Assert.Equal(2, um.warriorLevel);
        Assert.Equal(2, um.gold);
        Assert.Equal("LV\n2", um.warriorUpgradeUI!.levelText!.text);
        Assert.Equal("23", um.warriorUpgradeUI.priceText!.text);
        Assert.Equal(2, w.classLevel);
        Assert.Equal(1, a.classLevel);
        um.UpgradeWarrior(); // 23 needed, 2 held
        Assert.Equal(2, um.warriorLevel);
        // Exactly enough for the warriors' second upgrade at 23 and the magicians' first at 20:
        // the price rises per class, not for the whole shop.
        um.gold = 23 + 20;
        um.UpgradeWarrior();
        um.UpgradeMagician();
        Assert.Equal((3, 2, 0), (um.warriorLevel, um.magicianLevel, um.gold));
        WarriorComponent later = MakeUnit<WarriorComponent>(new Vector3(0, 1, 0));
        Assert.Equal(3, later.classLevel); // copied at set-up
    }

    /// <summary>
    /// Integer division drops the odd half: 25 refunds 12.
    /// </summary>
    [Theory]
    [InlineData(3, 1)]
    [InlineData(4, 2)]
    [InlineData(25, 12)]
    public void Selling_refunds_half_the_price_rounded_down(int price, int refund)
    {
        WarriorComponent w = MakeUnit<WarriorComponent>(new Vector3(1, 0, 0), 2, Levels(4, price: price));
        um.Sell(w);
        Assert.Equal(50 + refund, um.gold);
        Assert.True(w.gameObject.IsDestroying);
    }

    /// <summary>
    /// Level 5 holds up to stage 29, then the level rises by one at 30, 50, 70 and 90. It stops at
    /// 9, as stage 140 shows.
    /// </summary>
    [Theory]
    [InlineData(10, 5)]
    [InlineData(29, 5)]
    [InlineData(30, 6)]
    [InlineData(50, 7)]
    [InlineData(70, 8)]
    [InlineData(89, 8)]
    [InlineData(90, 9)]
    [InlineData(140, 9)]
    public void Reward_units_take_their_level_from_the_stage(int stage, int level) => Assert.Equal(level, UnitManager.RewardLevel(stage));

    [Fact]
    public void Reward_unit_replaces_the_held_one_for_free()
    {
        UnitComponent old = Hold<ArcherComponent>(2);
        // Index 0 is the warrior.
        um.RewardUnit(0);
        Assert.Equal(50, um.gold);
        Assert.Equal("warrior", Held.unitType);
        Assert.Equal(5, Held.stat.level);
        Assert.True(old.gameObject.IsDestroying);
    }

    [Fact]
    public void Roster_board_counts_units_per_level_and_drops_removed_ones_at_once()
    {
        MakeUnit<WarriorComponent>(new Vector3(1, 0, 0), 1);
        MakeUnit<WarriorComponent>(new Vector3(-1, 0, 0), 1);
        MakeUnit<WarriorComponent>(new Vector3(0.5f, 0.866f, 0), 5);
        WarriorComponent three = MakeUnit<WarriorComponent>(new Vector3(-0.5f, 0.866f, 0), 3);
        MakeUnit<ArcherComponent>(new Vector3(0.5f, -0.866f, 0), 2);
        um.OnUnitsChanged();
        UnitBoard row = um.unitBoards[0]!;
        string[] shown = Array.ConvertAll(row.rankTexts, t => t!.text);
        // Position 0 is level 1, so the two level 1 warriors show first and the level 3 and 5 ones
        // at positions 2 and 4.
        Assert.Equal(new[] { "2", "0", "1", "0", "1", "0", "0", "0", "0", "0" }, shown);
        Assert.Equal("1", um.unitBoards[1]!.rankTexts[1]!.text);
        um.Sell(three);
        // No frame runs after the sale, so the board must have been updated within the call.
        Assert.Equal("0", row.rankTexts[2]!.text);
        Assert.Empty(um.GetUnits(UnitType.NONE));
    }

    [Fact]
    public void Units_placed_at_least_once_are_listed_by_class_then_level_high_to_low()
    {
        MakeUnit<MagicianComponent>(new Vector3(1, 0, 0), 6);
        MakeUnit<WarriorComponent>(new Vector3(-1, 0, 0), 1);
        MakeUnit<WarriorComponent>(new Vector3(0.5f, 0.866f, 0), 4);
        MakeUnit<ArcherComponent>(new Vector3(-0.5f, 0.866f, 0), 2);
        // Held but never placed, so this level 9 warrior must be missing from the list, where it
        // would otherwise come first.
        Hold<WarriorComponent>(9);
        var order = um.GetUnitsAll().ConvertAll(u => (u.unitType, u.stat.level));
        Assert.Equal(new[] { ("warrior", 4), ("warrior", 1), ("archer", 2), ("magician", 6) }, order);
    }

    /// <summary>
    /// The chance halves with each level, 100 / 2^level: level 3 gives 12.5 and level 9 gives
    /// 0.1953, shown as 0.195.
    /// </summary>
    [Theory]
    [InlineData(3, "archer", "lv.3 <color=#457E67>archer</color> <color=#5FA5FF>12.5%</color>")]
    [InlineData(1, "warrior", "lv.1 <color=#A53537>warrior</color> <color=#C8C8C8>50%</color>")]
    [InlineData(5, "magician", "lv.5 <color=#5762A7>magician</color> <color=#FFC83C>3.125%</color>")]
    [InlineData(9, "warrior", "lv.9 <color=#A53537>warrior</color> <color=#5AE6FF>0.195%</color>")]
    public void Purchase_notice_names_level_coloured_class_and_chance(int level, string cls, string expected)
    {
        UnitComponent u = cls switch
        {
            "warrior" => MakeUnit<WarriorComponent>(Vector3.Zero, level, place: false),
            "archer" => MakeUnit<ArcherComponent>(Vector3.Zero, level, place: false),
            _ => MakeUnit<MagicianComponent>(Vector3.Zero, level, place: false),
        };
        Assert.Equal(expected, um.GetUnitNotice(u));
    }

    [Fact]
    public void Keys_buy_place_and_upgrade()
    {
        um.gold = 200;
        Tap(Key.Q);
        UnitComponent bought = Held;
        Tap(Key.E);
        Assert.Null(slot.GetUnitOnHold());
        // Placing the unit ends its time as a new one and starts it attacking.
        Assert.False(bought.isNew);
        Assert.True(bought.isAttacking);
        PlayerTileComponent tile = tm.GetNearestPlayerTile(bought.transform.position, false)!.GetComponent<PlayerTileComponent>()!;
        Assert.True(tile.isOccupied);
        Assert.Equal(Vector3.Zero, bought.transform.position - tile.transform.position);
        int gold = um.gold;
        Tap(Key.Alpha1);
        Tap(Key.Alpha2);
        Tap(Key.Alpha3);
        Assert.Equal((2, 2, 2), (um.magicianLevel, um.archerLevel, um.warriorLevel));
        // Three first upgrades at 20 each, one per class.
        Assert.Equal(gold - 60, um.gold);
    }

    [Fact]
    public void Removing_a_unit_frees_only_the_tile_it_stands_on()
    {
        PlayerTileComponent east = PlayerTiles()[1];
        Vector3 at = east.transform.position;
        WarriorComponent standing = MakeUnit<WarriorComponent>(at);
        Assert.True(east.isOccupied);
        // A held unit that happens to sit over that tile occupies nothing: replacing it leaves the tile taken.
        UnitComponent held = Hold<ArcherComponent>(1);
        // Moved there by hand, without being placed, so that its position matches the tile's but
        // the tile is not its own.
        held.transform.position = at;
        um.BuyUnit();
        Assert.True(held.gameObject.IsDestroying);
        Assert.True(east.isOccupied);
        // The unit that does stand there frees the tile when it dies.
        standing.OnDie();
        Assert.False(east.isOccupied);
    }
}
