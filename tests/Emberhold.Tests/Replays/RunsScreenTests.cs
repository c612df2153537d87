/*
 * Checks what a player sees of kept replays: the summary stored beside a replay file, the screen
 * that lists and plots past runs, and the title menu that leads there. The tests fill a temporary
 * folder with files whose names carry date, stage, seed and kind, then boot a scene whose host
 * callback points the process-wide Device.dataDirectory at that folder. The files must be in place
 * before Boot, because the scene is inspected after only two frames. Checks then read the built
 * objects by name, so renaming a node breaks them.
 */
using Emberhold.Drivers;
using Emberhold.Engine;
using Emberhold.Tests.Interaction;

namespace Emberhold.Tests.Replays;

/// <summary>
/// The Runs screen and what it reads: the kept replays as their names tell them, and the summary kept
/// beside each one for the plots.
/// </summary>
[Collection(ProcessWide.Name)] // the data directory the screen reads is the process's
public sealed class RunsScreenTests : RunFixture, IDisposable
{
    private readonly string dir = Path.Combine(Path.GetTempPath(), "emberhold-runs-" + Guid.NewGuid().ToString("N"));
    private string Replays => Path.Combine(dir, ReplayStore.Folder);

    /// <summary>
    /// xUnit builds a new instance for each test, so each one gets its own folder name and starts
    /// with no replays; File.WriteAllBytes in Kept needs the folder to exist.
    /// </summary>
    public RunsScreenTests() => Directory.CreateDirectory(Path.Combine(dir, ReplayStore.Folder));

    /// <summary>
    /// Naming IDisposable again on this class sends the runner's interface call here instead of to
    /// the base. The folder goes first, then the plain Dispose call reaches the inherited method.
    /// An IOException from the delete is swallowed so that a leftover temporary folder cannot fail
    /// a test.
    /// </summary>
    void IDisposable.Dispose()
    {
        try { Directory.Delete(dir, true); } catch (IOException) { }
        Dispose();
    }

    /// <summary>
    /// The three bytes are no real replay: these tests depend on the file name and the summary
    /// beside it. Without a summary argument none is written, which is how the run without plots is
    /// set up.
    /// </summary>
    private string Kept(string name, RunSummary? summary = null)
    {
        string path = Path.Combine(Replays, name);
        File.WriteAllBytes(path, [1, 2, 3]);
        if (summary is not null) SafeFile.WriteAllText(RunSummary.PathFor(path), summary.ToJson().ToJsonString());
        return path;
    }

    /// <summary>
    /// Figures grow with the stage at 60 frames a second: stage 30 gives 54,000 frames and 900
    /// seconds. Decades cover ten stages each, 1 to 10, then 11 to 20, and their number sets how
    /// many crowd bars to expect.
    /// </summary>
    private static RunSummary Summary(int stage, int decades)
    {
        var s = new RunSummary { stage = stage, frames = stage * 1800L, seconds = stage * 30.0, enemyCount = stage * 20, totalDamage = 1e6 };
        for (int i = 0; i < decades; i++) s.decades.Add(new RunSummary.Decade(i * 10 + 1, i * 10 + 10, 10 + i * 5, 25 + i * 10, [100f * i, 200f * i, 50f]));
        return s;
    }

    [Fact]
    public void A_summary_is_kept_beside_a_filed_replay_and_goes_when_its_replay_is_pruned()
    {
        Boot(1);
        Frames(200);
        string filed = Kept("2027-01-02_10-00-00_stage012_seed4.ehreplay");
        // A summary whose replay does not exist, as pruning would leave it. Filing another run has
        // to remove it as well as write its own summary.
        string gone = Path.Combine(Replays, "2027-01-01_10-00-00_stage003_seed1.ehreplay") + RunSummary.Suffix;
        File.WriteAllText(gone, "{}");
        var end = new ReplayEnd(true, new ReplayRecord(12, 340, [1.0, 2.0, 3.0], 6.0, 43_200, "d"));
        RunSummary.Filed(filed, end);
        RunSummary back = RunSummary.Read(filed)!;
        Assert.Equal((12, 43_200L, 340), (back.stage, back.frames, back.enemyCount));
        // 43,200 frames at 60 a second are 720 seconds, shown below as 12:00. From an hour up the
        // hours lead: 3725 is 3600 + 2 × 60 + 5, so 1:02:05.
        Assert.Equal(720.0, back.seconds, 3);
        Assert.NotEmpty(back.decades);
        Assert.False(File.Exists(gone));
        Assert.Equal("12:00", RunSummary.Length(back.seconds));
        Assert.Equal("1:02:05", RunSummary.Length(3725));
    }

    /// <summary>
    /// Three kinds of damage: text that does not parse, a field of the wrong type, and valid JSON
    /// that is not an object. Each must give null rather than throw.
    /// </summary>
    [Theory]
    [InlineData("not json at all")]
    [InlineData("{\"stage\": \"many\"}")]
    [InlineData("[1, 2]")]
    public void A_damaged_summary_reads_as_none(string text)
    {
        string path = Kept("2027-01-02_10-00-00_stage012_seed4.ehreplay");
        File.WriteAllText(RunSummary.PathFor(path), text);
        Assert.Null(RunSummary.Read(path));
    }

