/*
 * Builds a synthetic field in the shared World and measures what one World.Step costs on it. Build
 * must run first, as it replaces the current world; Warm then steps it until starts and first laps
 * are over, and only after that does a measurement mean steady play. Two callers follow this path:
 * EngineBench, where BenchmarkDotNet times single steps, and MeasureSteadyState, a quick
 * hand-timed loop behind the alloc command. Mover and RangeQuery are the load, doing their work
 * from the callbacks the step runs.
 */
using System.Collections;
using BenchmarkDotNet.Attributes;
using Emberhold.Engine;

namespace Emberhold.Bench;

/// <summary>
/// A busy field: 5,000 live objects; 500 of them moving sprites with a running routine each (half yield
/// every frame, half wait on a cached 0.5 s wait), half of those with a body collider crossing 900 trigger
/// tiles; 100 units with range colliders which, when asked, query their range every frame (far more often
/// than a unit attacks).
/// </summary>
public static class EngineBenchScene
{
    public const int LiveObjects = 5000;
    public const int Movers = 500;
    public const int Units = 100;
    public const float Frame = 1f / 60f;

    public static void Build(bool withEventSystem, bool unitsQuery = true)
    {
        // The seed is set before any object is made, so the random positions, and the phases drawn
        // later in Start, repeat from run to run.
        World.Fresh();
        GameRandom.InitState(7);
        if (withEventSystem) EventSystem.Install();
        var sprite = new Sprite("bench", 8, 8);

        new GameObject("Main Camera").AddComponent<Camera>().orthographicSize = 12f;
        var tiles = new GameObject("Tiles");
        var enemies = new GameObject("MonsterManager");
        var units = new GameObject("WarriorManager");
        // Counted by hand, so a new object anywhere in Build must be added here too. The tiles
        // bring it to 905, the movers with their bars to 1,905 and the units to 2,005, which
        // leaves 2,995 for the decor loop; the check at the end throws if the sum and the world
        // disagree.
        int made = 5; // camera, three containers, and the decor container below
        var decor = new GameObject("Decor");

        // Tiles: a 30 x 30 patch of trigger areas with a sprite.
        for (int x = 0; x < 30; x++)
        for (int y = 0; y < 30; y++)
        {
            var t = new GameObject("Tile", tiles.transform);
            t.transform.position = new Vector3(x - 15, y - 15, 0);
            t.AddComponent<SpriteRenderer>().sprite = sprite;
            t.AddComponent<Collider2D>().radius = 0.45f;
            made++;
        }
        for (int i = 0; i < Movers; i++)
        {
            var e = new GameObject("Enemy", enemies.transform) { tag = "Enemy" };
            e.transform.position = new Vector3(GameRandom.Range(-14f, 14f), GameRandom.Range(-14f, 14f), 0);
            e.AddComponent<SpriteRenderer>().sprite = sprite;
            e.AddComponent<Mover>();
            // Even indexes only, so 250 of the 500 movers have a body that can touch the tiles.
            if (i % 2 == 0)
            {
                e.AddComponent<Collider2D>().radius = 0.2f;
                e.AddComponent<Rigidbody2D>();
            }
            var hpBar = new GameObject("HPUI", e.transform);
            hpBar.AddComponent<SpriteRenderer>().sprite = sprite;
            made += 2;
        }
        for (int i = 0; i < Units; i++)
        {
            var u = new GameObject("Unit", units.transform);
            u.transform.position = new Vector3(GameRandom.Range(-10f, 10f), GameRandom.Range(-10f, 10f), 0);
            u.AddComponent<SpriteRenderer>().sprite = sprite;
            u.AddComponent<Collider2D>().radius = 2f;
            // Without the query the unit keeps its range collider, so the two settings differ by
            // the queries alone.
            if (unitsQuery) u.AddComponent<RangeQuery>();
            made++;
        }
        // The rest: static decoration and containers, as a scene has plenty of.
        while (made < LiveObjects)
        {
            var d = new GameObject("Decor", decor.transform);
            d.transform.position = new Vector3(GameRandom.Range(-20f, 20f), GameRandom.Range(-20f, 20f), 0);
            if (made % 3 == 0) d.AddComponent<SpriteRenderer>().sprite = sprite;
            made++;
        }
        if (World.ObjectCount != LiveObjects) throw new InvalidOperationException($"Scene has {World.ObjectCount} objects.");
    }

