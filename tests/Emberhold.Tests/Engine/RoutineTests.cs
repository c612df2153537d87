/*
 * Checks when routines resume, nest, stop and end. The tests start iterators on behaviours,
 * advance with Step and compare the frame numbers or tick counts they recorded; a frame is 1/60 s,
 * so 3 s is 180 frames at scale 1. Run executes an iterator at once up to its first yield, which
 * is why routines started before the first Step log frame 0.
 */
using System.Collections;
using Emberhold.Engine;

namespace Emberhold.Tests.Engine;

public class RoutineTests : EngineTest
{
    private readonly ActionBehaviour host;

    /// <summary>
    /// xUnit creates the class anew for each test, so no routine on host carries over from one test
    /// to the next.
    /// </summary>
    public RoutineTests() => host = new GameObject("host").AddComponent<ActionBehaviour>();

    /// <summary>
    /// One instance serves several waits and routines, so the progress of a wait must not be kept
    /// in this object.
    /// </summary>
    private static readonly WaitForSeconds ThreeSeconds = new(3f);

    private static IEnumerator SpawnLoop(List<int> frames, int count)
    {
        for (int i = 0; i < count; i++)
        {
            frames.Add(Time.frameCount);
            yield return ThreeSeconds;
        }
    }

    [Theory]
    [InlineData(1f, 180)]
    [InlineData(2f, 90)]
    [InlineData(4f, 45)]
    public void Game_time_waits_shorten_with_the_time_scale_without_drifting(float scale, int framesPerWait)
    {
        Time.timeScale = scale;
        var frames = new List<int>();
        host.Run(SpawnLoop(frames, 10));
        // A wait follows each of the ten entries, so the routine ends with the tenth wait. The 5
        // spare frames let it finish before RoutineCount is read.
        Step(framesPerWait * 10 + 5);
        Assert.Equal(Enumerable.Range(0, 10).Select(i => i * framesPerWait), frames);
        Assert.Equal(0, World.RoutineCount);
    }

    [Fact]
    public void Game_time_waits_freeze_at_scale_zero_and_real_time_waits_do_not()
    {
        var game = new List<int>();
        var real = new List<int>();
        IEnumerator RealLoop()
        {
            var second = new WaitForSecondsRealtime(1f);
            for (int i = 0; i < 3; i++)
            {
                real.Add(Time.frameCount);
                yield return second;
            }
        }
        host.Run(SpawnLoop(game, 3));
        host.Run(RealLoop());
        Step(60);
        Time.timeScale = 0f;
        // Real time goes on here: the second real wait ends in frame 120, while the game wait
        // stands still.
        Step(600);
        Assert.Equal(new[] { 0 }, game);
        Assert.Equal(new[] { 0, 60, 120 }, real);

        Time.timeScale = 4f; // 60 frames of game time were spent before the pause: 2 s left = 30 frames at 4x
        Step(30);
        Assert.Equal(new[] { 0, 690 }, game);
    }

    [Fact]
    public void A_routine_started_in_update_yields_to_the_next_frame_and_counts_waits_from_its_frame()
    {
        var frames = new List<int>();
        IEnumerator Routine()
        {
            frames.Add(Time.frameCount);
            yield return null;
            frames.Add(Time.frameCount);
            yield return null;
            frames.Add(Time.frameCount);
            // Counted from the frame in which it is yielded: 12 + 180 = 192.
            yield return ThreeSeconds;
            frames.Add(Time.frameCount);
        }
        Step(9);
        host.onUpdate = () => { host.Run(Routine()); host.onUpdate = null; };
        Step(200);
        Assert.Equal(new[] { 10, 11, 12, 192 }, frames);
    }

    [Fact]
    public void Nested_routines_run_to_their_end_before_the_outer_one_goes_on()
    {
        var log = new List<string>();
        IEnumerator Inner(string tag)
        {
            log.Add(tag + ":in@" + Time.frameCount);
            // The null costs one frame and 0.5 s another 30, so a goes from frame 0 to 31 and b
            // from 31 to 62.
            yield return null;
            yield return new WaitForSeconds(0.5f);
            log.Add(tag + ":out@" + Time.frameCount);
        }
        IEnumerator Outer()
        {
            yield return Inner("a");
            yield return Inner("b"); // starts in the frame a ended
            log.Add("outer@" + Time.frameCount);
        }
        host.Run(Outer());
        Step(100);
        Assert.Equal(new[] { "a:in@0", "a:out@31", "b:in@31", "b:out@62", "outer@62" }, log);
    }

    [Fact]
    public void Waiting_on_a_handle_resumes_in_the_frame_the_other_routine_ends()
    {
        var log = new List<string>();
        IEnumerator Worker(string tag, float seconds)
        {
            yield return new WaitForSeconds(seconds);
            log.Add(tag + "@" + Time.frameCount);
        }
        // Takes a delegate because the handle may not exist yet: late is still null when the first
        // waiter starts, and is read in frame 1, after the opening yield.
        IEnumerator Waiter(string tag, Func<Coroutine> target)
        {
            yield return null;
            yield return target();
            log.Add(tag + "@" + Time.frameCount);
        }
        Coroutine? late = null;
        // The waiter runs before its target in the frame: it must still resume in the frame the target ends.
        host.Run(Waiter("waiter-first", () => late!));
        late = host.Run(Worker("late", 1f));
        // The common form: start and wait at once.
        host.Run(Waiter("inline", () => host.Run(Worker("inner", 0.5f))));
        // Waiting on a routine that has already ended goes straight on.
        Coroutine done = host.Run(Worker("instant", 0f));
        Step(2);
        host.Run(Waiter("after-end", () => done));
        Step(100);
        Assert.Equal(new[] { "instant@1", "after-end@3", "inner@31", "inline@31", "late@60", "waiter-first@60" }, log);
    }

