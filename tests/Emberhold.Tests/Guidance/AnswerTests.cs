/*
 * Boots a run for each named player action, performs it with simulated input or direct calls on
 * the managers, and checks the responses it must give. The table pairs an action's name with a
 * delegate that sets up and performs it and with the answers to look for; the theory receives only
 * the name and looks the pair up. The small helpers build on one another, from single presses up
 * to buying, placing and picking up a unit. Two separate tests cover upgrade bursts and the screen
 * shake setting.
 */
using Emberhold.Engine;

namespace Emberhold.Tests.Interaction;

/// <summary>
/// Every player action gets an answer: a notice, a text rising at the place, a sound, a short motion.
/// One row per action of the table; each boots a run, sets the moment up and does the action as a
/// player would (keys, presses, drags), then looks for each answer the row names.
/// </summary>
public class AnswerTests : RunFixture
{
    /// <summary>
    /// A field left null is not checked, so a row states what must appear and proves nothing about
    /// other answers. For example, the Q row asks for a notice and a sound and would pass whatever
    /// motion plays.
    /// </summary>
    private sealed record Expect(string? notice = null, string? floated = null, string? sound = null, string? motion = null, string? banner = null);

    private UnitManager um => UnitManager.instance!;
    private FeedbackView view => FeedbackView.instance!;
    private Vector2 Slot => HandManager.instance!.unitOnHold!.rect!.screenRect.center;

    private void Tap(Key k)
    {
        FrameWith(s => s.PressKey(k));
        FrameWith(s => s.ReleaseKey(k));
    }

    /// <summary>
    /// Marks the tiles as occupied without creating units, so the field counts as full although
    /// nothing stands on it.
    /// </summary>
    private void FillField()
    {
        foreach (Transform c in TileManager.instance!.playerTileManager!.Children)
            if (c.gameObject.GetComponent<PlayerTileComponent>() is { } t) t.isOccupied = true;
    }

    /// <summary>
    /// Buys through the shop, then overwrites the level the purchase gave, so a row can ask for a
    /// plain unit (2) or an epic one (6). Gold is raised to 1000 here, so a row that needs a
    /// certain amount has to set it after this call.
    /// </summary>
    private UnitComponent BuyHeld(int level)
    {
        um.gold = 1000;
        um.BuyUnit();
        UnitComponent u = UnitOnHold.instance!.GetUnitOnHold()!;
        u.InitStat(level);
        um.SetBuyCost();
        Frames(2); // the slot pulls it to its anchor
        return u;
    }

    private UnitComponent Placed(int level)
    {
        UnitComponent u = BuyHeld(level);
        Tap(Key.E);
        return u;
    }

    private void Press(Vector2 at) => FrameWith(s => { s.MoveMouse(at); s.PressButton(0); });

    private void Release(Vector2 at) => FrameWith(s => { s.MoveMouse(at); s.ReleaseButton(0); });

    /// <summary>
    /// Leaves the button down, so what follows happens while the unit is carried, until Release
    /// lets go.
    /// </summary>
    private void Carry(UnitComponent u) => Press(ToScreen(u.transform.position));