    /// <summary>
    /// The default 600 frames are 10 seconds of play, longer than the 6.28 seconds a mover needs
    /// for one lap.
    /// </summary>
    public static void Warm(int frames = 600)
    {
        for (int i = 0; i < frames; i++) World.Current.Step(Frame);
    }

    private sealed class Mover : Behaviour
    {
        /// <summary>
        /// One wait object serves all movers, so a pulse does not allocate a new one.
        /// </summary>
        private static readonly WaitForSeconds halfSecond = new(0.5f);
        private Vector3 origin;
        private float phase;
        public int pulses;

        protected override void Start()
        {
            origin = transform.position;
            phase = GameRandom.Range(0f, 6.28f);
            StartCoroutine((instanceId & 1) == 0 ? EveryFrame() : Pulse());
        }

        protected override void Update()
        {
            phase += Time.deltaTime;
            // Computed from the fixed origin instead of added to the last position, so rounding
            // cannot make the circle of radius 1.5 drift.
            transform.position = origin + new Vector3(MathF.Cos(phase) * 1.5f, MathF.Sin(phase) * 1.5f, 0);
        }

        private IEnumerator EveryFrame()
        {
            while (true)
            {
                pulses++;
                yield return null;
            }
        }

        private IEnumerator Pulse()
        {
            while (true)
            {
                yield return halfSecond;
                pulses++;
            }
        }
    }

    private sealed class RangeQuery : Behaviour
    {
        /// <summary>
        /// Kept between frames so that a query needs no new list.
        /// </summary>
        private readonly List<Collider2D> hits = new(32);
        public int found;

        protected override void Update()
        {
            Vector3 p = transform.position;
            Physics2D.OverlapCircle(new Vector2(p.X, p.Y), 2f, hits);
            for (int i = 0; i < hits.Count; i++)
                if (hits[i].CompareTag("Enemy")) found++;
        }
    }

    /// <summary>Bytes allocated on this thread per frame over <paramref name="frames"/> frames after warm-up.</summary>
    public static (double bytesPerFrame, double microsPerFrame, int gen2) MeasureSteadyState(bool withEventSystem, bool unitsQuery, int frames = 600)
    {
        Build(withEventSystem, unitsQuery);
        Warm();
        // The counters are read around the loop only, leaving out Build and Warm. The byte count
        // covers this thread alone.
        int gen2 = GC.CollectionCount(2);
        long start = System.Diagnostics.Stopwatch.GetTimestamp();
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < frames; i++) World.Current.Step(Frame);
        long after = GC.GetAllocatedBytesForCurrentThread();
        double micros = System.Diagnostics.Stopwatch.GetElapsedTime(start).TotalMicroseconds;
        // The cast keeps fractions: 300 bytes over 600 frames give 0.5, where whole-number
        // division would give 0.
        return ((after - before) / (double)frames, micros / frames, GC.CollectionCount(2) - gen2);
    }
}

[MemoryDiagnoser]
public class EngineBench
{
    [Params(false, true)]
    public bool eventSystem;

    [Params(false, true)]
    public bool unitsQuery;

    [GlobalSetup]
    public void Setup()
    {
        EngineBenchScene.Build(eventSystem, unitsQuery);
        EngineBenchScene.Warm();
    }

    /// <summary>
    /// Each call moves the same world on by one frame, so the result averages over successive
    /// frames and not over one repeated state.
    /// </summary>
    [Benchmark(Description = "World.Step, 5,000 objects")]
    public void Step() => World.Current.Step(EngineBenchScene.Frame);
}
