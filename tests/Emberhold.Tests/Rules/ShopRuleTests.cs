/*
 * Exercises buying, exchanging, upgrading, rewarding and placing units through the unit manager,
 * and checks the gold, the slot, the tiles and the run statistics afterwards. A test usually sets
 * the purse and the held or picked unit first, performs one action, then compares the state. The
 * slot holds a bought or rewarded unit until it is placed, and its contents affect the next price,
 * so the order of set-up matters. The scene is built with tiles, and the centre one is already
 * taken by a bonfire.
 */
using System.Text.Json.Nodes;
using Emberhold.Engine;
using Emberhold.Tests.Units;

namespace Emberhold.Tests.Rules;

/// <summary>The shop's edges: exactly enough gold, what a purchase tallies, whole-class upgrades, moving units.</summary>
public class ShopRuleTests : UnitFixture
{
    public ShopRuleTests() => BuildScene();

    /// <summary>
    /// Both points are one unit from the centre and coincide with tiles, so a unit made there
    /// counts as placed and its tile as occupied.
    /// </summary>
    private static readonly Vector3 East = new(1, 0, 0);
    private static readonly Vector3 West = new(-1, 0, 0);

    /// <summary>
    /// Puts a developer-mode object in the scene so that a purchase draws the level in forceLevel
    /// instead of a random one. The caller must set forceLevel before buying.
    /// </summary>
    private DevMode ForceLevels()
    {
        var dev = new GameObject("DevMode").AddComponent<DevMode>();
        dev.isDevMode = true;
        return dev;
    }

    /// <summary>
    /// Passing false lets the lookup return occupied tiles too, which the occupancy checks below
    /// depend on.
    /// </summary>
    private PlayerTileComponent TileAt(Vector3 p) => tm.GetNearestPlayerTile(p, false)!.GetComponent<PlayerTileComponent>()!;

    // With `spare` −1 the purse is one gold short and nothing may change.
    [Theory]
    [InlineData("buy", 20, 0)]
    [InlineData("buy", 20, -1)]
    [InlineData("buy holding a price-4 unit", 18, 0)]
    [InlineData("buy holding a price-4 unit", 18, -1)]
    [InlineData("exchange", 100, 0)]
    [InlineData("exchange", 100, -1)]
    [InlineData("upgrade", 20, 0)]
    [InlineData("upgrade", 20, -1)]
    public void Exactly_the_price_in_gold_pays_for_it(string action, int price, int spare)
    {
        // The unit that a successful action uses up; it stays null for the cases that consume
        // nothing.
        UnitComponent? before = null;
        // Evaluated only after the action has run, so each case can describe its outcome before it
        // happens.
        Func<bool> done;
        switch (action)
        {
            case "buy":
                done = () => slot.GetUnitOnHold() is not null;
                break;
            case "buy holding a price-4 unit":
                before = MakeUnit<WarriorComponent>(Vector3.Zero, 2, Levels(10, price: 4), place: false);
                slot.SetUnit(before);
                // The price depends on the held unit, so it is worked out again after the slot is
                // filled: 20 less half of 4 gives 18.
                um.SetBuyCost();
                done = () => slot.GetUnitOnHold() != before;
                break;
            case "exchange":
                // An exchange works on the unit in the hand, not on the one in the slot, so this
                // one is placed and then picked up.
                before = MakeUnit<WarriorComponent>(East, 5);
                hand.PickUnit(before);
                done = () => slot.GetUnitOnHold() is not null;
                break;
            default:
                done = () => um.warriorLevel == 2;
                break;
        }
        um.gold = price + spare;
        switch (action)
        {
            case "exchange": um.RerollUnit(); break;
            case "upgrade": um.UpgradeWarrior(); break;
            default: um.BuyUnit(); break;
        }
        bool paid = spare >= 0;
        Assert.Equal(paid, done());
        // With a price of 20 and spare 0 the purse ends at 0; with spare -1 it starts at 19 and
        // must still hold 19.
        Assert.Equal(paid ? spare : price + spare, um.gold);
        // A paid purchase or exchange destroys the old unit, while a refused one leaves it alive.
        if (before is not null) Assert.Equal(paid, before.gameObject.IsDestroying);
    }

