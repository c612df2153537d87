/*
 * Tests the screens' components on their own: damage figures, leaderboard lines, the damage chart,
 * the game over panel, the credits and the title screen. Objects are built by hand, with Chart and
 * Title wiring up the fields a scene would fill, and then called directly or advanced with Step.
 * Tests that need the leaderboard call Repo before the screen makes its requests. Stored
 * preferences and StatisticsManager are static, so they are written before the component that
 * reads them runs.
 */
using Emberhold.Engine;

namespace Emberhold.Tests.Records;

public sealed class ScreenTests : RecordsTest
{
    /// <summary>
    /// The two formatters part ways below 1000: the chart applies the given format, the line rounds
    /// to a whole number. The unit is chosen before rounding, so 999.96 reads "1000.0" or "1000"
    /// and not "1.0K", while 12345 becomes 12.345 and then "12.3K".
    /// </summary>
    [Theory]
    [InlineData(999f, "999.0", "999")]
    [InlineData(999.6f, "999.6", "1000")]
    [InlineData(999.96f, "1000.0", "1000")]
    [InlineData(1000f, "1.0K", "1.0K")]
    [InlineData(1500f, "1.5K", "1.5K")]
    [InlineData(12345f, "12.3K", "12.3K")]
    [InlineData(2_500_000f, "2.5M", "2.5M")]
    [InlineData(3_000_000_000f, "3.0B", "3.0B")]
    public void Short_damage_of_the_chart_and_of_a_leaderboard_line(float damage, string chart, string line)
    {
        Assert.Equal(chart, StatisticUI.shortenDamage(damage, "0.0"));
        Assert.Equal(line, LeaderBoardItemUI.shortenDamage(damage, "0.0"));
    }

    /// <summary>
    /// Up to 16 characters are shown whole. A name of 17 keeps its first 15 and gains three dots.
    /// Without a display name the line falls back to userName, then to an empty text.
    /// </summary>
    [Theory]
    [InlineData("abcdefghijklmnopq", null, "abcdefghijklmno...")] // 17
    [InlineData("abcdefghijklmnop", null, "abcdefghijklmnop")] // 16
    [InlineData(null, "fromUser", "fromUser")]
    [InlineData(null, null, "")]
    public void Leaderboard_line_texts(string? displayName, string? userName, string shownName)
    {
        var go = new GameObject("Line");
        LeaderBoardItemUI line = go.AddComponent<LeaderBoardItemUI>();
        line.rank = go.AddComponent<Text>();
        line.userName = new GameObject("N", go.transform).AddComponent<Text>();
        line.stage = new GameObject("S", go.transform).AddComponent<Text>();
        line.damages = new GameObject("D", go.transform).AddComponent<Text>();
        line.UpdateData(new Record(12, 0, null, 999.6f, displayName) { userName = userName, rank = 3 });
        Assert.Equal(("3", shownName, "Stage 12", "1000 Damages"), (line.rank.text, line.userName.text, line.stage.text, line.damages.text));
    }

    /// <summary>
    /// The three arrays share one index, which is the bar's place in the sorted chart and not a
    /// fixed unit type.
    /// </summary>
    private static StatisticUI Chart()
    {
        var go = new GameObject("Chart");
        StatisticUI chart = go.AddComponent<StatisticUI>();
        chart.sliders = new Slider[3];
        chart.texts = new Text[3];
        chart.fills = new Image[3];
        for (int i = 0; i < 3; i++)
        {
            var bar = new GameObject("Bar" + i, go.transform);
            chart.sliders[i] = bar.AddComponent<Slider>();
            chart.fills[i] = bar.AddComponent<Image>();
            chart.texts[i] = new GameObject("T" + i, go.transform).AddComponent<Text>();
        }
        return chart;
    }

    [Fact]
    public void Chart_with_no_damage_shows_empty_bars()
    {
        StatisticUI chart = Chart();
        // Half a second of scene time, so the per-second figure has a time to be divided by.
        Step(30);
        chart.SetData(new Dictionary<UnitType, float> { [UnitType.WARRIOR] = 0, [UnitType.ARCHER] = 0, [UnitType.MAGICIAN] = 0 });
        for (int i = 0; i < 3; i++)
        {
            // The strongest damage sets the maximum, so with no damage the maximum is 0 as well.
            Assert.Equal((0f, 0f), (chart.sliders[i].maxValue, chart.sliders[i].value));
            Assert.Equal("0.0<size=18>(0.00/s)</size>", chart.texts[i].text);
        }
    }

