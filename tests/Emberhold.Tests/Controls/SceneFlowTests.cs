/*
 * Drives the game's clock and scene changes through keys, direct manager calls and a minimized
 * window, and checks the time scale that results. Each test boots its own game, runs a few frames
 * so that the managers have settled, acts, and then reads static state such as Time.timeScale and
 * the active scene. Where the speed display matters, AssertLit compares the icons and the plate
 * behind them with the expected speed. The order of frames counts: some effects must show before
 * the next frame runs and others only after it.
 */
using System.Text.Json.Nodes;
using Emberhold.Engine;

namespace Emberhold.Tests.Controls;

public sealed class SceneFlowTests : ControlsFixture
{
    /// <summary>
    /// The order gives the indexes that AssertLit takes: 0 pause, 1 play, 2 fast-forward, 3 the
    /// faster fast-forward.
    /// </summary>
    private Image[] Icons()
    {
        var t = Find<TimeManager>("TimeManager");
        return new[] { t.pause!, t.play!, t.fastForward!, t.fastForward4! };
    }

    /// <summary>
    /// With null no index equals lit, so every icon must be LIGHT_YELLOW and the plate hidden. The
    /// call itself runs one frame, so the game has moved on when it returns.
    /// </summary>
    private void AssertLit(int? lit)
    {
        Image[] icons = Icons();
        for (int i = 0; i < icons.Length; i++) Assert.Equal(i == lit ? ColorConst.RED : ColorConst.LIGHT_YELLOW, icons[i].color);
        // The plate behind the lit icon follows on the next frame.
        Frames(1);
        GameObject plate = GameObject.Find("SpeedPanel")!.transform.Find("SpeedPlate")!.gameObject;
        Assert.Equal(lit is not null, plate.activeSelf);
        // The plate is matched by position: the centre of the lit icon has to lie inside it,
        // whatever the sizes of the two.
        if (lit is int n) Assert.True(plate.GetComponent<UIRect>()!.screenRect.Contains(icons[n].rectTransform.screenRect.center));
    }

    [Fact]
    public void Speed_cycles_with_its_icons_and_an_odd_scale_lights_none()
    {
        Boot(1);
        Frames(2);
        AssertLit(1);
        (float scale, int icon)[] cycle = { (2f, 2), (4f, 3), (0f, 0), (1f, 1) };
        foreach ((float scale, int icon) in cycle)
        {
            // Starting from 1, four switches give 2, 4, 0 and 1 again, so the pause is one of the
            // steps.
            TimeManager.SwitchSpeed();
            Assert.Equal(scale, Time.timeScale);
            AssertLit(icon);
        }
        TimeManager.FastForward(3f);
        Assert.Equal(3f, Time.timeScale);
        AssertLit(null);
        // 3 is not a step of the cycle, so switching from it leaves the scale at 3 instead of
        // jumping to a neighbour.
        TimeManager.SwitchSpeed();
        Assert.Equal(3f, Time.timeScale);
    }

    [Fact]
    public void Keys_pause_step_the_speed_and_stay_quiet_while_the_options_are_open()
    {
        Boot(1);
        Frames(2);
        Frame(s => s.PressKey(Key.Tab));
        Assert.Equal(2f, Time.timeScale);
        // The previous key is let go in the same frame as the next one goes down, so no key stays
        // held into a later step.
        Frame(s => { s.ReleaseKey(Key.Tab); s.PressKey(Key.Space); });
        Assert.Equal(0f, Time.timeScale);
        Frame(s => s.ReleaseKey(Key.Space));
        // The second Space resumes at 1, not at the 2 that Tab had set before the pause.
        Frame(s => s.PressKey(Key.Space));
        Assert.Equal(1f, Time.timeScale);

        // Fast-forward, open the options: paused; keys do nothing; closing resumes at 1 with Play lit.
        TimeManager.FastForward(4f);
        Frame(s => { s.ReleaseKey(Key.Space); s.PressKey(Key.Escape); });
        Assert.True(GameManager.instance!.isOptionsOpen);
        Assert.True(GameManager.instance.options!.activeSelf);
        Assert.Equal(0f, Time.timeScale);
        // Space and Tab would each change the scale in play; with the options open it has to stay
        // at 0 after both.
        Frame(s => { s.ReleaseKey(Key.Escape); s.PressKey(Key.Space); });
        Frame(s => { s.ReleaseKey(Key.Space); s.PressKey(Key.Tab); });
        Assert.Equal(0f, Time.timeScale);
        Frame(s => { s.ReleaseKey(Key.Tab); s.PressKey(Key.Escape); });
        Assert.False(GameManager.instance.isOptionsOpen);
        Assert.False(GameManager.instance.options!.activeSelf);
        Assert.Equal(1f, Time.timeScale);
        AssertLit(1);
    }

    [Fact]
    public void Closing_the_options_over_the_game_over_panel_keeps_the_game_stopped()
    {
        Boot(1);
        Frames(2);
        // Closing the options normally sets the scale to 1, as the test above shows. With
        // isGameOver set it must stay at 0, or the game would run on behind the panel.
        StageManager.instance!.isGameOver = true;
        TimeManager.Pause();
        GameManager.instance!.OpenOptions();
        GameManager.instance.CloseOptions();
        Assert.Equal(0f, Time.timeScale);
    }