    /// <summary>
    /// Static because the names feed MemberData; each delegate therefore takes the test instance as
    /// an argument. A row name containing "passing the best" makes the test store an earlier
    /// record, so renaming such a row changes its setup.
    /// </summary>
    private static readonly Dictionary<string, (Action<AnswerTests> act, Expect expect)> table = new()
    {
        ["E with the field full"] = (t => { t.BuyHeld(1); t.FillField(); t.Tap(Key.E); },
            new(notice: Feedback.NO_FREE_TILE, sound: "error")),
        ["taking the held unit with the field full"] = (t =>
            {
                UnitComponent u = t.BuyHeld(1);
                t.FillField();
                t.Press(ToScreen(u.transform.position));
            },
            new(notice: Feedback.NO_FREE_TILE, floated: Feedback.NO_FREE_TILE, sound: "error")),
        ["E with nothing held"] = (t => t.Tap(Key.E), new(notice: Feedback.NOTHING_TO_PLACE, sound: "error")),
        ["E with a unit held"] = (t => { t.BuyHeld(1); t.Tap(Key.E); }, new(sound: "place", motion: "burst")),
        ["Q"] = (t => { t.um.gold = 100; t.Tap(Key.Q); }, new(notice: "lv.", sound: "coin")),
        ["Q short of gold"] = (t => { t.um.gold = 5; t.Tap(Key.Q); }, new(notice: Notice.NOT_ENOUGH_GOLD, sound: "error", motion: "buy shake")),
        ["Q with an epic unit waiting"] = (t => { t.BuyHeld(6); t.Tap(Key.Q); }, new(notice: Feedback.EPIC_WAITS, sound: "error")),
        ["R while the epic unit waits in the slot"] = (t => { t.BuyHeld(6); t.Tap(Key.R); }, new(notice: Feedback.EXCHANGE_FROM_SLOT, sound: "error")),
        ["R carrying nothing"] = (t => t.Tap(Key.R), new(notice: Feedback.EXCHANGE_CARRY, sound: "error")),
        ["R carrying a plain unit"] = (t => { t.Carry(t.Placed(2)); t.Tap(Key.R); }, new(notice: Feedback.EXCHANGE_EPIC_ONLY, sound: "error")),
        ["R carrying an epic unit"] = (t =>
            {
                UnitComponent u = t.Placed(6);
                // Set after Placed, which leaves its own gold behind; 150 covers the exchange,
                // where 20 in the next row does not.
                t.um.gold = 150;
                t.Carry(u);
                t.Tap(Key.R);
            },
            new(notice: "Exchanged for a lv.6 ", sound: "exchange", motion: "burst")),
        ["dropping an epic unit on the slot without the gold"] = (t =>
            {
                UnitComponent u = t.Placed(6);
                t.um.gold = 20;
                t.Carry(u);
                t.Release(t.Slot);
            },
            new(notice: Notice.NOT_ENOUGH_GOLD, sound: "error")),
        ["dropping an epic unit on the slot while another waits"] = (t =>
            {
                UnitComponent u = t.Placed(6);
                // The epic unit has to be on its tile before this purchase, since both pass
                // through the same slot.
                t.BuyHeld(1);
                t.Carry(u);
                t.Release(t.Slot);
            },
            new(notice: Feedback.EXCHANGE_SLOT_BUSY, sound: "error")),
        ["selling a unit on the slot"] = (t =>
            {
                UnitComponent u = t.Placed(2);
                t.Carry(u);
                t.Release(t.Slot);
            },
            new(floated: "+", sound: "coin")),
        ["moving a unit to another tile"] = (t =>
            {
                UnitComponent u = t.Placed(2);
                t.Carry(u);
                t.Release(ToScreen(u.transform.position + new Vector3(1f, 0f, 0f)));
            },
            new(motion: "burst")),
        ["3: a warrior upgrade"] = (t => { t.um.gold = 100; t.Tap(Key.Alpha3); }, new(sound: "upgrade", motion: "warrior glow")),
        ["3 short of gold"] = (t => { t.um.gold = 5; t.Tap(Key.Alpha3); }, new(notice: Notice.NOT_ENOUGH_GOLD, sound: "error")),
        ["a stage's clock running out"] = (t => { StageManager.instance!.stageTimer = 0f; t.Frames(1); }, new(sound: "stage", banner: "STAGE 2")),
        ["a boss stage beginning"] = (t =>
            {
                StageManager sm = StageManager.instance!;
                // Running the clock out moves on by one stage, so starting from 9 the boss banner
                // is expected at stage 10.
                sm.stage = 9;
                sm.stageTimer = 0f;
                t.Frames(1);
            },
            new(sound: "boss", banner: "BOSS: ")),
        ["F"] = (t => t.Tap(Key.F), new(sound: "fever", banner: Feedback.FeverText(2))),
        ["F without charges"] = (t => { StageManager.instance!.feverCount = 0; t.Tap(Key.F); }, new(notice: Feedback.NO_FEVER, sound: "error")),
        ["passing the best stage of earlier runs"] = (t => { StageManager.instance!.stageTimer = 0f; t.Frames(1); },
            new(notice: Feedback.NEW_BEST, banner: "STAGE 2", motion: "best line")),
        ["F passing the best stage of earlier runs"] = (t => t.Tap(Key.F), new(banner: Feedback.FeverText(2), motion: "best line")),
        ["Space"] = (t => t.Tap(Key.Space), new(motion: "paused")),
        ["a strike landing"] = (t =>
            {
                // The first tile's place on screen is the target. The 90 frames after the release
                // give the strike time to land before the shake is counted.
                Vector2 field = ToScreen(TileManager.instance!.playerTileManager!.GetChild(0).position);
                SkillManager.instance!.OnClickSkill();
                t.Press(field);
                t.Release(field);
                t.Frames(90);
            },
            new(motion: "shake")),
    };

