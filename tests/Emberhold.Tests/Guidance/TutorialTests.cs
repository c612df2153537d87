/*
 * Plays the tutorial in a booted run with simulated mouse and keyboard input, then checks the
 * manager, shop, overlay, HUD and stored flag. Input goes through Tick, which steps the world one
 * frame, so clicks, drags and key strokes take several frames. The long walk is a chain of named
 * parts in which each starts from the state the last one left, so their order matters. Other tests
 * cover replay and skip, the layout at three screen sizes, and, without a run, the refusal of
 * broken tutorial data.
 */
using Emberhold.Engine;
using Emberhold.Tests.Interaction;

namespace Emberhold.Tests.Guidance;

/// <summary>The tutorial played through the real run scene, with presses and drags as a player makes them.</summary>
public class TutorialTests : RunFixture
{
    /// <summary>
    /// Looked up at each use, so that after a scene change it gives the manager current then and
    /// not one kept from before.
    /// </summary>
    private static TutorialManager Tutorial => TutorialManager.instance!;
    private static UnitManager Shop => UnitManager.instance!;

    private static Vector2 ScreenOf(Vector3 world) => Camera.main!.WorldToScreenPoint(world);

    private static Vector2 WidgetCentre(string name) => GameObject.Find(name)!.GetComponent<UIRect>()!.screenRect.center;

    /// <summary>One frame whose input is set after the frame's input begins.</summary>
    private void Tick(Action<InputState> set)
    {
        input.State.BeginFrame();
        set(input.State);
        Game.DriveInput(input.State);
        world.Step(Frame);
    }

    /// <summary>
    /// The pointer arrives a frame before the press, so the widget is already under it when the
    /// button goes down.
    /// </summary>
    private void Click(Vector2 at)
    {
        Tick(s => s.MoveMouse(at));
        Tick(s => s.PressButton(0));
        Tick(s => s.ReleaseButton(0));
    }

    /// <summary>
    /// Pressing, travelling and letting go each take their own frames; the stop halfway gives the
    /// drag a movement between its ends instead of one jump.
    /// </summary>
    private void Drag(Vector2 from, Vector2 to)
    {
        Tick(s => s.MoveMouse(from));
        Tick(s => s.PressButton(0));
        Tick(s => s.MoveMouse((from + to) * 0.5f));
        Tick(s => s.MoveMouse(to));
        Tick(s => s.ReleaseButton(0));
    }

    private void Next() => Click(WidgetCentre("Done"));

    [Theory]
    [InlineData(false, true)]
    [InlineData(true, false)]
    public void A_first_start_begins_at_step_zero_and_a_stored_flag_prevents_it(bool done, bool starts)
    {
        Boot(5, tutorialDone: done);
        Frames(2);
        Assert.Equal(starts, Tutorial.isTutorialActivated);
        Assert.Equal(starts ? 0 : -1, Tutorial.currentTutorialIndex);
        Assert.Equal(starts, Tutorial.tutorialPanel!.activeSelf);
        // The stage loop stands still while the tutorial runs: no wave of stage 1 yet.
        Assert.Equal(starts ? 0 : 1, EnemyManager.instance!.LivingCount);
        Assert.Equal(1, StageManager.instance!.stage);
    }

