/*
 * Sets up a run with a placed unit, another in the slot and the first one in the hand, ends the
 * run, then tries keys, clicks, a drop and direct handler calls. State is taken before and after
 * these tries, and the two must be equal.
 */
using Emberhold.Engine;

namespace Emberhold.Tests.Interaction;

/// <summary>Once the run is over, nothing the player presses may change the board, the gold or the hand.</summary>
public class GameOverInputTests : RunFixture
{
    /// <summary>
    /// The levels are packed as decimal digits, so 1, 1, 1 becomes 111 and a warrior upgrade makes
    /// it 211. The held unit and the hand are kept as references, so a swap for another unit shows
    /// as well.
    /// </summary>
    private (int gold, int levels, int units, UnitComponent? held, Pickable? hand, int occupied) State()
    {
        UnitManager um = UnitManager.instance!;
        int units = 0;
        for (int t = 0; t < 3; t++) units += um.GetUnits((UnitType)t).Length;
        int occupied = 0;
        foreach (Transform c in TileManager.instance!.playerTileManager!.Children)
            if (c.gameObject.GetComponent<PlayerTileComponent>() is { isOccupied: true }) occupied++;
        return (um.gold, um.warriorLevel * 100 + um.archerLevel * 10 + um.magicianLevel, units,
            UnitOnHold.instance!.GetUnitOnHold(), HandManager.instance!.itemOnHand, occupied);
    }

    private void Tap(Key k)
    {
        FrameWith(s => s.PressKey(k));
        FrameWith(s => s.ReleaseKey(k));
    }

    [Fact]
    public void After_game_over_keys_clicks_and_drops_change_nothing()
    {
        Boot(5);
        Frames(3);
        UnitManager um = UnitManager.instance!;
        // Plenty of gold, so a purchase or an upgrade cannot fail for want of it.
        um.gold = 1000;
        Tap(Key.Q);
        Tap(Key.E);                       // a placed unit
        Tap(Key.Q);                       // and one waiting in the slot
        // The test does not fix which class a purchase gives, so all three are searched. The unit
        // in the slot is still new and is passed over.
        UnitComponent placed = Array.Find(um.GetUnits(UnitType.WARRIOR), u => !u.isNew)
            ?? Array.Find(um.GetUnits(UnitType.ARCHER), u => !u.isNew) ?? Array.Find(um.GetUnits(UnitType.MAGICIAN), u => !u.isNew)!;
        Vector2 slot = HandManager.instance!.unitOnHold!.rect!.screenRect.center;
        FrameWith(s => { s.MoveMouse(ToScreen(placed.transform.position)); s.PressButton(0); });
        Assert.Same(placed, HandManager.instance.GetUnitOnHand());

        StageManager.instance!.GameOver();
        Frames(1);
        // Taken a frame after the end, so changes made by GameOver itself do not count.
        var before = State();

        FrameWith(s => { s.MoveMouse(slot); s.ReleaseButton(0); });   // would sell it
        foreach (Key k in new[] { Key.Q, Key.E, Key.R, Key.Alpha1, Key.Alpha2, Key.Alpha3 }) Tap(k);
        Vector2 buy = GameObject.Find("BuyButton")!.GetComponent<UIRect>()!.screenRect.center;
        FrameWith(s => { s.MoveMouse(buy); s.PressButton(0); });
        FrameWith(s => s.ReleaseButton(0));
        // These two calls skip the pointer, so the handlers themselves have to refuse.
        GameObject.Find("BuyButton")!.GetComponent<Button>()!.Click();
        GameObject.Find("Upgrade0")!.GetComponent<UpgradeUI>()!.OnClickUpgrade();
        Frames(2);

        Assert.Equal(before, State());
    }
}
