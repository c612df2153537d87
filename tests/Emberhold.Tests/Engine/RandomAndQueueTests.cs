/*
 * Checks the game's random source, the queue that brings callbacks to the main thread, and the
 * limits on the time scale. Range draws are tested by volume, and the float mapping also at chosen
 * bit patterns, where rounding could push a value past an end. The queue test posts from a worker
 * thread and reads the order of work from frame numbers.
 */
using Emberhold.Engine;

namespace Emberhold.Tests.Engine;

public class RandomAndQueueTests : EngineTest
{
    [Theory]
    [InlineData(0, 1)]
    [InlineData(1, 11)]   // unit levels
    [InlineData(-10, -5)]
    [InlineData(0, 3)]
    public void Int_range_covers_every_value_but_the_top(int min, int max)
    {
        var seen = new HashSet<int>();
        // 5000 draws over at most ten values make a missed one practically impossible, so the
        // number of distinct values shows that the whole range is reached.
        for (int i = 0; i < 5000; i++)
        {
            int v = GameRandom.Range(min, max);
            Assert.InRange(v, min, max - 1);
            seen.Add(v);
        }
        Assert.Equal(max - min, seen.Count);
    }

    [Fact]
    public void Int_range_edges_and_seeding()
    {
        // An empty or reversed range gives min instead of failing.
        Assert.Equal(5, GameRandom.Range(5, 5));
        Assert.Equal(5, GameRandom.Range(5, 2));
        // This span is 2^32 - 1, more than an int can hold, and the top value must still stay out.
        for (int i = 0; i < 1000; i++) Assert.NotEqual(int.MaxValue, GameRandom.Range(int.MinValue, int.MaxValue));

        GameRandom.InitState(42);
        int[] first = Enumerable.Range(0, 20).Select(_ => GameRandom.Range(0, 1000)).ToArray();
        GameRandom.InitState(42);
        Assert.Equal(first, Enumerable.Range(0, 20).Select(_ => GameRandom.Range(0, 1000)));
        GameRandom.InitState(43);
        Assert.NotEqual(first, Enumerable.Range(0, 20).Select(_ => GameRandom.Range(0, 1000)));
    }

    [Theory]
    [InlineData(0f, 1f)]
    [InlineData(0.1f, 0.7f)]
    [InlineData(-3.3f, 5.9f)] // -3.3 + 9.2 * 1 rounds to just above 5.9
    [InlineData(1e-3f, 1e7f)]
    [InlineData(2f, 2f)]
    public void Float_range_reaches_both_ends_exactly_and_never_leaves_them(float min, float max)
    {
        // The bits run from 0 to 0xFFFFFF and both ends must come out exact. Of the patterns tried
        // below, 0x7FFFFF and 0x800000 lie on either side of the middle.
        Assert.Equal(min, GameRandom.RangeFromBits(min, max, 0));
        Assert.Equal(max, GameRandom.RangeFromBits(min, max, 0xFFFFFF));
        foreach (uint bits in new uint[] { 1, 0x7FFFFF, 0x800000, 0xFFFFFE })
            Assert.InRange(GameRandom.RangeFromBits(min, max, bits), min, max);
        for (int i = 0; i < 2000; i++) Assert.InRange(GameRandom.Range(min, max), min, max);
        Assert.Equal(0f, GameRandom.UnitFromBits(0));
        Assert.Equal(1f, GameRandom.UnitFromBits(0xFFFFFF));
    }

    [Fact]
    public void Posted_callbacks_run_in_order_on_the_main_thread_at_the_start_of_the_next_frame()
    {
        var log = new List<string>();
        int mainThread = Environment.CurrentManagedThreadId;
        var watcher = new GameObject("w").AddComponent<ActionBehaviour>();
        watcher.onUpdate = () => log.Add("update@" + Time.frameCount);
        Step();
        log.Clear();

        // A worker thread has no world of its own: it posts through the one captured here.
        World target = World.Current;
        var poster = new Thread(() =>
        {
            Assert.Throws<InvalidOperationException>(() => MainThread.Post(() => { }));
            for (int i = 0; i < 50; i++)
            {
                int n = i;
                target.Post(() =>
                {
                    Assert.Equal(mainThread, Environment.CurrentManagedThreadId);
                    log.Add("cb" + n + "@" + Time.frameCount);
                    // Posted while the queue is being run, so it must wait for frame 3 and not
                    // extend the current batch.
                    if (n == 0) MainThread.Post(() => log.Add("again@" + Time.frameCount)); // next frame
                });
            }
        });
        poster.Start();
        // Joining first makes sure the 50 posts are queued before the next frame starts.
        poster.Join();
        Assert.Empty(log); // nothing runs between frames
        Step(2);

        var expected = Enumerable.Range(0, 50).Select(i => "cb" + i + "@2").Append("update@2").Append("again@3").Append("update@3");
        Assert.Equal(expected, log);
    }

    [Fact]
    public void Time_scale_rejects_values_that_would_break_the_clock()
    {
        foreach (float bad in new[] { -1f, float.NaN, float.NegativeInfinity })
        {
            // Negative values and NaN become 0, and the upper limit is 100. NaN fails ordered
            // comparisons, so a plain "less than zero" test would let it through.
            Time.timeScale = bad;
            Assert.Equal(0f, Time.timeScale);
        }
        Time.timeScale = float.PositiveInfinity;
        Assert.Equal(100f, Time.timeScale);
        Time.timeScale = 4f;
        Assert.Equal(4f, Time.timeScale);
    }
}

public class CosmeticRandomTests : EngineTest
{
    [Fact]
    public void Particle_bursts_do_not_shift_the_game_random_stream()
    {
        GameRandom.InitState(99);
        int[] plain = Enumerable.Range(0, 10).Select(_ => GameRandom.Range(0, 1_000_000)).ToArray();

        // Both halves start from seed 99, so a burst that drew from GameRandom would shift the
        // second ten numbers.
        GameRandom.InitState(99);
        var fx = new GameObject("fx").AddComponent<ParticleSystem>(); // bursts on Awake
        fx.Emit(30);
        Step(5);
        // Without live particles the comparison below would prove nothing.
        Assert.True(fx.particleCount > 0);
        Assert.Equal(plain, Enumerable.Range(0, 10).Select(_ => GameRandom.Range(0, 1_000_000)));
    }
}
