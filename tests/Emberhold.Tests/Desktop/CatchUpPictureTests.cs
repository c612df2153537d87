using Emberhold.Desktop;
using Emberhold.Drivers;
using Emberhold.Engine;
using Emberhold.Tests.Replays;

namespace Emberhold.Tests.Desktop;

/// <summary>
/// The window runs a continued run's catch-up as fast as it can, picture after picture. The picture in
/// which the catch-up ends must end with it: frames run on after it would be played live without the
/// player's input and faster than the clock, seconds of the run passing unseen.
/// </summary>
public sealed class CatchUpPictureTests : WorldTest, IDisposable
{
    private readonly string dir = Path.Combine(Path.GetTempPath(), "emberhold-catchup-" + Guid.NewGuid().ToString("N"));

    void IDisposable.Dispose()
    {
        try { Directory.Delete(dir, true); } catch (IOException) { }
        Dispose();
    }

    [Fact]
    public void The_picture_that_ends_a_catch_up_plays_no_live_frame_and_the_next_one_takes_the_players_input()
    {
        (byte[] file, _) = ReplayFixture.Record(new LaunchOptions { seed = 12, headless = true, autoplay = true }, 400);
        string replays = Path.Combine(dir, ReplayStore.Folder);
        Directory.CreateDirectory(replays);
        File.WriteAllBytes(Path.Combine(replays, "2027-01-02_09-00-00_seed12" + ReplayStore.LiveSuffix), file);

        NewWorld();
        var options = new LaunchOptions { headless = false, fixedDt = 1f / 60f };
        Game.Boot(options);
        var host = new HostInput();
        Input.Source = host;
        ReplayStore.Resumable found = ReplayStore.FindResumable(dir, [])!;
        ReplayResume resume = ReplayResume.Begin(found, applyWindow: false);
        SceneManager.LoadImmediately(resume.scene);
        var loop = new FrameLoop(world, options, host, capped: false);

        // A picture with no limit of its own but a generous one: it stops at the tape's end.
        int ran = loop.RunPicture(int.MaxValue, null, atLeast: (int)found.tape.frames + 100);
        Assert.Equal(found.tape.frames, ran);
        Assert.False(resume.catchingUp);

        // The next picture is live from its first frame, and that frame sees what the host sampled.
        loop.RunPicture(1, static s => s.mousePosition = new Vector2(7, 9));
        Assert.Null(ReplayResume.active);
        Assert.NotNull(ReplayRecorder.current);
        Assert.Equal(new Vector2(7, 9), Input.mousePosition);

        // The same file goes on, and its timeline marks each stage once.
        loop.RunPicture(120, null);
        ReplayRecorder.current!.Finish(over: false);
        ReplayTape whole = ReplayFixture.Open(File.ReadAllBytes(found.path));
        Assert.True(whole.frames > found.tape.frames);
        List<(long frame, int stage)> marks = whole.StageMarks();
        Assert.Equal(marks.Select(static m => m.stage).Distinct().Count(), marks.Count);
    }
}