    [Theory]
    [InlineData("Main", true, false)]
    [InlineData("Start", false, true)]
    [InlineData("LeaderBoard", false, false)]
    [InlineData("Tutorial", false, false)]
    public void Escape_acts_by_scene(string scene, bool opensOptions, bool quits)
    {
        Boot(1);
        // Boot leaves the game in Main, so the scene under test is loaded over it, and two frames
        // let it start before the key arrives.
        SceneManager.LoadImmediately(scene);
        Frames(2);
        Frame(s => s.PressKey(Key.Escape));
        Assert.Equal(opensOptions, GameManager.instance!.isOptionsOpen);
        Assert.Equal(quits, Application.quitRequested);
        // Only opening the options stops the clock; in the other scenes Escape leaves the scale at
        // 1.
        Assert.Equal(opensOptions ? 0f : 1f, Time.timeScale);
        Assert.Equal(quits, Game.ShouldStop());
    }

    [Theory]
    [InlineData("Main")]
    [InlineData("Start")]
    [InlineData("Tutorial")]
    [InlineData("LeaderBoard")]
    public void A_load_resumes_at_once_and_switches_at_the_end_of_the_frame(string target)
    {
        Boot(1);
        Frames(2);
        StatisticsManager.Clear();
        // 50 points of damage, added after a clear, tell a reset from a kept record: loading Main
        // must leave 0 and the other targets 50.
        StatisticsManager.AddDamage(50f, UnitType.ARCHER);
        TimeManager.FastForward(4f);
        GameManager gm = GameManager.instance!;
        switch (target)
        {
            case "Main": gm.LoadMainScene(); break;
            case "Start": gm.LoadStartScene(); break;
            case "Tutorial": gm.LoadTutorialScene(); break;
            default: gm.LoadLeaderBoardScene(); break;
        }
        // No frame has run since the load was asked for, so the scale has already dropped from 4
        // to 1 while the active scene is still Main.
        Assert.Equal(1f, Time.timeScale);
        Assert.Equal("Main", SceneManager.GetActiveScene().name);
        // Only a new run clears the statistics, and it does so right away.
        Assert.Equal(target == "Main" ? 0f : 50f, StatisticsManager.damages[UnitType.ARCHER]);
        Frames(1);
        Assert.Equal(target, SceneManager.GetActiveScene().name);
        Assert.NotNull(GameManager.instance);
    }

    [Fact]
    public void The_program_opens_on_the_logo_which_gives_way_to_the_title()
    {
        Boot(1);
        Assert.Equal("Logo", Game.FirstScene);
        SceneManager.LoadImmediately(Game.FirstScene);
        // Stops two frames short of the logo's time at 60 frames a second; a logo of 2 seconds
        // would give 118 frames. The 4 frames that follow pass the mark by two, which leaves room
        // for rounding.
        Frames((int)(ShellScenes.LOGO_SECONDS * 60f) - 2);
        Assert.Equal("Logo", SceneManager.GetActiveScene().name);
        Frames(4);
        Assert.Equal("Start", SceneManager.GetActiveScene().name);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void Losing_focus_pauses_and_says_so_until_the_player_resumes(bool setting)
    {
        Boot(1);
        Settings.SetPauseOnFocusLoss(setting);
        Frames(2);
        // The PAUSED sign over the field says why, above the tutorial's mask.
        FeedbackView view = FeedbackView.instance!;
        TimeManager.FastForward(2f);
        Application.isMinimized = true;
        // One minimized frame is enough to trigger the pause. The 30 frames after the window is
        // back show that regaining focus does not lift it.
        Frames(1);
        Application.isMinimized = false;
        Frames(30);
        Assert.Equal(setting ? 0f : 2f, Time.timeScale);
        Assert.Equal(setting, view.PausedShown);
        // With the setting off nothing was paused, so there is no sign to read and nothing to
        // resume.
        if (!setting) return;
        Assert.Equal(FeedbackView.FOCUS_HELP, view.pausedWhy!.text);
        Frame(s => s.PressKey(Key.Space));
        // Resuming gives the normal speed of 1, not the 2 that was running when focus was lost.
        Assert.Equal(1f, Time.timeScale);
        Frames(1);
        Assert.False(view.PausedShown);
    }

    [Fact]
    public void Report_carries_the_speed_the_options_and_the_camera()
    {
        Boot(1);
        Frames(2);
        TimeManager.FastForward(2f);
        var o = new JsonObject();
        // Inside this namespace the bare name Controls would bind to the namespace itself, so the
        // class is named in full.
        global::Emberhold.Controls.WriteReport(o);
        Assert.Equal(2f, (float)o["timeScale"]!);
        Assert.False((bool)o["isOptionsOpen"]!);
        Vector3 p = Cam.transform.position;
        // The report holds values rounded to 4 decimals, so the expected ones are rounded the same
        // way before the exact comparison.
        Assert.Equal(Math.Round(p.X, 4), (double)o["camera"]!["x"]!);
        Assert.Equal(Math.Round(p.Y, 4), (double)o["camera"]!["y"]!);
        Assert.Equal(Math.Round(Cam.orthographicSize, 4), (double)o["camera"]!["size"]!);
    }
}