    public static TheoryData<string> Actions => new(table.Keys);

    [Theory]
    [MemberData(nameof(Actions))]
    public void Every_action_answers(string action)
    {
        (Action<AnswerTests> act, Expect expect) = table[action];
        Boot(3);
        // The best so far is stage 1 (only that row wants it; a fresh player has none).
        if (action.Contains("passing the best", StringComparison.Ordinal))
            GameObject.Find("LeaderBoardRepo")!.GetComponent<LeaderBoardRepo>()!.cacheMyRecord(new Record(1, 0, null, 0f, "me"));
        Frames(3);
        act(this);

        // Markup is stripped first, so tags inside a notice cannot break the match. Part of the
        // text is enough, as with "lv." for a purchase.
        if (expect.notice is { } n)
            Assert.Contains(DialogHelper.instance!.OnScreen(), s => RichText.Strip(s).Contains(n, StringComparison.Ordinal));
        if (expect.floated is { } f)
            Assert.Contains(view.floaters, x => x.isShowing && x.Shown.StartsWith(f, StringComparison.Ordinal));
        if (expect.sound is { } snd) Assert.True(AudioManager.instance!.PlayedRecently(snd), snd + " not heard");
        if (expect.banner is { } b) Assert.StartsWith(b, view.BannerText ?? "(none)");
        // A new motion word in the table needs its own case here to be checked; null matches none.
        switch (expect.motion)
        {
            case "burst": Assert.True(view.BurstsPlaying > 0); break;
            case "warrior glow":
                Assert.True(view.upgradeGlows[0] is not null, "no glow made");
                Assert.True(view.GlowShown(UnitType.WARRIOR));
                Assert.False(view.GlowShown(UnitType.ARCHER));
                break;
            case "buy shake": Assert.Equal("Shake", GameObject.Find("BuyButton")!.GetComponent<BuyButtonView>()!.shaker!.CurrentStateName); break;
            case "best line": Assert.Equal(Feedback.NEW_BEST, view.BannerLine); break;
            case "paused": Assert.True(view.PausedShown); break;
            case "shake": Assert.Equal(1, view.shakes); break;
        }
    }

    [Fact]
    public void An_upgrade_bursts_on_every_unit_of_its_class_only()
    {
        Boot(3);
        Frames(3);
        // BuyHeld does not choose the class, so the number of warriors is counted below instead of
        // assumed.
        for (int i = 0; i < 4; i++) Placed(1);
        Frames(40); // the landing rings are done
        int warriors = Array.FindAll(um.GetUnits(UnitType.WARRIOR), u => !u.isNew).Length;
        um.gold = 100;
        Tap(Key.Alpha3);
        // A warrior left out lowers the count and a burst on another class raises it.
        Assert.Equal(warriors, view.BurstsPlaying);
    }

    [Fact]
    public void Shaking_can_be_turned_off_and_stays_off()
    {
        Boot(3);
        Settings.SetScreenShake(false);
        Frames(2);
        // With the setting off the impact must neither count as a shake nor move the camera, and
        // the choice must be in the stored preferences.
        Feedback.Impact(1f);
        Frames(1);
        Assert.Equal(0, view.shakes);
        Assert.Equal(Vector2.Zero, Camera.main!.shakeOffset);
        Assert.Equal("False", prefs.GetString(Settings.SCREEN_SHAKE, ""));
        Settings.SetScreenShake(true);
        Feedback.Impact(1f);
        Frames(1);
        Assert.NotEqual(Vector2.Zero, Camera.main!.shakeOffset);
        // Thirty frames are enough for the shake to die down, after which the camera must be back
        // at exactly zero.
        Frames(30);
        Assert.Equal(Vector2.Zero, Camera.main!.shakeOffset);
    }
}