    [Fact]
    public void A_new_player_walks_through_every_step_and_lands_in_a_normal_run()
    {
        Boot(7, tutorialDone: false);
        Frames(2);
        int gold = Shop.gold;

        Step("buying and upgrading are locked at the start", () =>
        {
            // Buying is tried both by a direct call, which meets only the shop's lock, and by a
            // click, which the mask must hold off as well. Unchanged gold, an empty slot and an
            // unchanged level show that nothing got through.
            Shop.BuyUnit();
            Click(WidgetCentre("BuyButton"));
            Shop.UpgradeWarrior();
            Assert.Equal(gold, Shop.gold);
            Assert.Null(UnitOnHold.instance!.GetUnitOnHold());
            Assert.Equal(1, Shop.warriorLevel);
            Assert.True(Tutorial.tutorialMask!.GetComponent<FocusMask>()!.blocksPresses);
        });

        Step("NEXT leads through the four explanations", () =>
        {
            // Four presses go from step 0 to 4, where NEXT disappears because the player has to
            // buy. By then the tutorial gold has been added once, the level of the next unit is
            // fixed at 3 and the wave has started.
            for (int i = 0; i < 4; i++) Next();
            Assert.Equal(4, Tutorial.currentTutorialIndex);
            Assert.Equal(gold + TutorialManager.TUTORIAL_GOLD, Shop.gold);
            Assert.Equal(3, Tutorial.forcedUnitLevel);
            Assert.False(Tutorial.doneButton!.gameObject.activeSelf);
            Assert.False(Tutorial.tutorialMask!.GetComponent<FocusMask>()!.blocksPresses);
            Assert.Same(Tutorial.tutorialToolTips[4], Tutorial.tooltipUI!.cachedData);
            Assert.True(EnemyManager.instance!.LivingCount >= 1, "the tutorial's wave has begun");
        });

        // Declared outside the parts because the buying part fills it and the later ones drag it.
        UnitComponent unit = null!;
        Step("the buy button is pressed through the mask and gives a level 3 unit", () =>
        {
            Click(WidgetCentre("BuyButton"));
            unit = UnitOnHold.instance!.GetUnitOnHold()!;
            Assert.Equal(3, unit.stat.level);
            Assert.Equal(5, Tutorial.currentTutorialIndex);
        });

        Step("dropping the unit back on the held slot places it but does not advance", () =>
        {
            // The drop clears isNew, yet step 5 goes on waiting, because it asks for a drop on a
            // tile. The next part drags from wherever the unit now stands.
            Drag(ScreenOf(unit.transform.position), WidgetCentre("HeldSlot"));
            Assert.False(unit.isNew);
            Assert.Equal(5, Tutorial.currentTutorialIndex);
        });

        Vector3 east = new(1f, 0f, 0f), west = new(-1f, 0f, 0f);
        Step("putting it down on a tile advances to the bonfire", () =>
        {
            Drag(ScreenOf(unit.transform.position), ScreenOf(east));
            Assert.Equal(6, Tutorial.currentTutorialIndex);
        });

        Step("moving the unit again is not what step 6 asks", () =>
        {
            // This also frees the east tile, which the bonfire takes in the next part.
            Drag(ScreenOf(unit.transform.position), ScreenOf(west));
            Assert.Equal(6, Tutorial.currentTutorialIndex);
        });

        Step("moving the bonfire advances to selling", () =>
        {
            Drag(ScreenOf(Vector3.Zero), ScreenOf(east));
            Assert.Equal(7, Tutorial.currentTutorialIndex);
        });

        Step("selling leads straight to the last step", () =>
        {
            // Leaving 7 would give 8, but 8 to 10 are passed over, so the walk stands at 11.
            Drag(ScreenOf(unit.transform.position), WidgetCentre("HeldSlot"));
            Assert.True(unit.gameObject.IsDestroyed || unit.gameObject.IsDestroying);
            Assert.Equal(11, Tutorial.currentTutorialIndex);
            Assert.Same(Tutorial.tutorialToolTips[11], Tutorial.tooltipUI!.cachedData);
            Assert.True(Tutorial.doneButton!.gameObject.activeSelf);
            // The pointer rests on the held slot, whose hover help opens where this step's help stands.
            Frames(2);
            Assert.False(Tooltip.current!.gameObject.activeSelf, "the hover help gives way to the step's help");
            int before = Shop.gold;
            Shop.UpgradeArcher();
            // Upgrades are still locked at the last step: level 1 and the gold are unchanged.
            Assert.Equal((1, before), (Shop.archerLevel, Shop.gold));
        });

        Step("NEXT stores the flag and a normal run begins", () =>
        {
            Next();
            Assert.Equal("True", PrefManager.Get(PrefKey.TUTORIAL_DONE));
            // These frames let the new run come up; the single enemy and the index of -1 then show
            // a fresh start and not the tutorial's leftovers.
            Frames(2);
            Assert.False(Tutorial.isTutorialActivated);
            Assert.Equal(-1, Tutorial.currentTutorialIndex);
            Assert.Equal(1, StageManager.instance!.stage);
            Assert.Equal(1, EnemyManager.instance!.LivingCount);
        });
    }