    [Fact]
    public void The_screen_lists_runs_newest_first_and_plots_the_chosen_one()
    {
        Kept("2027-01-01_09-00-00_stage030_seed2.ehreplay", Summary(30, 3));
        Kept("2027-01-02_09-00-00_stage047_seed1_daily.ehreplay", Summary(47, 5));
        Kept("2027-01-02_11-00-00_stage012_seed1_daily_practice.ehreplay");
        // The live file has the latest date but must not be listed, so four files give three rows.
        // The others are written out of order to show that the stamp in the name sorts them, with
        // 11-00 ahead of 09-00 on the same day.
        Kept("2027-01-03_09-00-00_seed8.live.ehreplay");
        Boot(1, scene: RunsScene.Name, host: () => Device.dataDirectory = dir);
        Frames(2);
        RunsManager m = GameObject.Find("RunsManager")!.GetComponent<RunsManager>()!;
        Assert.Equal(new[] { 12, 47, 30 }, m.runs.Select(static r => r.stage));
        Assert.True(RunScreens.IsPractice(m.runs[0]));
        Transform list = GameObject.Find("Content")!.transform;
        Assert.Equal(3, list.children.Count);
        // This name carries both daily and practice; practice wins the label.
        Assert.Equal("PRACTICE", list.children[0].Find("Daily")!.gameObject.GetComponent<Text>()!.text);
        Assert.Equal("DAILY", list.children[1].Find("Daily")!.gameObject.GetComponent<Text>()!.text);

        // The practice run has no summary: its plots say so rather than draw nothing.
        Assert.Contains("No", Plot("CrowdPlot").Find("Label")!.gameObject.GetComponent<Text>()!.text);
        m.Choose(1);
        // One bar per decade. No frame runs between Choose and the count, so Choose must rebuild
        // the plot at once; the later drop from 5 to 3 also shows that the old bars are gone.
        Assert.Equal(5, Bars("CrowdPlot"));
        Assert.Contains("Stage 47", m.detail!.text);
        Assert.Contains("daily run", m.detail!.text);
        m.Choose(2);
        Assert.Equal(3, Bars("CrowdPlot"));
        Assert.True(Bars("DamagePlot") >= 3);
    }

    /// <summary>
    /// Looked up afresh on each call, so a plot rebuilt by Choose is found rather than a stale
    /// node.
    /// </summary>
    private static Transform Plot(string name) => GameObject.Find(name)!.transform.Find(RunPlots.Node)!;

    private static int Bars(string plot) => Plot(plot).children.Count(static t => t.gameObject.name == "Bar");
}

/// <summary>The title with every line the game adds (and a run to continue) still fits the smallest window.</summary>
public sealed class RunTitleLinesTests : RunFixture, IDisposable
{
    private readonly string dir = Path.Combine(Path.GetTempPath(), "emberhold-title-" + Guid.NewGuid().ToString("N"));

    void IDisposable.Dispose()
    {
        try { Directory.Delete(dir, true); } catch (IOException) { }
        Dispose();
    }

    [Theory]
    [InlineData(960, 540, 1f)]
    [InlineData(1280, 720, 1.5f)]
    public void Every_line_shows_in_order_and_fits(int w, int h, float scale)
    {
        Directory.CreateDirectory(Path.Combine(dir, ReplayStore.Folder));
        File.WriteAllBytes(Path.Combine(dir, ReplayStore.Folder, "2027-01-02_09-00-00_stage047_seed1.ehreplay"), [1]);
        Boot(3, scene: Scenes.Start, host: () =>
        {
            Screen.width = w;
            Screen.height = h;
            Canvas.uiScale = scale;
            Device.dataDirectory = dir;
            PrefManager.Set(PrefKey.USER_NAME, "Keeper");
        });
        // Boot has already loaded the title once, so it is loaded again below to build the menu
        // with this entry. Inserting at 0 in the list puts the line above Start.
        TitleMenu.extend.Insert(0, static (list, _) => list.Insert(0, new TitleEntry { name = "Continue", label = "CONTINUE STAGE 9", onClick = static () => { } }));
        SceneManager.LoadImmediately(Scenes.Start);
        Frames(2);
        var rows = new List<(string name, Rect r)>();
        // Only active buttons count as lines; DevReset is left out of the expected order.
        foreach (Transform t in GameObject.Find("Menu")!.transform.Children)
            if (t.gameObject.activeSelf && t.gameObject.GetComponent<Button>() is not null && t.gameObject.name != "DevReset")
                rows.Add((t.gameObject.name, t.gameObject.GetComponent<UIRect>()!.screenRect));
        Assert.Equal(new[] { "Continue", "Start", "DailyRun", "Tutorial", "LeaderBoard", "WatchReplay", "Runs", "Credits", "ChangeName", "Quit" },
            rows.Select(static r => r.name));
        for (int i = 0; i < rows.Count; i++)
        {
            Rect r = rows[i].r;
            Assert.True(r.yMax <= h && r.x >= 0 && r.xMax <= w, $"{rows[i].name} at {r}");
            // y grows downwards, so each row must start at or below the bottom edge of the one
            // before; touching edges pass.
            if (i > 0) Assert.True(r.y >= rows[i - 1].r.yMax, $"{rows[i].name} overlaps {rows[i - 1].name}");
        }
        // The day's line names the day beside it, inside the window.
        Rect aside = GameObject.Find("Menu")!.transform.Find("DailyRun")!.Find("Aside")!.gameObject.GetComponent<UIRect>()!.screenRect;
        Assert.True(aside.xMax <= w, $"the day's name runs out of the window at {aside}");
    }
}