    [Fact]
    public void Chart_sorts_strongest_first_and_treats_less_than_one_apart_as_equal()
    {
        StatisticUI chart = Chart();
        Step(60); // one second since the scene began
        // Warrior and archer are 0.7 apart, which counts as equal, so the archer's higher figure
        // does not move it ahead.
        chart.SetData(new Dictionary<UnitType, float> { [UnitType.WARRIOR] = 100.2f, [UnitType.ARCHER] = 100.9f, [UnitType.MAGICIAN] = 2500f });
        // Colours follow the unit and not the place: the magician is last in the dictionary but
        // takes the first bar in blue.
        Assert.Equal(ColorConst.BLUE, chart.fills[0].color);
        Assert.Equal(1f, chart.sliders[0].normalizedValue);
        Assert.Equal(1f, chart.fills[0].fillAmount);
        // Warrior and archer compare equal, so they keep the class order.
        Assert.Equal([ColorConst.RED, ColorConst.GREEN], new[] { chart.fills[1].color, chart.fills[2].color });
        // 2500 damage over one second gives 2.50K/s; the rate has two decimals, the total one.
        Assert.StartsWith("2.5K<size=18>(2.50K/s)", chart.texts[0].text);
        // A positive result puts the first argument later, hence strongest first. The difference
        // of 1e12 does not fit an int, so it must stop at int.MaxValue and keep its sign.
        Assert.Equal(int.MaxValue, StatisticUI.Compare(new DamageData(UnitType.WARRIOR, 0f), new DamageData(UnitType.ARCHER, 1e12f)));
    }

    /// <summary>
    /// Too many enemies outranks the clock. With a limit of 40, a boss stage at time 0 blames the
    /// boss with 3 alive, but the enemies with 41.
    /// </summary>
    [Theory]
    [InlineData(false, 12f, 31, GameOverUI.REASON_ENEMIES)]
    [InlineData(true, 0f, 3, GameOverUI.REASON_BOSS)]
    [InlineData(true, 0f, 41, GameOverUI.REASON_ENEMIES)] // over the count when the clock ran out: the count says why
    [InlineData(true, 20f, 41, GameOverUI.REASON_ENEMIES)]
    public void Game_over_says_why_the_run_ended(bool boss, float timer, int alive, string reason)
    {
        StageManager sm = new GameObject("StageManager").AddComponent<StageManager>();
        // The boss and ordinary cases differ in the stage data only by enemyCount, 2 against 30.
        sm.currentStage = new StageData { enemyCount = boss ? 2 : 30, maxEnemyNum = 40 };
        (sm.stageTimer, sm.enemyNum, sm.maxEnemyNum) = (timer, alive, 40);
        Assert.Equal(reason, GameOverUI.Reason(sm));
    }

    [Fact]
    public void Game_over_panel_shows_the_run_in_short_figures_and_the_players_line_when_it_arrives()
    {
        Repo();
        // Position 14 counts from zero, so the line shows rank 15. The submission raises the stage
        // of this row and keeps its position.
        backend.around = new LeaderboardEntry("Hero_1", 14, 9);
        StatisticsManager.stage = 13;
        // Together with the archer's damage this makes 16876.4, shown as 16.9K.
        StatisticsManager.AddDamage(9200.4f, UnitType.WARRIOR);
        StatisticsManager.AddDamage(7676f, UnitType.ARCHER);
        var go = new GameObject("GameOver");
        GameOverUI ui = go.AddComponent<GameOverUI>();
        Text Label(string name) => new GameObject(name, go.transform).AddComponent<Text>();
        (ui.stage, ui.enemies, ui.damages) = (Label("S"), Label("E"), Label("D"));
        ui.myLeaderBoardItemUI = go.AddComponent<LeaderBoardItemUI>();
        ui.myLeaderBoardItemUI.stage = Label("Line");
        Step();
        // The run's own figures are there after one frame; they do not wait for the leaderboard.
        Assert.Equal(("Stage 13", "Total damages : 16.9K"), (ui.stage.text, ui.damages.text));
        Step(3);
        // Stage 13 beats the server's 9: submitted, then the row read back after the real-time second.
        Assert.Contains("stat Highest Stage 13 v3", backend.calls);
        Assert.Equal("", ui.myLeaderBoardItemUI.stage.text);
        // Sixty frames make up the second, and the rest leave room for the row's answer.
        Step(62);
        Assert.Equal("Stage 13", ui.myLeaderBoardItemUI.stage.text);
        Assert.Equal(15, ui.myLeaderBoardItemUI.shown!.rank);
    }

    /// <summary>
    /// Pixels are dp times dpi over 160, so 68 dp at 240 dpi gives 102.
    /// </summary>
    [Theory]
    [InlineData(160f, 68)]
    [InlineData(240f, 102)]
    [InlineData(420f, 178)] // 178.5 goes to the even neighbour
    public void Dp_to_pixels(float dpi, int pixels) => Assert.Equal(pixels, AdManager.DpToPixels(68f, dpi));

    [Fact]
    public void Credits_wait_a_second_then_scroll_faster_while_held()
    {
        var go = new GameObject("Credits");
        go.AddComponent<UIRect>();
        CreditComponent credits = go.AddComponent<CreditComponent>();
        input.State.PressKey(Key.Escape);
        input.State.PressButton(0);
        // At 60 frames a second this stops one frame short of the full second.
        Step(59); // first second: neither Escape nor the held button do anything
        Assert.Equal(0f, credits.Risen);
        Assert.False(SceneManager.IsLoadPending);
        // No new press follows, so the speed of 100 below comes from the button still being held.
        input.State.BeginFrame();
        Step(2);
        Assert.Equal(100f, credits.speed);
        input.State.ReleaseButton(0);
        input.State.BeginFrame();
        Step();
        // Released, the credits fall back to a quarter of the held speed.
        Assert.Equal(25f, credits.speed);
    }

