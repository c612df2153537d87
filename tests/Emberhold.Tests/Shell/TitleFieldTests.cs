using System.Diagnostics;
using Emberhold.Engine;
using Emberhold.LocalBackend;
using Emberhold.Tests.Interaction;

namespace Emberhold.Tests.Shell;

/// <summary>The title's living field plays in a world of its own: it never touches the player's data and costs nothing per frame once running.</summary>
// Alone: the weighing of allocations reads caches the whole process shares (pictures, sounds).
[Collection(ProcessWide.Name)]
public sealed class TitleFieldTests : RunFixture
{
    private readonly string dir = Path.Combine(Path.GetTempPath(), "emberhold-title-" + Guid.NewGuid().ToString("N"));
    private SqliteGameBackend? db;

    private static TitleField Field => GameObject.Find("TitleField")!.GetComponent<TitleField>()!;

    [Fact]
    public void The_field_plays_and_ends_its_runs_without_touching_the_players_preferences_analytics_or_leaderboard()
    {
        Directory.CreateDirectory(dir);
        string prefsFile = Path.Combine(dir, "prefs.json");
        Boot(5, scene: "Start", host: () =>
        {
            PlayerPrefs.store = new JsonFilePreferenceStore(prefsFile);
            PrefManager.Set(PrefKey.USER_NAME, "Keeper");
            Services.analytics = new JsonLinesAnalytics(dir, static () => new DateTime(2026, 1, 1, 0, 0, 0, DateTimeKind.Utc));
            Services.backend = db = new SqliteGameBackend(Path.Combine(dir, SqliteGameBackend.FileName), TimeSpan.Zero);
            // As the program: every run of the player's is recorded into the data directory.
            Drivers.RunStart.recorderFor = Drivers.ReplayStore.RecorderIn(dir);
        });
        Field.enabled = false;
        Step("the title settles on its own, logged in", () =>
        {
            var clock = Stopwatch.StartNew();
            while (PrefManager.Get(PrefKey.KESTRA_ID).Length == 0 && clock.Elapsed < TimeSpan.FromSeconds(10)) Settle(1);
            Assert.NotEmpty(PrefManager.Get(PrefKey.KESTRA_ID));
            Settle(30);
        });
        (string prefs, string analytics, string board, string files) before = Snapshot();

        Step("the field plays", () =>
        {
            Field.enabled = true;
            Field.OpenNow();
            Assert.Same(Field.field, world.backdrop);
            Frames(900);
        });
        Step("its run ends in a game over, and a new one, built aside, takes its place", () =>
        {
            World ended = Field.field!;
            using (ended.Enter()) StageManager.instance!.GameOver();
            var clock = Stopwatch.StartNew();
            while (Field.field == ended && clock.Elapsed < TimeSpan.FromSeconds(20)) Settle(1);
            Assert.NotSame(ended, Field.field);
            Assert.Same(Field.field, world.backdrop);
            Frames(60);
            using (Field.field!.Enter()) Assert.False(StageManager.instance!.isGameOver);
        });
        Step("the player's data is as it was", () =>
        {
            Settle(30);
            Assert.Equal(before, Snapshot());
            Assert.Equal("Keeper", PrefManager.Get(PrefKey.USER_NAME));
        });
    }

    [Fact]
    public void Once_running_the_field_costs_the_title_nothing_beyond_its_own_run()
    {
        Boot(5, scene: "Start");
        Field.OpenNow();
        // The same run, stepped on its own in lockstep: whatever the title adds shows as the difference. A
        // leader runs it a step ahead of both, so caches the runs share (texts of numbers) are filled for both.
        (World run, ManualInput input) leader = Run(), twin = Run();
        world.MakeCurrent();
        void StepTwin() => StepRun(twin);
        for (int i = 0; i < 600; i++)
        {
            StepRun(leader);
            Frames(1);
            StepTwin();
        }
        // From here the test steps the field itself, to weigh its frames apart from the title's own.
        Field.enabled = false;
        // Weighed in windows: a cost of the title's own shows in every one of them, a one-off of the
        // runtime's landing on this thread in a busy suite in one, so one window may stray.
        const int windows = 6, n = 1200, per = n / windows;
        long[] title = new long[windows], field = new long[windows], alone = new long[windows];
        int quiet = 0;
        for (int i = 0; i < n; i++)
        {
            StepRun(leader);
            long a = GC.GetAllocatedBytesForCurrentThread();
            Frames(1);
            long b = GC.GetAllocatedBytesForCurrentThread();
            Field.Advance(Frame);
            long c = GC.GetAllocatedBytesForCurrentThread();
            StepTwin();
            long d = GC.GetAllocatedBytesForCurrentThread();
            title[i / per] += b - a;
            field[i / per] += c - b;
            alone[i / per] += d - c;
            if (c == b) quiet++;
        }
        string Windows() => $"title [{string.Join(", ", title)}], field [{string.Join(", ", field)}], alone [{string.Join(", ", alone)}]";
        Assert.True(title.Count(b => b != 0) <= 1, Windows());
        // Lockstep held: both runs are at the same point, and stepping it inside the title cost nothing more.
        static string Facts() => $"stage {StageManager.instance!.stage} gold {UnitManager.instance!.gold} objects {World.ObjectCount} frame {Time.frameCount}";
        string fieldFacts, twinFacts;
        using (twin.run.Enter()) twinFacts = Facts();
        using (Field.field!.Enter()) fieldFacts = Facts();
        Assert.Equal(twinFacts, fieldFacts);
        // Music renders on a worker and may be ready a frame sooner in one run than the other (a one-off of a
        // few kilobytes); a cost of the title's own on every frame would be kilobytes in every window.
        int apart = Enumerable.Range(0, windows).Count(w => Math.Abs(field[w] - alone[w]) > 8192);
        Assert.True(apart <= 1, Windows());
        // The run allocates only at its events (a spawn, a purchase, a new tile); most frames have none.
        Assert.True(quiet > n * 0.9, $"{quiet} of {n} frames allocated nothing");
    }