    [Fact]
    public void Run_report_tallies_the_levels_drawn_by_purchases_only()
    {
        DevMode dev = ForceLevels();
        um.gold = 1000;
        // The counter is static and may carry over from earlier play, so only the increase is
        // compared.
        int rolls = StatisticsManager.rollCount;
        foreach (int level in new[] { 1, 1, 0, 4, 10 })
        {
            if (level == 0) um.RewardUnit(0); // a reward is not a purchase
            else
            {
                dev.forceLevel = level;
                um.BuyUnit();
                Assert.Equal(level, slot.GetUnitOnHold()!.stat.level);
            }
            // Placing empties the slot, so the next purchase does not replace a held unit. The
            // last unit can stay in the slot because nothing follows it.
            if (level != 10) um.PlaceHeldUnit();
            Step();
        }
        var o = new JsonObject();
        PlayerSide.WriteReport(o);
        JsonObject bought = o["boughtLevels"]!.AsObject();
        // Index 0 is unused, so each index equals its level. The four purchases at 1, 1, 4 and 10
        // give 2 at index 1 and 1 at indexes 4 and 10.
        var counts = new int[11];
        for (int k = 1; k <= 10; k++) counts[k] = bought[k.ToString(System.Globalization.CultureInfo.InvariantCulture)]!.GetValue<int>();
        Assert.Equal(new[] { 0, 2, 0, 0, 1, 0, 0, 0, 0, 0, 1 }, counts);
        Assert.Equal(rolls + 4, StatisticsManager.rollCount);
    }

    [Theory]
    [InlineData(4, false)]
    [InlineData(5, true)]
    public void An_epic_purchase_from_level_5_sets_off_the_fireworks(int level, bool fireworks)
    {
        var fx = new GameObject("Fireworks").AddComponent<ParticleSystem>();
        // The system has to outlive its first burst so that isPlaying can still be read after the
        // purchase.
        fx.destroyWhenDone = false;
        fx.Stop();
        Step(60); // let the burst it made on creation die away
        Assert.False(fx.isPlaying);
        um.fireworks = new[] { fx };
        ForceLevels().forceLevel = level;
        um.BuyUnit();
        Assert.Equal(level, slot.GetUnitOnHold()!.stat.level);
        Assert.Equal(fireworks, fx.isPlaying);
    }

    [Theory]
    [InlineData(UnitType.WARRIOR)]
    [InlineData(UnitType.ARCHER)]
    [InlineData(UnitType.MAGICIAN)]
    public void A_class_upgrade_reaches_every_unit_of_that_class_only(UnitType upgraded)
    {
        UnitComponent[] placed =
        {
            MakeUnit<WarriorComponent>(East),
            MakeUnit<ArcherComponent>(West),
            MakeUnit<MagicianComponent>(new Vector3(0.5f, 0.8660254f, 0)),
        };
        // A second unit of the upgraded class waits in the slot, off the tiles, to show that the
        // upgrade reaches units that are not placed.
        UnitComponent held = upgraded switch
        {
            UnitType.WARRIOR => MakeUnit<WarriorComponent>(Vector3.Zero, place: false),
            UnitType.ARCHER => MakeUnit<ArcherComponent>(Vector3.Zero, place: false),
            _ => MakeUnit<MagicianComponent>(Vector3.Zero, place: false),
        };
        slot.SetUnit(held);
        // Exactly the price of the first upgrade, so the purse must end at 0.
        um.gold = 20;
        switch (upgraded)
        {
            case UnitType.WARRIOR: um.UpgradeWarrior(); break;
            case UnitType.ARCHER: um.UpgradeArcher(); break;
            default: um.UpgradeMagician(); break;
        }
        Assert.Equal(0, um.gold);
        Assert.Equal(2, um.ClassLevelOf(upgraded));
        foreach (UnitComponent u in placed)
            Assert.Equal(UnitComponent.getTypeFromString(u.unitType) == upgraded ? 2 : 1, u.classLevel);
        Assert.Equal(2, held.classLevel);
    }

