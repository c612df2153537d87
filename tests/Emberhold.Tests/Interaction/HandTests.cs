/*
 * Tests what the hand takes, carries and puts down: units, the bonfire and the unit waiting in the
 * slot. The constructor builds a scene with tiles, and the fixture's Press, MoveTo, ReleaseAt and
 * Drag play the pointer. The results are read from the hand, the slot, the gold, the notices and
 * the tiles' isOccupied flags. A tile's flag is cleared when its item is picked up and set when
 * one is put down, so many tests check both ends of a move.
 */
using Emberhold.Engine;
using Emberhold.Tests.Units;

namespace Emberhold.Tests.Interaction;

public class HandTests : UnitFixture
{
    private static readonly Vector3 East = new(1, 0, 0);
    private static readonly Vector3 West = new(-1, 0, 0);
    /// <summary>
    /// A neighbour of the centre like East and West, 1 unit away at 60 degrees: 0.866 is the sine
    /// and 0.5 the cosine.
    /// </summary>
    private static readonly Vector3 NorthEast = new(0.5f, 0.8660254f, 0);

    public HandTests() => BuildScene();

    private FirePlace Bonfire => GameObject.Find("FirePlaceManager")!.transform.GetChild(0).gameObject.GetComponent<FirePlace>()!;

    /// <summary>
    /// With false the search takes in occupied tiles too; with true it looks at free ones.
    /// </summary>
    private PlayerTileComponent TileAt(Vector3 p) => tm.GetNearestPlayerTile(p, false)!.GetComponent<PlayerTileComponent>()!;

    private int OccupiedCount() => Array.FindAll(PlayerTiles(), t => t.isOccupied).Length;

    /// <summary>
    /// Needs an empty slot and enough gold, since the result is taken to be there after two frames.
    /// </summary>
    private UnitComponent BuyHeld()
    {
        um.BuyUnit();
        Step(2);
        return slot.GetUnitOnHold()!;
    }

    [Fact]
    public void A_bonfire_under_the_point_wins_over_a_nearer_unit()
    {
        Bonfire.isPickable = true;
        MakeUnit<WarriorComponent>(new Vector3(0.15f, 0, 0), place: false).OnPickDown(new Vector3(0.15f, 0, 0));
        // The point is 0.03 from the unit and 0.12 from the bonfire, yet the bonfire is taken.
        Press(new Vector3(0.12f, 0, 0));
        Assert.Same(Bonfire, hand.GetFirePlaceOnHand());
        Assert.True(Bonfire.isPickedUp);
        Assert.False(TileAt(Vector3.Zero).isOccupied);
    }

    [Fact]
    public void Between_units_the_nearer_centre_wins_and_ties_go_warrior_archer_magician()
    {
        MagicianComponent m = MakeUnit<MagicianComponent>(new Vector3(1.25f, 0, 0));
        ArcherComponent a = MakeUnit<ArcherComponent>(new Vector3(0.75f, 0, 0));
        WarriorComponent w = MakeUnit<WarriorComponent>(new Vector3(1f, 0.25f, 0));
        Assert.Same(w, hand.CheckUnitInClickPosition(new Vector3(1f, 0f, 0), null));          // all 0.25 away
        // The second argument leaves a unit out of the search, so with the warrior excluded the
        // tie falls to the archer.
        Assert.Same(a, hand.CheckUnitInClickPosition(new Vector3(1f, 0f, 0), w));             // archer before magician
        // The magician is 0.05 away, the warrior about 0.32 and the archer 0.45.
        Assert.Same(m, hand.CheckUnitInClickPosition(new Vector3(1.2f, 0f, 0), null));        // nearest
        // The nearest unit is 1.75 away, out of reach, so the result is null and not simply the
        // closest.
        Assert.Null(hand.CheckUnitInClickPosition(new Vector3(3f, 0f, 0), null));
    }

