/*
 * Checks the panel that describes one chosen unit: its texts, when it opens and closes, how
 * stepping moves it between units, and how the ring and the camera go with it. UnitInfoManager
 * holds the shown unit in current, and SetUnit, MoveUnit and ClearUnit change it. Some tests call
 * these directly, while others pick a unit up with simulated mouse input. Units are placed first
 * and a frame or more is run before input or stepping, so that they are set up by then.
 */
using Emberhold.Engine;

namespace Emberhold.Tests.Controls;

public sealed class UnitInfoTests : ControlsFixture
{
    /// <summary>
    /// Builds the expected markup with the same helper and colour constant that the game offers, so
    /// the tests do not spell out the tags.
    /// </summary>
    private static string Red(string s) => StringUtil.ApplyColor(s, ColorConst.RED);

    [Fact]
    public void Panel_texts_read_as_built_for_a_buffed_archer()
    {
        Boot(1);
        Frames(2);
        UnitInfoUI ui = UnitInfoManager.instance!.ui!;
        Assert.False(ui.gameObject.activeSelf);
        UnitComponent archer = Placed(UnitTemplates.Archer(), new Vector3(1f, 0f, 0f), 5);
        Frames(1);
        // The values are set by hand so that each text has a known source. The fractions matter:
        // 12.5 and 1.25 are shown in full, while total damages of 99.9 must read 99, cut off and
        // not rounded up to 100.
        archer.stat.attackDamage = 12.5f;
        archer.stat.attackSpeed = 1.25f;
        archer.stat.maxTagetNum = 3;
        archer.classLevel = 1;
        archer.isBuffed = true;
        archer.totalDamages = 99.9f;
        UnitInfoManager.instance.SetUnit(archer);
        Assert.True(ui.gameObject.activeSelf);
        Assert.True(ui.cancel!.gameObject.activeSelf);
        Assert.Equal("lv.5 archer", ui.nameText!.text);
        Assert.Equal("atk 12.5 " + Red("+0") + " (X225% to " + StringUtil.ApplyColor("AP", ColorConst.GREEN) + ")", ui.atkText!.text);
        Assert.Equal("speed 1.25 ", ui.speedText!.text);
        Assert.Equal("targets 3 ", ui.targetText!.text);
        Assert.Equal("damages " + Red("99") + " ", ui.killCountText!.text);
        // The rank badge has to share the very controller the unit's own level display uses, so
        // the two cannot show different ranks.
        Assert.Same(archer.levelUI!.animator!.runtimeAnimatorController, ui.rank!.runtimeAnimatorController);

        // A plain warrior two class levels up: +1 bonus, 150 % against shields.
        UnitComponent warrior = Placed(UnitTemplates.Warrior(), new Vector3(-1f, 0f, 0f));
        warrior.classLevel = 2;
        UnitInfoManager.instance.SetUnit(warrior);
        // Only the end of the text is compared, because the attack value before it comes from the
        // warrior's template and is not set here.
        Assert.EndsWith(Red("+1") + " (X150% to " + Red("SP") + ")", ui.atkText.text);
        UnitInfoManager.instance.ClearUnit();
        Assert.False(ui.gameObject.activeSelf);
    }

    [Fact]
    public void Picking_up_a_placed_unit_opens_the_panel_and_a_new_one_does_not()
    {
        Boot(1);
        Frames(2);
        UnitComponent placed = Placed(UnitTemplates.Magician(), new Vector3(1f, 0f, 0f));
        Frames(1);
        UnitManager.instance!.gold = 500;
        UnitManager.instance.BuyUnit();
        Frames(1);
        UnitComponent fresh = UnitOnHold.instance!.GetUnitOnHold()!;
        // The bought unit waits on hold, so its place on screen is worked out from its world
        // position instead of being assumed.
        Vector2 at = Cam.WorldToScreenPoint(fresh.transform.position);
        Frame(s => { s.MoveMouse(at); s.PressButton(0); });
        Assert.Same(fresh, HandManager.instance!.GetUnitOnHand());
        // The press did take the unit in hand, as the line before proves, so the empty panel is
        // down to the unit being new and not to a missed click.
        Assert.Null(UnitInfoManager.instance!.current);
        // The hand is emptied before the button goes up, so the release has no unit to drop and
        // the second half starts clean.
        HandManager.instance.ClearUnit();
        Frame(s => s.ReleaseButton(0));

        at = Cam.WorldToScreenPoint(placed.transform.position);
        Frame(s => { s.MoveMouse(at); s.PressButton(0); });
        Assert.Same(placed, HandManager.instance.GetUnitOnHand());
        Assert.Same(placed, UnitInfoManager.instance.current);
    }