    [Theory]
    [InlineData(1280, 720, 1f)]
    [InlineData(1920, 1080, 1.5f)]
    [InlineData(1024, 768, 2f)]
    public void The_field_is_framed_in_the_middle_of_the_window_for_it_is_drawn_without_its_hud(int w, int h, float scale)
    {
        World run = TitleField.NewRun(w, h, scale, new ManualInput());
        using (run.Enter())
        {
            for (int i = 0; i < 120; i++) run.Step(Frame);
            CameraFit fit = Camera.main!.GetComponent<CameraFit>()!;
            Assert.True(fit.TryGetFit(out _, out _, out Rect band));
            // The whole window is free: the field's centre is the window's, not beside HUD pieces nobody sees.
            Assert.InRange(band.center.X, w / 2f - 1f, w / 2f + 1f);
            Assert.InRange(band.center.Y, h / 2f - 1f, h / 2f + 1f);
            Assert.True(band.width >= w * 0.95f && band.height >= h * 0.95f, $"band {band} in {w}×{h}");
        }
    }

    private static (World, ManualInput) Run()
    {
        var input = new ManualInput();
        return (TitleField.NewRun(Screen.width, Screen.height, Canvas.uiScale, input), input);
    }

    private static void StepRun((World run, ManualInput input) r)
    {
        using (r.run.Enter())
        {
            r.input.State.BeginFrame();
            Game.DriveInput(r.input.State);
            r.run.Step(Frame);
        }
    }

    private void Settle(int frames)
    {
        var clock = Stopwatch.StartNew();
        for (int i = 0; i < frames; i++)
        {
            Frames(1);
            if (clock.Elapsed < TimeSpan.FromSeconds(2)) Thread.Sleep(1);
        }
    }

    private (string prefs, string analytics, string board, string files) Snapshot()
    {
        PlayerPrefs.Save();
        string Read(string name) => File.Exists(Path.Combine(dir, name)) ? File.ReadAllText(Path.Combine(dir, name)) : "";
        IReadOnlyList<LeaderboardEntry>? rows = null;
        db!.GetLeaderboard(LeaderBoardRepo.LEADERBOARD_NAME, 0, 100, r => rows = r, _ => rows = Array.Empty<LeaderboardEntry>());
        var clock = Stopwatch.StartNew();
        while (rows is null && clock.Elapsed < TimeSpan.FromSeconds(10))
        {
            Frames(1);
            Thread.Sleep(1);
        }
        Assert.NotNull(rows);
        // Every other file of the data directory (replays, logs), by name and size; the database answers for itself.
        string files = string.Join(";", Directory.EnumerateFiles(dir, "*", SearchOption.AllDirectories)
            .Where(f => !Path.GetFileName(f).StartsWith(SqliteGameBackend.FileName, StringComparison.Ordinal))
            .Order(StringComparer.Ordinal).Select(f => $"{Path.GetRelativePath(dir, f)}:{new FileInfo(f).Length}"));
        return (Read("prefs.json"), Read(JsonLinesAnalytics.FileName), string.Join(";", rows!.Select(r => $"{r.displayName}:{r.statValue}")), files);
    }

    public override void Dispose()
    {
        db?.Dispose();
        base.Dispose();
        try { Directory.Delete(dir, true); } catch (IOException) { }
    }
}