    [Fact]
    public void The_held_unit_cannot_leave_the_slot_when_every_tile_is_taken()
    {
        UnitComponent held = BuyHeld();
        // With no free tile there would be nowhere to put the unit down, so the press must leave
        // it in the slot.
        foreach (PlayerTileComponent t in PlayerTiles()) t.isOccupied = true;
        Press(held.transform.position);
        Assert.Null(hand.itemOnHand);
        Assert.Same(held, slot.GetUnitOnHold());
        foreach (PlayerTileComponent t in PlayerTiles()) t.isOccupied = false;
        Press(held.transform.position);
        Assert.Same(held, hand.GetUnitOnHand());
        Assert.Null(slot.GetUnitOnHold());
        Assert.Equal(1f, held.transform.localScale.X);
        Assert.True(held.range!.activeSelf);
    }

    [Fact]
    public void A_new_unit_dragged_to_a_tile_lands_there_and_dropped_on_the_slot_takes_the_nearest_free_tile()
    {
        UnitComponent held = BuyHeld();
        // The release is about 0.14 off the tile's centre, and the unit must still land on the
        // centre.
        Drag(held.transform.position, Screen(West + new Vector3(0.1f, 0.1f, 0)));
        Near(West, held.transform.position);
        Assert.True(TileAt(West).isOccupied);
        Assert.True(held.isAttacking);
        Assert.False(held.isNew);
        Assert.Null(hand.itemOnHand);

        UnitComponent second = BuyHeld();
        Vector3 slotWorld = second.transform.position;
        Drag(slotWorld, SlotCentre);
        Assert.Null(slot.GetUnitOnHold()); // placed, not back in the slot
        Near(TileAt(second.transform.position).transform.position, second.transform.position);
        Assert.True(TileAt(second.transform.position).isOccupied);
        Assert.True(second.transform.position.X > 0.4f, $"nearest free tile to the slot, got {second.transform.position}");
    }

    /// <summary>
    /// The two levels lie on either side of the limit: 4 is sold, 5 is exchanged.
    /// </summary>
    [Theory]
    [InlineData(4, "Sell")]
    [InlineData(5, "Exchange")]
    public void Carrying_a_placed_unit_shows_what_the_slot_would_do(int level, string text)
    {
        UnitComponent u = MakeUnit<WarriorComponent>(East, level);
        Press(East);
        Assert.Same(u, hand.GetUnitOnHand());
        Assert.True(hand.exchangeOrBuyText!.gameObject.activeSelf);
        Assert.Equal(text, hand.exchangeOrBuyText.text);
        Assert.False(TileAt(East).isOccupied);
    }

    [Fact]
    public void Dropping_a_plain_unit_on_the_slot_sells_it_and_an_epic_one_is_exchanged()
    {
        UnitComponent plain = MakeUnit<WarriorComponent>(East, 4, Levels(10, price: 10));
        Drag(East, SlotCentre);
        Assert.True(plain.gameObject.IsDestroying);
        // A sale pays half the price: 10 / 2 = 5 on top of the starting 50.
        Assert.Equal(55, um.gold);
        Assert.Null(hand.itemOnHand);
        Assert.False(hand.exchangeOrBuyText!.gameObject.activeSelf);
        Step();

        um.gold = 130;
        UnitComponent epic = MakeUnit<WarriorComponent>(West, 7);
        Drag(West, SlotCentre);
        Assert.True(epic.gameObject.IsDestroying);
        // The exchange costs 100, so 130 leaves 30. The new unit keeps level 7, changes class and
        // waits in the slot.
        Assert.Equal(30, um.gold);
        Assert.Equal(7, slot.GetUnitOnHold()!.stat.level);
        Assert.NotEqual("warrior", slot.GetUnitOnHold()!.unitType);
        Assert.False(TileAt(West).isOccupied);
    }

    // Refused for want of gold, or because a bought unit waits in the slot: the notice says the same,
    // the label keeps naming the action, the hand stays silent and the unit goes down on a tile.
    [Theory]
    [InlineData(99, false)]
    [InlineData(500, true)]
    public void A_refused_exchange_says_not_enough_gold_and_puts_the_unit_down(int gold, bool slotTaken)
    {
        var audioGo = new GameObject("AudioManager");
        AudioManager audio = audioGo.AddComponent<AudioManager>();
        audio.se = audioGo.AddComponent<AudioSource>();
        var backend = new SilentAudioBackend();
        // The backend is shared static state, so it is put back in the finally block even when an
        // assertion fails; otherwise later tests would play into this one.
        IAudioBackend previous = Audio.backend;
        Audio.backend = backend;
        try
        {
            RefuseAnExchange(gold, slotTaken);
            Assert.Empty(backend.oneShots);
        }
        finally
        {
            Audio.backend = previous;
        }
    }