    [Fact]
    public void Stepping_wraps_both_ways_follows_with_the_view_and_ignores_a_sold_unit()
    {
        Boot(1);
        Frames(2);
        UnitComponent w = Placed(UnitTemplates.Warrior(), new Vector3(1f, 0f, 0f));
        UnitComponent a = Placed(UnitTemplates.Archer(), new Vector3(-1f, 0f, 0f));
        UnitComponent m = Placed(UnitTemplates.Magician(), new Vector3(0.5f, 0.87f, 0f));
        Frames(1);
        UnitInfoManager info = UnitInfoManager.instance!;
        info.SetUnit(w);
        // Counted in the order of placing (w, a, m), a step of +1 goes backwards and wraps from w
        // to m; −1 wraps from m to w and then goes on to a.
        info.MoveUnit(1);
        Assert.Same(m, info.current);
        // The camera centres on the unit in x and y but keeps its own depth of -10.
        Assert.Equal(new Vector3(0.5f, 0.87f, -10f), Cam.transform.position);
        info.MoveUnit(-1);
        Assert.Same(w, info.current);
        info.MoveUnit(-1);
        Assert.Same(a, info.current);

        // A step from a unit that has been sold leaves current as it was, and once the panel is
        // cleared a step must not choose a unit by itself.
        UnitManager.instance!.Sell(a);
        Frames(1);
        info.MoveUnit(1);
        Assert.Same(a, info.current);
        info.ClearUnit();
        info.MoveUnit(1);
        Assert.Null(info.current);
    }

    [Fact]
    public void The_shown_unit_wears_a_ring_that_the_arrows_move_and_the_view_comes_back_when_the_panel_closes()
    {
        Boot(1, host: () => { Screen.width = 1280; Screen.height = 720; });
        Frames(2);
        UnitComponent w = Placed(UnitTemplates.Warrior(), new Vector3(1f, 0f, 0f));
        UnitComponent a = Placed(UnitTemplates.Archer(), new Vector3(-1f, 0f, 0f));
        Frames(2);
        UnitInfoManager info = UnitInfoManager.instance!;
        GameObject ring = info.ring!;
        Assert.False(ring.activeSelf);
        // Place and size are noted before the panel opens; the view must match them exactly with
        // the panel open and again after it closes.
        Vector3 before = Cam.transform.position;
        float size = Cam.orthographicSize;

        info.SetUnit(w);
        Frames(1);
        Assert.True(ring.activeSelf);
        Assert.Equal(1f, ring.transform.position.X, 3);
        // The panel's place in the left column is kept free anyway: opening it does not move the field.
        Assert.Equal(before, Cam.transform.position);
        Assert.Equal(size, Cam.orthographicSize);
        // With two units a single step leads from w to a. The ring and the camera are given three
        // frames to get there, and the camera is then in Peek, a mode that ends when the panel
        // closes.
        info.MoveUnit(1);
        Frames(3);
        Assert.Same(a, info.current);
        Assert.Equal(-1f, ring.transform.position.X, 3);
        Assert.Equal(CameraFit.Mode.Peek, Cam.GetComponent<CameraFit>()!.mode);
        Assert.Equal(-1f, Cam.transform.position.X, 3);

        info.ClearUnit();
        Frames(1);
        Assert.False(ring.activeSelf);
        Assert.Equal(CameraFit.Mode.Auto, Cam.GetComponent<CameraFit>()!.mode);
        Assert.Equal(before, Cam.transform.position);
        Assert.Equal(size, Cam.orthographicSize);
    }

    /// <summary>
    /// The ways a unit can leave the field while the panel shows it.
    /// </summary>
    public enum Gone { Sold, Exchanged, Removed }

    [Theory]
    [InlineData(Gone.Sold)]
    [InlineData(Gone.Exchanged)]
    [InlineData(Gone.Removed)]
    public void The_panel_closes_when_its_unit_is_gone(Gone how)
    {
        Boot(1);
        Frames(2);
        UnitComponent u = Placed(UnitTemplates.Archer(), new Vector3(1f, 0f, 0f), level: 6);
        // A second unit stays on the field, so the test also shows that the panel closes and does
        // not move on to another unit.
        Placed(UnitTemplates.Warrior(), new Vector3(-1f, 0f, 0f));
        Frames(1);
        UnitManager um = UnitManager.instance!;
        um.gold = 500;
        Vector2 at = Cam.WorldToScreenPoint(u.transform.position);
        // Picking the unit up with the mouse puts it in hand and on the panel at once, the state
        // in which a player would sell or exchange it.
        Frame(s => { s.MoveMouse(at); s.PressButton(0); });
        Assert.Same(u, UnitInfoManager.instance!.current);
        switch (how)
        {
            case Gone.Sold: um.Sell(u); HandManager.instance!.ClearUnit(); break;
            // The exchange must report success, or the unit would still be there and the checks
            // below would test nothing. The 500 gold set above is there to pay for it.
            case Gone.Exchanged: Assert.True(um.RerollUnit()); HandManager.instance!.ClearUnit(); break;
            case Gone.Removed: u.OnDie(); break;
        }
        // The button is still down from the pick-up; it is released only after the unit is gone,
        // and the panel must not reopen because of that.
        Frame(s => s.ReleaseButton(0));
        Frames(1);
        Assert.Null(UnitInfoManager.instance.current);
        Assert.False(UnitInfoManager.instance.ui!.gameObject.activeSelf);
        Assert.False(UnitInfoManager.instance.ring!.activeSelf);
    }
}