    [Fact]
    public void Stopping_one_or_all_routines()
    {
        int a = 0, b = 0, c = 0;
        IEnumerator Count(Action tick)
        {
            while (true)
            {
                tick();
                yield return null;
            }
        }
        Coroutine ca = host.Run(Count(() => a++));
        host.Run(Count(() => b++));
        var other = new GameObject("other").AddComponent<ActionBehaviour>();
        Coroutine cc = other.Run(Count(() => c++));
        Step(3);
        host.StopCoroutine(ca);
        host.StopCoroutine(cc); // not host's: ignored
        Step(3);
        // The first tick comes from Run. a then got three frames before its stop, while b and c
        // got six.
        Assert.Equal((4, 7, 7), (a, b, c));
        Assert.False(ca.isRunning);

        host.StopAllCoroutines();
        Step(3);
        Assert.Equal((4, 7, 10), (a, b, c));

        // By the iterator it was started with.
        int d = 0;
        IEnumerator byIterator = Count(() => d++);
        host.Run(byIterator);
        Step();
        host.StopCoroutine(byIterator);
        Step(2);
        Assert.Equal(2, d);

        // A routine may stop every routine of its host, itself included, and nothing after the stop runs.
        bool after = false;
        IEnumerator StopsAll()
        {
            yield return null;
            // The call returns and the body runs on to its next yield, so after turns true. The
            // routine is not resumed, so the line that would reset it is not reached.
            host.StopAllCoroutines();
            after = true;
            yield return null;
            after = false;
        }
        host.Run(StopsAll());
        // Takes a from 4 to 5 on starting. It was started second, so StopsAll has its turn first
        // in the next frame.
        host.Run(Count(() => a++));
        Step(5);
        Assert.True(after);
        Assert.Equal(5, a); // the counter was stopped before its turn in that frame
    }

    [Fact]
    public void A_routine_ends_with_its_object_but_runs_until_the_end_of_that_frame()
    {
        var frames = new List<int>();
        IEnumerator EveryFrame()
        {
            while (true)
            {
                frames.Add(Time.frameCount);
                yield return null;
            }
        }
        Coroutine co = host.Run(EveryFrame());
        var nested = new GameObject("nested").AddComponent<ActionBehaviour>();
        Coroutine inner = nested.Run(EveryFrame());
        Step(2);
        // Both removals are asked for after frame 2 and take effect at the end of frame 3, so each
        // routine gets one more turn.
        EngineObject.Destroy(host.gameObject);
        EngineObject.Destroy(nested); // only the behaviour
        Step(3);
        Assert.Equal(new[] { 0, 0, 1, 1, 2, 2, 3, 3 }, frames);
        Assert.False(co.isRunning);
        Assert.False(inner.isRunning);
        Assert.Equal(0, World.RoutineCount);

        // Starting one on a removed behaviour does nothing.
        Coroutine dead = host.Run(EveryFrame());
        Step();
        Assert.False(dead.isRunning);
        Assert.Equal(8, frames.Count);
    }

    [Fact]
    public void Routines_pause_while_their_object_is_hidden_but_not_when_the_behaviour_is_disabled()
    {
        var frames = new List<int>();
        host.Run(SpawnLoop(frames, 3));
        Step(100);
        host.gameObject.SetActive(false);
        Step(200); // the wait runs out while hidden
        Assert.Equal(new[] { 0 }, frames);
        host.gameObject.SetActive(true);
        // The 3 s ran out in frame 180 while the object was hidden, so the routine resumes in the
        // first visible frame, 301. The next wait counts from there, 301 + 180 = 481, with the
        // behaviour disabled throughout.
        Step();
        Assert.Equal(new[] { 0, 301 }, frames);
        host.enabled = false;
        Step(180);
        Assert.Equal(new[] { 0, 301, 481 }, frames);
    }

    [Fact]
    public void A_routine_that_throws_stops_without_upsetting_the_others()
    {
        int ticks = 0;
        IEnumerator Ticker()
        {
            while (true)
            {
                ticks++;
                yield return null;
            }
        }
        IEnumerator Faulty()
        {
            yield return null;
            throw new InvalidOperationException("boom");
        }
        for (int i = 0; i < 3; i++) host.Run(Ticker());
        Coroutine bad = host.Run(Faulty());
        host.Run(Ticker());
        Assert.Throws<InvalidOperationException>(() => Step());
        Assert.False(bad.isRunning);
        // Read after the failed frame, so the test leaves open how many tickers moved in it. The
        // checks below then fail if the exception left a routine skipped or listed twice.
        int before = ticks;
        Step();
        // Every ticker moves exactly once a frame, the broken one is gone.
        Assert.Equal(before + 4, ticks);
        Assert.Equal(4, World.RoutineCount);
        Step();
        Assert.Equal(before + 8, ticks);
    }
}