    private void RefuseAnExchange(int gold, bool slotTaken)
    {
        if (slotTaken) BuyHeld();
        // Set after the purchase, so its cost does not count. 99 is one short of the price of 100,
        // while 500 is ample and leaves the taken slot as the reason for the refusal.
        um.gold = gold;
        UnitComponent epic = MakeUnit<ArcherComponent>(West, 5);
        // Counted while the unit stands on its tile. The press frees one tile and the refused drop
        // takes one, so the number must come out the same.
        int occupied = OccupiedCount();
        ((SilentAudioBackend)Audio.backend).oneShots.Clear(); // the purchase's coin
        Press(West);
        Assert.Equal("Exchange", hand.exchangeOrBuyText!.text);
        MoveTo(SlotCentre);
        ReleaseAt(SlotCentre);
        Step(3);
        Assert.Contains("Not enough gold", notices);
        if (!slotTaken) Assert.Equal(-1, DialogHelper.instance!.firstNotice!.priority); // else the purchase's notice stays first
        Assert.Equal("Exchange", hand.exchangeOrBuyText.text);
        Assert.Null(hand.itemOnHand);
        Assert.False(epic.gameObject.IsDestroying);
        Assert.Equal(gold, um.gold);
        Assert.Equal(occupied, OccupiedCount());
        Near(tm.GetNearestPlayerTile(epic.transform.position, false)!.transform.position, epic.transform.position);
        Assert.True(TileAt(epic.transform.position).isOccupied);
        Assert.Equal(slotTaken, slot.GetUnitOnHold() is not null);
    }

    // The pointer lies far off the map (or is no number at all): the item goes back where it was taken.
    [Theory]
    [InlineData(1000f)]
    [InlineData(1e37f)]
    [InlineData(float.PositiveInfinity)]
    public void A_drop_that_finds_no_tile_returns_the_item_to_where_it_was_taken(float far)
    {
        UnitComponent placed = MakeUnit<WarriorComponent>(East, 2);
        Press(East);
        // Move and release fall in the same frame, so the drop is the first to see the far
        // pointer.
        input.State.BeginFrame();
        input.State.MoveMouse(Screen(new Vector3(far, far, 0)));
        input.State.ReleaseButton(0);
        Step();
        Near(East, placed.transform.position);
        Assert.True(TileAt(East).isOccupied);
        Assert.Null(hand.itemOnHand);

        UnitComponent held = BuyHeld();
        Vector3 slotWorld = held.transform.position;
        // A unit from the slot has no tile to return to, so the free tile nearest the slot is
        // expected. It is looked up before the press, with East already taken by the first unit.
        Vector3 nearestFree = tm.GetNearestPlayerTile(slotWorld, true)!.transform.position;
        Press(slotWorld);
        input.State.BeginFrame();
        input.State.MoveMouse(Screen(new Vector3(-far, -far, 0)));
        input.State.ReleaseButton(0);
        Step();
        Near(nearestFree, held.transform.position);
        Assert.False(held.isNew);
        Assert.True(TileAt(held.transform.position).isOccupied);
    }

    [Fact]
    public void Dropping_on_a_fixed_bonfire_takes_the_free_tile_nearest_the_pointer()
    {
        GameObject.Find("FirePlaceManager")!.transform.GetChild(0).gameObject.GetComponent<FirePlace>()!.isPickable = false;
        UnitComponent u = MakeUnit<MagicianComponent>(West);
        Drag(West, Screen(new Vector3(0.2f, 0.05f, 0)));
        // From the pointer East is about 0.80 away and the north-east tile about 0.87; the centre
        // is nearer but holds the bonfire.
        Near(East, u.transform.position); // (1, 0) is the free tile nearest to (0.2, 0.05)
        Assert.True(TileAt(Vector3.Zero).isOccupied);
        Assert.True(TileAt(East).isOccupied);
        Assert.False(TileAt(West).isOccupied);
    }