    [Theory]
    [InlineData(true)]   // dragged with the pointer
    [InlineData(false)]  // taken by the controls' pick-up and released over a tile
    public void Moving_a_placed_unit_frees_the_tile_it_left(bool byPointer)
    {
        UnitComponent u = MakeUnit<WarriorComponent>(East);
        Assert.True(TileAt(East).isOccupied);
        if (byPointer)
        {
            Drag(East, Screen(West));
        }
        else
        {
            hand.PickUnit(u);
            // The release takes its target from the pointer, so the pointer has to be over the
            // west tile first.
            MoveTo(Screen(West));
            hand.ReleaseUnit(u);
        }
        Near(West, u.transform.position);
        Assert.False(TileAt(East).isOccupied);
        Assert.True(TileAt(West).isOccupied);
        Assert.Equal(2, Array.FindAll(PlayerTiles(), t => t.isOccupied).Length); // the unit and the centre bonfire
    }

    [Theory]
    [InlineData(UnitType.WARRIOR)]
    [InlineData(UnitType.ARCHER)]
    [InlineData(UnitType.MAGICIAN)]
    public void An_exchange_always_gives_one_of_the_two_other_classes(UnitType from)
    {
        var seen = new HashSet<UnitType>();
        // The new class is drawn at random, so one exchange could not show that both other classes
        // occur.
        for (int i = 0; i < 16; i++)
        {
            um.gold = 100;
            UnitComponent u = from switch
            {
                UnitType.WARRIOR => MakeUnit<WarriorComponent>(East, 6),
                UnitType.ARCHER => MakeUnit<ArcherComponent>(East, 6),
                _ => MakeUnit<MagicianComponent>(East, 6),
            };
            hand.PickUnit(u);
            Assert.True(um.RerollUnit());
            UnitComponent got = slot.GetUnitOnHold()!;
            seen.Add(UnitComponent.getTypeFromString(got.unitType));
            Assert.Equal(6, got.stat.level);
            // Hand and slot are emptied and the new unit is removed, so the next round starts with
            // nothing held and makes its own unit on the east tile.
            hand.ClearUnit();
            got.OnDie();
            slot.RemoveUnit();
            Step();
        }
        Assert.DoesNotContain(from, seen);
        Assert.Equal(2, seen.Count);
    }

    [Fact]
    public void A_reward_unit_is_announced_and_prices_the_next_purchase()
    {
        um.RewardUnit(2);
        UnitComponent got = slot.GetUnitOnHold()!;
        Assert.Equal(um.GetUnitNotice(got), Assert.Single(notices));
        // The held reward lowers the next price by half its own price, just as a bought unit does.
        Assert.Equal(20 - got.stat.price / 2, um.buyCost);
        // The purse still has its starting 50, so the reward cost nothing.
        Assert.Equal(50, um.gold);
    }

    [Fact]
    public void Placing_the_held_unit_skips_a_taken_nearest_tile()
    {
        um.BuyUnit();
        Step(2);
        UnitComponent held = slot.GetUnitOnHold()!;
        PlayerTileComponent nearest = TileAt(held.transform.position);
        Assert.False(nearest.isOccupied);
        // Marked by hand, with no unit on it, so the placement has to choose another tile.
        nearest.isOccupied = true;
        // Counted after the marking, so a correct placement adds exactly one.
        int taken = Array.FindAll(PlayerTiles(), t => t.isOccupied).Length;
        um.PlaceHeldUnit();
        PlayerTileComponent landed = TileAt(held.transform.position);
        Assert.NotSame(nearest, landed);
        Near(landed.transform.position, held.transform.position);
        Assert.True(landed.isOccupied);
        Assert.Equal(taken + 1, Array.FindAll(PlayerTiles(), t => t.isOccupied).Length);
    }
}