    private void Stroke(Key k)
    {
        Tick(s => s.PressKey(k));
        Tick(s => s.ReleaseKey(k));
    }

    [Fact]
    public void The_keys_count_as_the_button_and_the_drag_do()
    {
        Boot(7, tutorialDone: false);
        Frames(2);
        for (int i = 0; i < 4; i++) Next();
        Assert.Equal(4, Tutorial.currentTutorialIndex);

        // Q stands for the click on the buy button and E below for the drag to a tile, so the
        // steps go 4, 5, 6 with no mouse used after the explanations.
        Stroke(Key.Q);
        UnitComponent unit = UnitOnHold.instance!.GetUnitOnHold()!;
        Assert.Equal(5, Tutorial.currentTutorialIndex);

        Stroke(Key.E);
        Assert.False(unit.isNew, "E put the unit on a tile");
        Assert.Null(UnitOnHold.instance!.GetUnitOnHold());
        Assert.Equal(6, Tutorial.currentTutorialIndex);
    }

    [Fact]
    public void The_tutorial_scene_replays_it_and_a_skip_stores_the_flag_and_starts_a_run()
    {
        // The flag is already stored, so it must be the tutorial scene that starts the tutorial
        // here.
        Boot(3, tutorialDone: true, scene: Scenes.Tutorial);
        Frames(2);
        Assert.True(Tutorial.isTutorialActivated);
        StageManager stage = StageManager.instance!;
        float timer = stage.stageTimer;
        for (int i = 0; i < 4; i++) Next();
        // Between two arrivals of the wave (one every few seconds), so the count holds for a frame.
        Frames(550);
        int alive = EnemyManager.instance!.LivingCount;
        Frames(1);

        Step("the loop stands still in a replay too, and the HUD shows the tutorial's wave", () =>
        {
            Assert.Equal(4, Tutorial.currentTutorialIndex);
            Assert.Equal((1, timer), (stage.stage, stage.stageTimer));
            Assert.True(alive > 0);
            Assert.Equal(alive.ToString(), stage.currentEnemyText!.text);
            Assert.Equal("/" + Tutorial.tutorialStageData[0].maxEnemyNum, stage.maxEnemyText!.text);
            Assert.Equal(StageManager.TUTORIAL_CLOCK, stage.stageTimeText!.text);
        });

        // Cleared so that finding "True" after the click proves that Skip itself wrote it.
        PrefManager.Set(PrefKey.TUTORIAL_DONE, "");
        Click(WidgetCentre("Skip"));
        Assert.Equal("True", PrefManager.Get(PrefKey.TUTORIAL_DONE));
        Frames(1);
        Assert.Equal(Scenes.Main, SceneManager.GetActiveScene().name);
        Assert.False(Tutorial.isTutorialActivated);
        Assert.False(Tutorial.isUnitBuyLock || Tutorial.isUnitUpgradeLock);
    }

    private static Rect RectOf(string name) => GameObject.Find(name)!.GetComponent<UIRect>()!.screenRect;

    /// <summary>
    /// Edges that touch still count as inside.
    /// </summary>
    private static bool Inside(Rect outer, Rect inner) =>
        inner.x >= outer.x && inner.y >= outer.y && inner.xMax <= outer.xMax && inner.yMax <= outer.yMax;