    [Fact]
    public void Dropping_on_another_unit_moves_that_unit_aside()
    {
        UnitComponent mover = MakeUnit<WarriorComponent>(West);
        UnitComponent sitter = MakeUnit<ArcherComponent>(East);
        Drag(West, Screen(East + new Vector3(0.1f, 0, 0)));
        Near(East, mover.transform.position);
        // The sitter goes to the free tile nearest the pointer, not back where the mover came from.
        Vector3 expected = new(0.5f, -0.8660254f, 0);
        // From the pointer at (1.1, 0) the north-east and south-east tiles are equally far, about
        // 1.05, so the test fixes x and the size of y but not its sign.
        Assert.Equal(expected.X, sitter.transform.position.X, 3);
        Assert.True(MathF.Abs(sitter.transform.position.Y) > 0.8f);
        Assert.True(TileAt(East).isOccupied);
        Assert.True(TileAt(sitter.transform.position).isOccupied);
        Assert.False(TileAt(West).isOccupied);
        Assert.True(sitter.isAttacking);
    }

    [Fact]
    public void With_every_tile_taken_a_release_off_the_slot_keeps_the_item_in_hand()
    {
        UnitComponent u = MakeUnit<WarriorComponent>(East);
        Press(East);
        // Marked after the press, because a press with no free tile takes nothing from the slot
        // and this test needs the unit in hand.
        foreach (PlayerTileComponent t in PlayerTiles()) t.isOccupied = true;
        MoveTo(Screen(West));
        ReleaseAt(Screen(West));
        Assert.Same(u, hand.GetUnitOnHand());
        // Moving the pointer with the button up shows that the unit is really still carried and
        // follows it.
        MoveTo(Screen(NorthEast));
        Assert.Equal(NorthEast.Y, u.transform.position.Y, 3);
    }

    /// <summary>How many units stand on each tile; every occupied tile must have exactly one, every free tile none.</summary>
    private void AssertOccupancyMatchesUnits()
    {
        var all = new List<UnitComponent>();
        for (int c = 0; c < 3; c++) all.AddRange(um.GetUnits((UnitType)c));
        foreach (PlayerTileComponent t in PlayerTiles())
        {
            // The tolerance of 0.1 is far below the tile spacing of 1, so a unit counts for one
            // tile at most, and a unit in the slot for none as long as the slot lies off the map.
            int standing = all.Count(u => Vector3.Distance(u.transform.position, t.transform.position) < 0.1f);
            if (Vector3.Distance(t.transform.position, Vector3.Zero) < 0.1f) standing++; // the centre bonfire
            Assert.True(t.isOccupied == (standing == 1), $"tile {t.transform.position}: occupied {t.isOccupied}, {standing} standing");
        }
    }

    // The waiting unit's click range reaches past the slot's edges, so a release on or beside the slot
    // lies on it. It stands on no tile: it must never be moved aside as a drop target.
    [Theory]
    [InlineData(true)]   // the pointer reaches the slot on the release frame itself: the drop sells
    [InlineData(false)]  // released just left of the slot, inside the waiting unit's reach: a put-down
    public void A_release_on_or_beside_the_slot_never_puts_the_waiting_unit_on_a_tile(bool onSlot)
    {
        UnitComponent held = BuyHeld();
        UnitComponent carried = MakeUnit<WarriorComponent>(East, 2);
        Rect r = hand.unitOnHold!.rect!.screenRect;
        // Two pixels left of the slot's edge, at its middle height.
        Vector2 target = onSlot ? r.center : new Vector2(r.x - 2f, r.center.Y);
        // Guards the test's own premise: the release point must lie within the waiting unit's
        // reach, or the case would prove nothing. Z is set to 0 to bring the point onto the plane
        // of the units.
        Assert.True(HandManager.UnitInClickRange(Camera.main!.ScreenToWorldPoint(target) with { Z = 0 }, held.gameObject));
        int gold = um.gold;
        Press(East);
        MoveTo(Screen(West));
        ReleaseAt(target);
        Step(3);

        Assert.Same(held, slot.GetUnitOnHold());
        Assert.True(held.isNew);
        Assert.False(held.isAttacking);
        Assert.Null(hand.itemOnHand);
        if (onSlot)
        {
            Assert.True(carried.IsDestroyed);
            // Selling pays half the price by whole division, and the waiting unit is neither sold
            // nor replaced.
            Assert.Equal(gold + carried.stat.price / 2, um.gold);
        }
        else
        {
            Assert.True(carried.isAttacking);
            Assert.True(TileAt(carried.transform.position).isOccupied);
        }
        // Catches a flag left set on a tile that no unit stands on, as would happen if the waiting
        // unit had been moved onto the map.
        AssertOccupancyMatchesUnits();
    }

