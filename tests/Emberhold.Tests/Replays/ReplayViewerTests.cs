using System.Text.Json.Nodes;
using Emberhold.Drivers;
using Emberhold.Engine;
using Emberhold.Tests.Interaction;

namespace Emberhold.Tests.Replays;

/// <summary>
/// Watching from inside the game: a replay asked for on the title shows the run that was played, whatever
/// the viewer does meanwhile; a seek backwards or forwards lands on the frame asked for in the same run;
/// leaving gives the viewer back everything of theirs.
/// </summary>
public sealed class ReplayViewerTests : RunFixture
{
    private static (ReplayTape tape, JsonObject report) Recorded(int frames)
    {
        var o = new LaunchOptions { seed = 5, headless = true, autoplay = true, scene = Scenes.Main };
        (byte[] file, JsonObject report) = ReplayFixture.Record(o, frames, tutorialDone: true);
        return (ReplayFixture.Open(file), report);
    }

    private void BootTitle(Func<ReplayStart, ReplayRecorder?>? recorder = null)
    {
        Boot(9, scene: Scenes.Start, host: () => PrefManager.Set(PrefKey.USER_NAME, "Viewer"));
        RunStart.recorderFor = recorder;
        Frames(30);
    }

    /// <summary>A frame of the viewer mashing the mouse and keys all over the window.</summary>
    private void Mash(Random r) => FrameWith(s =>
    {
        s.MoveMouse(new Vector2(r.Next(0, Screen.width), r.Next(0, Screen.height)));
        s.buttonsDown[0] = s.buttonsHeld[0] = r.Next(3) == 0;
        s.wheel = r.Next(-1, 2);
        foreach (Key k in new[] { Key.Q, Key.E, Key.F, Key.Space, Key.Alpha1, Key.Escape, Key.Tab })
            if (r.Next(6) == 0) s.keysPressed[(int)k] = s.keysHeld[(int)k] = true;
    });

    /// <summary>A frame as the host runs it: a watched replay steps at its own frame time.</summary>
    private void WatchFrame()
    {
        input.State.BeginFrame();
        Game.DriveInput(input.State);
        world.Step(ReplayWatch.active?.tape.start.fixedDt ?? Frame);
    }

    private void PlayOut(ReplayWatch w, Random? mash = null)
    {
        for (int guard = 0; !w.ended && guard < 20_000; guard++)
        {
            if (mash is not null) Mash(mash);
            else WatchFrame();
        }
        Assert.True(w.ended, "the replay never reached its end");
    }

    [Fact]
    public void A_replay_watched_after_a_run_of_ones_own_is_the_run_played_whatever_the_viewer_does()
    {
        (ReplayTape tape, JsonObject played) = Recorded(2400);
        // The viewer has just played (and left) a run of their own, with another seed.
        Boot(9, autoplay: true);
        Frames(1500);
        SceneManager.LoadImmediately(Scenes.Start);
        Frames(30);
        IPreferenceStore viewerPrefs = PlayerPrefs.store;
        Assert.True(ReplayViewer.Watch(tape));
        Frames(1);
        ReplayWatch w = ReplayWatch.active ?? throw new Xunit.Sdk.XunitException("watching did not begin");
        Assert.Equal(Scenes.Main, SceneManager.GetActiveScene().name);
        PlayOut(w, new Random(7));
        Assert.Equal(played.ToJsonString(), ReplayFixture.Comparable(Game.BuildReport(0, 0, 0)).ToJsonString());
        Assert.NotSame(viewerPrefs, PlayerPrefs.store);
    }

    [Fact]
    public void Seeking_back_and_forth_lands_on_the_frame_asked_for_in_the_same_run()
    {
        (ReplayTape tape, JsonObject played) = Recorded(3000);
        List<(long frame, int stage)> marks = tape.StageMarks();
        Assert.True(marks.Count >= 2, "the run should pass a stage or two");
        BootTitle();
        ReplayViewer.Watch(tape);
        Frames(1);
        ReplayWatch w = ReplayWatch.active!;
        w.speed = 4;
        Frames((int)marks[1].frame + 300);

        // Back to where the second stage began: the run starts over and is caught up to the mark.
        long target = marks[1].frame;
        ReplayViewer.SeekTo(target);
        Frames(1);
        Assert.NotSame(w, ReplayWatch.active);
        w = ReplayWatch.active!;
        Assert.True(ReplayViewer.seeking);
        Assert.Equal(4, w.speed);
        while (ReplayViewer.seeking) Frames(1);
        Assert.Equal(target, w.frame);
        Assert.Equal(marks[1].stage, StatisticsManager.stage);

        // Forward to the end without a restart: the same run, the same record.
        ReplayViewer.SeekTo(long.MaxValue);
        Frames(1);
        Assert.Same(w, ReplayWatch.active);
        PlayOut(w);
        Assert.Equal(tape.frames, w.frame);
        Assert.Equal(played.ToJsonString(), ReplayFixture.Comparable(Game.BuildReport(0, 0, 0)).ToJsonString());
    }

