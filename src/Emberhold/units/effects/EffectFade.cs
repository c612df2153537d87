using Emberhold.Engine;

namespace Emberhold;

/// <summary>
/// A short sprite effect: fades in quickly, grows, turns and fades out over its life, stepping through
/// its frames. When <see cref="selfRelease"/> is off it only hides at the end and waits for its owner's
/// timed release.
/// </summary>
public sealed class EffectFade : Behaviour, IPoolable
{
    public SpriteRenderer? renderer;
    public Sprite[] frames = Array.Empty<Sprite>();
    public float life = 0.3f;
    public float scaleFrom = 1f;
    public float scaleTo = 1f;
    public float alpha = 1f;
    /// <summary>Degrees per second about z.</summary>
    public float spin;
    /// <summary>Rise in world units over the life.</summary>
    public float rise;
    /// <summary>Turn the effect by a cosmetic random angle when handed out.</summary>
    public bool randomTurn;
    public bool selfRelease = true;

    private float age;
    private float baseY;
    private bool done;

    protected override void Awake()
    {
        renderer ??= GetComponent<SpriteRenderer>();
    }

    public void OnSpawn()
    {
        age = 0f;
        done = false;
        baseY = transform.localPosition.Y;
        if (randomTurn) transform.localRotation += EffectManager.Jitter(0f, 360f);
        Apply(0f);
    }

    protected override void Update()
    {
        if (done) return;
        age += Time.deltaTime;
        if (age >= life)
        {
            done = true;
            if (renderer is not null) renderer.enabled = false;
            if (selfRelease) EffectManager.Release(gameObject);
            return;
        }
        if (spin != 0f) transform.localRotation += spin * Time.deltaTime;
        Apply(age / life);
    }

    private void Apply(float k)
    {
        if (renderer is null) return;
        renderer.enabled = true;
        if (frames.Length > 0) renderer.sprite = frames[Math.Min(frames.Length - 1, (int)(k * frames.Length))];
        // Out fast, settle slow: most of the growth is in the first third.
        float e = 1f - (1f - k) * (1f - k) * (1f - k);
        float s = scaleFrom + (scaleTo - scaleFrom) * e;
        renderer.poseScale = new Vector2(s, s);
        float fadeIn = Math.Clamp(k / 0.12f, 0f, 1f);
        float fadeOut = k < 0.4f ? 1f : 1f - (k - 0.4f) / 0.6f;
        renderer.color = renderer.color.WithAlpha(alpha * fadeIn * fadeOut);
        if (rise != 0f)
        {
            Vector3 p = transform.localPosition;
            transform.localPosition = new Vector3(p.X, baseY + rise * e, p.Z);
        }
    }
}

/// <summary>A burst of particles that goes back to its pool once its last particle is gone.</summary>
public sealed class ImpactBurst : Behaviour, IPoolable
{
    public ParticleSystem? particles;
    /// <summary>Emission direction relative to the object's turn, degrees.</summary>
    public float baseDirection;
    public bool selfRelease = true;
    private int bornFrame = -1;

    protected override void Awake() => particles ??= GetComponent<ParticleSystem>();

    public void OnSpawn()
    {
        bornFrame = Time.frameCount;
        if (particles is null) return;
        particles.directionDegrees = transform.rotation + baseDirection;
        particles.Play();
    }

    protected override void Update()
    {
        if (bornFrame == Time.frameCount || particles is null) return;
        if (!particles.isPlaying && selfRelease) EffectManager.Release(gameObject);
    }
}