    [Fact]
    public void Taking_the_waiting_unit_in_hand_empties_the_slot_so_a_purchase_costs_the_full_20()
    {
        UnitComponent held = BuyHeld();
        // The price is set by hand to make the numbers known, so SetBuyCost has to be called. The
        // cost becomes 20 less half of 10, which is 15.
        held.initStat.price = held.stat.price = 10;
        um.SetBuyCost();
        Assert.Equal(15, um.buyCost);
        Press(held.transform.position);
        Assert.Same(held, hand.GetUnitOnHand());
        // The press alone brings the cost back to 20, with no call to SetBuyCost here.
        Assert.Equal(20, um.buyCost);
        Assert.Equal("20", um.buyButtonText!.text);
        int before = um.gold;
        um.BuyUnit();
        Assert.Equal(20, before - um.gold);
    }

    [Fact]
    public void Nothing_is_taken_while_the_game_is_paused_but_a_carried_item_can_be_put_down()
    {
        UnitComponent u = MakeUnit<WarriorComponent>(East);
        Time.timeScale = 0f;
        Press(East);
        Assert.Null(hand.itemOnHand);
        // The button has to come up again, so that the next press counts as a new one.
        ReleaseAt(Screen(East));
        Time.timeScale = 1f;
        Press(East);
        // The unit was taken at normal speed; the pause begins while it is in hand, and the move
        // and the drop must still work.
        Time.timeScale = 0f;
        MoveTo(Screen(West));
        ReleaseAt(Screen(West));
        Near(West, u.transform.position);
    }

    [Fact]
    public void The_held_slot_hover_picks_the_help_that_matches_a_drop()
    {
        UnitOnHoldUI ui = hand.unitOnHold!;
        var e = new PointerEventData();
        ToolTipData? Hover()
        {
            ui.OnPointerEnter(e);
            // Read between enter and exit, because the exit sets it back to null.
            ToolTipData? chosen = ui.chosenToolTip;
            ui.OnPointerExit(e);
            return chosen;
        }
        Assert.Same(ui.defaultToolTip, Hover());
        UnitComponent held = BuyHeld();
        Assert.Same(ui.placeToolTip, Hover());
        // The unit is removed and the slot emptied, so that the next hover depends on the hand
        // alone.
        held.OnDie();
        slot.RemoveUnit();
        Step();
        MakeUnit<WarriorComponent>(East, 4);
        Press(East);
        Assert.Same(ui.sellToolTip, Hover());
        // Empties the hand so that the next press can take the level 5 unit.
        hand.ClearUnit();
        // Overwritten so that the check below shows the hover writing the title with its price
        // anew.
        ui.rerollTooltip!.title = "something else";
        MakeUnit<WarriorComponent>(West, 5);
        Press(West);
        Assert.Same(ui.rerollTooltip, Hover());
        Assert.Equal("Exchange (-100G)", ui.rerollTooltip.title);
        ui.OnPointerEnter(e);
        Assert.True(ui.border!.activeSelf);
        ui.OnPointerExit(e);
        Assert.False(ui.border.activeSelf);
        Assert.Null(ui.chosenToolTip);
    }
}