    [Fact]
    public void Leaving_goes_back_to_the_title_with_the_viewers_preferences_recorder_and_drivers()
    {
        (ReplayTape tape, _) = Recorded(900);
        var made = new List<ReplayStart>();
        BootTitle(s =>
        {
            made.Add(s);
            return null;
        });
        IPreferenceStore viewerPrefs = PlayerPrefs.store;
        float scale = Canvas.uiScale;
        int drivers = Game.inputDrivers.Count;
        ReplayViewer.Watch(tape);
        Frames(120);
        Assert.NotNull(ReplayWatch.active);
        Assert.Empty(made);
        ReplayViewer.Leave();
        Frames(2);
        Assert.Null(ReplayWatch.active);
        Assert.Equal(Scenes.Start, SceneManager.GetActiveScene().name);
        Assert.Same(viewerPrefs, PlayerPrefs.store);
        Assert.Equal(scale, Canvas.uiScale);
        Assert.Equal(drivers, Game.inputDrivers.Count);
        // The next run the viewer plays is recorded again.
        SceneManager.LoadImmediately(Scenes.Main);
        Assert.Single(made);
    }

    // The line under a watched run is the viewer's own row, asked for with the viewer's id; a viewer with
    // no row is told so instead of "waiting..." for ever.
    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void A_watched_run_that_ends_sends_nothing_to_the_boards_and_shows_the_viewers_row(bool viewerRanked)
    {
        // Nobody plays: the field fills and the run is lost within a few stages.
        var o = new LaunchOptions { seed = 2, headless = true, scene = Scenes.Main, fixedDt = 0.1f, untilGameOver = true };
        (byte[] file, _) = ReplayFixture.Record(o, 20_000, tutorialDone: true);
        ReplayTape tape = ReplayFixture.Open(file);
        Assert.True(tape.lastEnd?.over, "the recorded run should end");
        // The viewer's own row is below the watched run: a submit would go through.
        var backend = new Records.FakeBackend { around = viewerRanked ? new LeaderboardEntry("Viewer", 0, 0) : null };
        Boot(9, scene: Scenes.Start, host: () =>
        {
            Services.backend = backend;
            PrefManager.Set(PrefKey.USER_NAME, "Viewer");
        });
        Frames(30);
        ReplayViewer.Watch(tape);
        WatchFrame();
        PlayOut(ReplayWatch.active!);
        // Played at the frame time it was recorded with (a tenth of a second here), the run ends as it did.
        Assert.True(StageManager.RunOver);
        // Past the tape's end the window goes on at the game's own pace: the game-over screen comes up and
        // the answers it asked for arrive.
        var host = new Emberhold.Desktop.HostInput();
        Input.Source = host;
        var loop = new Emberhold.Desktop.FrameLoop(world, Game.options, host, capped: false);
        for (int i = 0; i < 5; i++) Assert.Equal(1, loop.RunPicture(ReplayWatch.active!.FramesFor(1), null));
        Assert.NotNull(GameOverUI.shown);
        // The viewer's click on its RETRY reaches nothing: no run starts there, unrecorded.
        Rect retry = GameObject.Find("Retry")!.GetComponent<UIRect>()!.screenRect;
        for (int i = 0; i < 3; i++)
            loop.RunPicture(1, s =>
            {
                s.mousePosition = new Vector2(retry.x + retry.width / 2, retry.y + retry.height / 2);
                s.TapButton(0);
            });
        Assert.True(StageManager.RunOver);
        Assert.DoesNotContain(backend.calls, static c => c.StartsWith("stat", StringComparison.Ordinal));
        Assert.Contains("around P1 1", backend.calls);
        Assert.Equal(viewerRanked ? "shown" : "none", GameOverUI.shown!.LeaderboardState);
        // Its buttons are the player's, not the viewer's: hidden, while its title stays.
        var shownButtons = new List<string>();
        bool titleShown = false;
        foreach (Transform c in GameOverUI.shown.transform.Children)
        {
            bool button = c.gameObject.GetComponent<Button>() is not null;
            if (c.gameObject.activeSelf && button) shownButtons.Add(c.gameObject.name);
            if (c.gameObject.activeSelf && !button && c.gameObject.name == "Title") titleShown = true;
        }
        Assert.Empty(shownButtons);
        Assert.True(titleShown);
        // The viewer's own way out still works there.
        ReplayViewer.Leave();
        loop.RunPicture(ReplayWatch.active!.FramesFor(1), null);
        Assert.Null(ReplayWatch.active);
        Assert.Equal(Scenes.Start, SceneManager.GetActiveScene().name);
    }

