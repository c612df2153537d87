namespace Emberhold.Engine;

/// <summary>One live particle (world space).</summary>
public struct Particle
{
    public Vector2 position;
    public Vector2 velocity;
    public float age;
    public float lifetime;
    public float size;
    public float rotation;
}

/// <summary>
/// A burst-and-fade particle effect simulated by the engine and drawn by the host. Particles live in world
/// space; the pool is allocated once (maxParticles). Spreads draw from the cosmetic random stream, so an
/// effect never shifts the game's own random draws.
/// </summary>
public sealed class ParticleSystem : Behaviour
{
    public Sprite? sprite;
    public int maxParticles = 64;
    public int burstCount = 16;
    public float emissionRate;
    public Vector2 lifetime = new(0.3f, 0.6f);
    public Vector2 speed = new(1f, 3f);
    public Vector2 startSize = new(0.05f, 0.12f);
    public float endSizeFactor = 0.2f;
    public Color startColor = Color.white;
    public Color endColor = Color.white.WithAlpha(0f);
    public Vector2 gravity;
    public float drag;
    public float spreadDegrees = 360f;
    public float directionDegrees = 90f;
    public bool playOnAwake = true;
    public bool loop;
    public float duration = 1f;
    /// <summary>Remove the object once the effect has finished.</summary>
    public bool destroyWhenDone = true;
    public bool useUnscaledTime;
    public int sortingLayer = SortingLayer.Effects;
    public int sortingOrder;

    /// <summary>
    /// Live particles fill indexes 0 to count - 1; slots beyond that hold leftovers that Emit
    /// overwrites.
    /// </summary>
    internal Particle[] pool = Array.Empty<Particle>();
    internal int count;
    private float elapsed;
    /// <summary>
    /// Fraction of a particle still owed, carried between frames. At 30 per second and 0.02 s
    /// frames, the debt reaches 0.6, then 1.2, which emits one and leaves 0.2.
    /// </summary>
    private float emitDebt;
    private bool playing;

    public int particleCount => count;
    public ReadOnlySpan<Particle> Particles => pool.AsSpan(0, count);
    /// <summary>
    /// Stays true after Stop until the last live particle expires.
    /// </summary>
    public bool isPlaying => playing || count > 0;

    protected override void Awake()
    {
        pool = new Particle[Math.Max(1, maxParticles)];
        if (playOnAwake) Play();
    }

    public void Play()
    {
        if (pool.Length < maxParticles) pool = new Particle[Math.Max(1, maxParticles)];
        playing = true;
        elapsed = 0;
        Emit(burstCount);
    }

    public void Stop() => playing = false;

    /// <summary>
    /// Spawns at the object's current position; once the pool is full, the rest of the request is
    /// dropped.
    /// </summary>
    public void Emit(int n)
    {
        Vector2 origin = transform.position.ToVector2();
        for (int i = 0; i < n && count < pool.Length; i++)
        {
            // The spread is centred on the direction: 90 with a spread of 60 gives angles from 60
            // to 120 degrees, converted to radians.
            float dir = (directionDegrees + CosmeticRandom.Range(-spreadDegrees * 0.5f, spreadDegrees * 0.5f)) * (MathF.PI / 180f);
            float sp = CosmeticRandom.Range(speed.X, speed.Y);
            pool[count++] = new Particle
            {
                position = origin,
                velocity = new Vector2(MathF.Cos(dir), MathF.Sin(dir)) * sp,
                lifetime = MathF.Max(0.01f, CosmeticRandom.Range(lifetime.X, lifetime.Y)),
                size = CosmeticRandom.Range(startSize.X, startSize.Y),
                rotation = CosmeticRandom.Range(0f, 360f),
            };
        }
    }

    protected override void Update()
    {
        World w = World.Current;
        float dt = useUnscaledTime ? w.unscaledDeltaTime : w.deltaTime;
        // PERF: where a particle flies is read by the picture alone; unwatched, only ages count (they
        // decide when the effect is over).
        bool flying = w.looksShown;
        if (playing)
        {
            elapsed += dt;
            if (emissionRate > 0)
            {
                emitDebt += emissionRate * dt;
                int n = (int)emitDebt;
                emitDebt -= n;
                Emit(n);
            }
            if (!loop && elapsed >= duration) playing = false;
        }
        int write = 0;
        for (int i = 0; i < count; i++)
        {
            Particle p = pool[i];
            p.age += dt;
            if (p.age >= p.lifetime) continue;
            if (flying)
            {
                p.velocity += gravity * dt;
                if (drag > 0) p.velocity *= MathF.Max(0f, 1f - drag * dt);
                p.position += p.velocity * dt;
            }
            pool[write++] = p;
        }
        count = write;
        if (!playing && count == 0 && destroyWhenDone) Destroy(gameObject);
    }