    /// <summary>
    /// Builds a title screen with its fields wired by hand. Callers must Step once before pressing
    /// START, and must call Repo first if the test checks name changes with the backend.
    /// </summary>
    private IntroManager Title()
    {
        // The real run scene: builders outlive a test, so a stand-in here would break later ones.
        if (!SceneManager.Has(MainScene.Name)) MainScene.Register();
        new GameObject("GameManager").AddComponent<GameManager>();
        var intro = new GameObject("Intro").AddComponent<IntroManager>();
        intro.startBtn = new GameObject("Start").AddComponent<Button>();
        intro.userNameInputPanel = new GameObject("Panel");
        // The input field sits on the panel itself, so hiding the panel hides the field too.
        intro.userNameText = intro.userNameInputPanel.AddComponent<InputField>();
        intro.toastText = new GameObject("Toast").AddComponent<Text>();
        // Hidden to begin with, so a test can tell that START opened it.
        intro.userNameInputPanel.SetActive(false);
        return intro;
    }

    [Fact]
    public void Start_without_a_name_asks_for_one_and_an_empty_one_never_reaches_the_backend()
    {
        Repo();
        IntroManager intro = Title();
        Step();
        intro.OnClickStart();
        Assert.True(intro.userNameInputPanel!.activeSelf);
        // Counted here because the login has already added entries; what matters is that the empty
        // name adds none.
        int calls = backend.calls.Count;
        intro.OnClickUserNameDone();
        Step();
        Assert.Equal(IntroManager.MSG_INSERT, intro.toastText!.text);
        Assert.Equal(calls, backend.calls.Count);

        // Enter leaves the box; a refused name puts the caret back so the player can mend it.
        intro.userNameText!.text = "a b";
        intro.userNameText.Unfocus(false);
        intro.OnClickUserNameDone();
        Step();
        Assert.Equal(LeaderBoardRepo.MSG_SPECIAL, intro.toastText.text);
        Assert.True(intro.userNameText.isFocused);

        intro.userNameText.text = "Hero_1";
        intro.OnClickUserNameDone();
        // One step is enough for the backend's posted answer to arrive and close the panel.
        Step();
        Assert.False(intro.userNameInputPanel.activeSelf);
        Assert.Equal("Hero_1", PrefManager.Get(PrefKey.USER_NAME));
        // START asked for it: the run starts now, without a second press.
        Assert.True(intro.startClicked);
    }

    [Fact]
    public void The_start_button_blinks_once_however_often_it_is_pressed()
    {
        // With a stored name START goes straight to the blinking and does not open the name panel.
        PrefManager.Set(PrefKey.USER_NAME, "Hero_1");
        IntroManager intro = Title();
        Step();
        intro.OnClickStart();
        Step(10);
        intro.OnClickStart();
        // The second press, in the middle of the blinking, must not add a second routine.
        Assert.Equal(1, World.RoutineCount);
        // Seven times 0.2 s is 1.4 s or 84 frames; with the 10 already stepped this makes 85.
        Step(75); // seven blinks of 0.2 s
        // The load may be waiting or already done by this frame, so either is accepted.
        Assert.True(SceneManager.IsLoadPending || SceneManager.GetActiveScene().name == "Main");
        Assert.Contains(events, e => e == LogManager.EVENT_SCREEN_VIEW + ":" + LogManager.PARAM_SCREEN_NAME + "=Main");
    }

    [Theory]
    [InlineData(false, LeaderBoardRepo.MSG_TAKEN)]
    [InlineData(true, IntroManager.MSG_KEPT)]
    public void A_name_the_leaderboard_did_not_take_is_the_players_only_when_it_could_not_answer(bool unavailable, string toast)
    {
        backend.nameError = unavailable ? new BackendError("ServiceUnavailable", "down", unavailable: true) : new BackendError("NameNotAvailable", "taken");
        Repo();
        IntroManager intro = Title();
        Step();
        intro.OnClickStart();
        intro.userNameText!.text = "Hero_1";
        intro.OnClickUserNameDone();
        Step();
        Assert.Equal(toast, intro.toastText!.text);
        // The panel stays open in both cases, which is why the test cancels it before pressing
        // START again.
        Assert.True(intro.userNameInputPanel!.activeSelf);

        // START asks again for a refused name, and plays on with one kept while the leaderboard is away.
        intro.OnClickUserInputPanelCancel();
        intro.OnClickStart();
        // A refused name was not stored, so START asks again. A name kept while the leaderboard
        // was unavailable is stored, so the run starts.
        Assert.Equal(!unavailable, intro.userNameInputPanel.activeSelf);
        Assert.Equal(unavailable, intro.startClicked);
    }
}