    [Theory]
    [InlineData(1280, 720)]
    [InlineData(960, 540)]
    [InlineData(1920, 1080)]
    public void Each_hole_frames_its_widget_and_the_help_stays_on_screen_clear_of_the_skill_slot(int w, int h)
    {
        Boot(11, tutorialDone: false, host: () => { Screen.width = w; Screen.height = h; });
        Frames(2);
        var screen = new Rect(0, 0, w, h);
        // Read anew at each call because the hole changes with the step.
        Rect Hole() => Tutorial.tutorialMask!.GetComponent<UIRect>()!.screenRect;
        void HelpIsClear(int step)
        {
            Rect box = Tutorial.tooltipContainer!.GetComponent<UIRect>()!.screenRect;
            Assert.True(Inside(screen, box), $"step {step}: the help is on screen");
            Assert.False(box.Overlaps(RectOf("SkillSlot")), $"step {step}: the help keeps clear of the skill slot");
            Assert.False(box.Overlaps(Hole()), $"step {step}: the help keeps out of the hole");
        }
        // Indexed by step: step 2, for example, needs both the gold and the buy button in one
        // hole. Step 0 names no widget and is checked against points on the road instead.
        string[][] widgets = { Array.Empty<string>(), new[] { "EnemyPanel" }, new[] { "Gold", "BuyButton" }, new[] { "UnitBoard" }, new[] { "BuyButton" } };
        for (int step = 0; step <= 4; step++)
        {
            Assert.Equal(step, Tutorial.currentTutorialIndex);
            foreach (string name in widgets[step]) Assert.True(Inside(Hole(), RectOf(name)), $"step {step}: {name} in the hole");
            // The camp's hole takes in the whole road round it.
            if (step == 0)
                foreach (Vector3 road in new Vector3[] { new(2f, 0f, 0f), new(-2f, 0f, 0f), new(1f, 1.732f, 0f), new(-1f, -1.732f, 0f) })
                    Assert.True(Hole().Contains(ScreenOf(road)), $"step 0: the road at {road} in the hole");
            HelpIsClear(step);
            // Step 4 ends with a purchase, not with NEXT, so the loop stops pressing there.
            if (step < 4) Next();
        }
        Click(WidgetCentre("BuyButton"));
        UnitComponent unit = UnitOnHold.instance!.GetUnitOnHold()!;
        Drag(ScreenOf(unit.transform.position), ScreenOf(new Vector3(-1f, 0f, 0f)));
        Frames(1);
        Assert.Equal(6, Tutorial.currentTutorialIndex);
        Vector2 fire = ScreenOf(Vector3.Zero);
        Rect hole = Hole();
        // The hole must be narrower than a quarter of the screen, for example under 320 at a width
        // of 1280.
        Assert.True(hole.Contains(fire) && hole.width < w / 4f, "step 6: a small hole on the bonfire");
    }

    [Theory]
    [InlineData("steps", "data/tutorialSteps.json", "(top level)")]
    [InlineData("wave", "data/tutorialStage.json", "[0].enemy")]
    public void Tutorial_data_missing_a_step_or_naming_an_unknown_enemy_is_refused(string broken, string file, string field)
    {
        // Twelve entries, for indexes 0 to 11, are a full set and eleven are one short. Only one
        // of the two inputs is broken per row, so the reported file and field can point to one
        // cause.
        string steps = "[" + string.Join(",", Enumerable.Repeat("{ \"title\": \"t\", \"desc\": \"d\" }", broken == "steps" ? 11 : 12)) + "]";
        string wave = broken == "wave" ? "[{ \"enemy\": \"ghost\", \"enemyCount\": 3, \"stageTime\": 9, \"maxEnemyNum\": 9 }]"
            : "[{ \"enemy\": \"a\", \"enemyCount\": 3, \"stageTime\": 9, \"maxEnemyNum\": 9 }]";
        // Only "a" is known, so "ghost" cannot be resolved and the error names the enemy field of
        // the first wave.
        var enemies = new Dictionary<string, EnemyStat> { ["a"] = new EnemyStat { name = "a" } };
        var e = Assert.Throws<DataFileException>(() => TutorialData.Load(steps, wave, enemies));
        Assert.Equal((file, field), (e.file, e.field));
    }
}