    /// <summary>
    /// Emit's 0.01 s minimum lifetime keeps this division away from zero.
    /// </summary>
    public Color ColorAt(in Particle p) => Color.Lerp(startColor, endColor, p.age / p.lifetime);

    /// <summary>
    /// Goes linearly from full size to endSizeFactor: size 0.1 with factor 0.2 is 0.06 at half
    /// life.
    /// </summary>
    public float SizeAt(in Particle p) => p.size * (1f + (endSizeFactor - 1f) * (p.age / p.lifetime));
}

/// <summary>A line between two world points, optionally textured with a scrolling sprite.</summary>
public sealed class LineRenderer : Component
{
    public Vector3 start;
    public Vector3 end;
    public float width = 0.1f;
    public Color color = Color.white;
    public Sprite? texture;
    /// <summary>Texture scroll in repeats per second (animated beams).</summary>
    public float scrollSpeed;
    public float textureOffset;
    public bool enabled = true;
    public int sortingLayer = SortingLayer.Effects;
    public int sortingOrder;

    public void SetPosition(int index, Vector3 p)
    {
        // Any index other than 0 sets the end point.
        if (index == 0) start = p; else end = p;
    }
}

/// <summary>A fading ribbon of the positions an object has passed through in the last lifetime seconds.</summary>
public sealed class TrailRenderer : Behaviour
{
    public float lifetime = 0.25f;
    public float startWidth = 0.08f;
    public float endWidth;
    public Color startColor = Color.white;
    public Color endColor = Color.white.WithAlpha(0f);
    public float minVertexDistance = 0.05f;
    public int sortingLayer = SortingLayer.Effects;
    public int sortingOrder;

    private readonly Vector2[] points = new Vector2[64];
    private readonly float[] times = new float[64];
    /// <summary>
    /// Next slot to write, so the newest point sits just before it; when the buffer is full, a
    /// write replaces the oldest.
    /// </summary>
    private int head;
    private int count;
    private float clock;

    public int PointCount => count;

    /// <summary>Point i from the newest (0) to the oldest, with its age in seconds.</summary>
    public (Vector2 point, float age) GetPoint(int i)
    {
        // Adding the length keeps the remainder non-negative: head 0 and i 0 give 127 % 64 = 63.
        // Valid i runs from 0 to PointCount - 1.
        int idx = (head - 1 - i + points.Length * 2) % points.Length;
        return (points[idx], clock - times[idx]);
    }

    public void Clear() => count = 0;

    /// <summary>
    /// Expired points are trimmed first, from the oldest end, which suffices because times never
    /// decrease towards the newest.
    /// </summary>
    protected override void LateUpdate()
    {
        clock += Time.deltaTime;
        while (count > 0 && GetPoint(count - 1).age > lifetime) count--;
        Vector2 p = transform.position.ToVector2();
        // The count test must come first, because GetPoint(0) on an empty trail would read a stale
        // slot.
        if (count == 0 || Vector2.Distance(GetPoint(0).point, p) >= minVertexDistance)
        {
            points[head] = p;
            times[head] = clock;
            head = (head + 1) % points.Length;
            if (count < points.Length) count++;
        }
    }
}

/// <summary>The pointer's look. The host draws it in place of the system cursor when set.</summary>
public static class Cursor
{
    public static Sprite? image => World.Current.cursorImage;
    public static Vector2 hotspot => World.Current.cursorHotspot;
    public static bool visible { get => World.Current.cursorVisible; set => World.Current.cursorVisible = value; }

    /// <summary>
    /// Replaces image and hotspot together and leaves visible untouched; a null sprite clears the
    /// custom image.
    /// </summary>
    public static void SetCursor(Sprite? sprite, Vector2 hotspotPixels)
    {
        World w = World.Current;
        w.cursorImage = sprite;
        w.cursorHotspot = hotspotPixels;
    }
}