    // The window plays a watched replay in pictures of many frames; the one that reaches the end of a run
    // left unfinished stops there, and the run stands as it was left, not some frames further on.
    [Fact]
    public void A_watched_run_left_unfinished_stops_at_its_last_frame_whatever_the_pictures()
    {
        var o = new LaunchOptions { seed = 4, headless = true, autoplay = true, scene = Scenes.Main };
        (byte[] file, JsonObject played) = ReplayFixture.Record(o, 1001, tutorialDone: true);
        BootTitle();
        ReplayViewer.Watch(ReplayFixture.Open(file));
        Frames(1);
        ReplayWatch w = ReplayWatch.active!;
        w.speed = 16;
        var host = new Emberhold.Desktop.HostInput();
        Input.Source = host;
        var loop = new Emberhold.Desktop.FrameLoop(world, Game.options, host, capped: false);
        for (int guard = 0; !w.ended && guard < 1000; guard++) loop.RunPicture(w.FramesFor(4), null);
        Assert.True(w.ended);
        Assert.Equal(0, loop.RunPicture(w.FramesFor(4), null));
        Assert.Equal(played.ToJsonString(), ReplayFixture.Comparable(Game.BuildReport(0, 0, 0)).ToJsonString());
    }

    [Fact]
    public void A_run_made_with_developer_overrides_is_watched_with_them_and_the_viewer_keeps_none()
    {
        var o = new LaunchOptions { seed = 5, headless = true, autoplay = true, scene = Scenes.Main };
        o.dev["initgold"] = "900";
        (byte[] file, JsonObject played) = ReplayFixture.Record(o, 1500, tutorialDone: true);
        BootTitle();
        ReplayViewer.Watch(ReplayFixture.Open(file));
        Frames(1);
        PlayOut(ReplayWatch.active!);
        Assert.Equal(played.ToJsonString(), ReplayFixture.Comparable(Game.BuildReport(0, 0, 0)).ToJsonString());
        ReplayViewer.Leave();
        Frames(1);
        Assert.Empty(Game.options.dev);
    }

    [Fact]
    public void A_file_that_cannot_be_shown_says_why_and_changes_nothing()
    {
        BootTitle();
        string dir = Path.Combine(Path.GetTempPath(), "emberhold-view-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(dir);
        try
        {
            string bad = Path.Combine(dir, "bad" + ReplayFile.Extension);
            File.WriteAllBytes(bad, "EMBRPLAY not really"u8.ToArray());
            foreach (string path in new[] { bad, Path.Combine(dir, "gone" + ReplayFile.Extension) })
            {
                Assert.False(ReplayViewer.Watch(path));
                Assert.False(string.IsNullOrWhiteSpace(ReplayViewer.problem));
                Frames(2);
                Assert.Null(ReplayWatch.active);
                Assert.Equal(Scenes.Start, SceneManager.GetActiveScene().name);
            }
        }
        finally
        {
            Directory.Delete(dir, true);
        }
    }
}

/// <summary>Where a click or a key on the watcher's timeline goes.</summary>
public sealed class ReplayTimelineTests
{
    private static readonly List<(long frame, int stage)> Marks = [(0, 1), (1000, 2), (2000, 3), (9000, 4)];

    [Theory]
    [InlineData(0.1005f, 1000)]   // near the second stage's mark: onto it
    [InlineData(0.5f, 5000)]      // between marks: the frame under the pointer
    [InlineData(-3f, 0)]
    [InlineData(7f, 10000)]
    public void A_click_near_a_mark_jumps_to_it_and_elsewhere_to_the_frame_under_it(float at, long frame) =>
        Assert.Equal(frame, ReplayTimeline.FrameAt(at, 10_000, Marks));

    [Theory]
    [InlineData(2500, 2000, 9000, 3)]
    [InlineData(2050, 1000, 9000, 3)]  // a stage just begun: back goes to the one before
    [InlineData(9500, 9000, -1, 4)]
    [InlineData(10, 0, 1000, 1)]
    public void Back_and_next_step_by_stage_starts(long frame, long back, long next, int stage)
    {
        Assert.Equal(back, ReplayTimeline.Previous(frame, Marks));
        Assert.Equal(next, ReplayTimeline.Next(frame, Marks));
        Assert.Equal(stage, ReplayTimeline.StageAt(frame, Marks));
    }
}
