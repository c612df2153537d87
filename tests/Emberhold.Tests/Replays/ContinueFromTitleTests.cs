using Emberhold.Drivers;
using Emberhold.Engine;
using Emberhold.Tests.Interaction;

namespace Emberhold.Tests.Replays;

/// <summary>
/// A run continued from the title's button is caught up inside a world that was showing the title, on a
/// click handled in the middle of one of its frames. It must stand exactly where a fresh re-simulation of
/// its replay stands, or what is played from there on is recorded onto another run than the one the
/// replay proves.
/// </summary>
[Collection(ProcessWide.Name)] // the title looks for a run to continue in the process's data directory
public sealed class ContinueFromTitleTests : RunFixture, IDisposable
{
    private readonly string dir = Path.Combine(Path.GetTempPath(), "emberhold-continue-" + Guid.NewGuid().ToString("N"));

    void IDisposable.Dispose()
    {
        Device.dataDirectory = "";
        try { Directory.Delete(dir, true); } catch (IOException) { }
        Dispose();
    }

    [Fact]
    public void A_run_continued_from_the_title_stands_where_its_re_simulation_stands()
    {
        // An autoplayed run at 4x (the physics steps several times a frame), stopped as if the game was killed.
        (byte[] file, _) = ReplayFixture.Record(new LaunchOptions { seed = 31, headless = true, autoplay = true },
            1500, static (f, s) => { if (f == 5) s.TapKey(Key.Tab); if (f == 7) s.TapKey(Key.Tab); });
        Directory.CreateDirectory(Path.Combine(dir, ReplayStore.Folder));
        File.WriteAllBytes(Path.Combine(dir, ReplayStore.Folder, "2027-01-02_09-00-00_seed31" + ReplayStore.LiveSuffix), file);
        ReplayTape tape = ReplayFixture.Open(file);

        using var sim = new ReplaySimulation(tape);
        sim.StepTo(tape.frames);
        var expected = ReplayFixture.ReportOf(sim);
        ClockState expectedClock = sim.Read(static () => World.Current.CaptureClock());

        Boot(8, scene: Scenes.Start, host: () =>
        {
            Device.dataDirectory = dir;
            RunStart.recorderFor = ReplayStore.RecorderIn(dir);
        });
        // The title's own field plays for a while first, with physics of its own.
        Frames(47);
        Transform? continueRow = null;
        foreach (Transform t in GameObject.Find("Menu")!.transform.Children)
            if (t.gameObject.name == "Continue") continueRow = t;
        Assert.NotNull(continueRow);
        Rect r = continueRow!.gameObject.GetComponent<UIRect>()!.screenRect;
        FrameWith(s =>
        {
            s.mousePosition = new Vector2(r.x + r.width / 2, r.y + r.height / 2);
            s.TapButton(0);
        });
        Assert.NotNull(ReplayResume.active);
        for (int guard = 0; ReplayResume.active is { catchingUp: true } && guard < 10_000; guard++) Frames(1);

        Assert.Equal(expectedClock, World.Current.CaptureClock());
        Assert.Equal(expected.ToJsonString(), ReplayFixture.Comparable(Game.BuildReport(0, 0, 0)).ToJsonString());
    }
}
