using Emberhold.Engine;

namespace Emberhold;

/// <summary>
/// The magician's bolt: follows its target (then its last position), slowing from its starting speed to
/// <see cref="speed"/>, and explodes on arrival; it vanishes unexploded after 3 s. An epic bolt releases
/// a meteor on its first frame and flies on unseen.
/// </summary>
public sealed class BoltComponent : Behaviour, IPoolable
{
    public const float LIFETIME = 3f;
    public const float METEOR_TURN = -35f;

    public GameObject? target;
    public Vector3 targetPosition;
    public bool isEpic;
    public float speed = 10f;
    public Template? explosionPrefab;
    public Template? meteorPrefab;
    public AudioClip? explosionClip;
    public SpriteRenderer? renderer;
    public Transform? effectManagerTransform;
    public float currentSpeed = 14f;
    public float accel = 20f;

    private float startSpeed;
    private bool begun;
    private double left; // double: 180 frames of float steps drift past the tolerance
    private int fireFrame = -1;

    /// <summary>The meteor this bolt released, if any (for the looks and tests).</summary>
    public Projectile? meteor { get; private set; }

    protected override void Awake() => startSpeed = currentSpeed;

    public void OnSpawn()
    {
        target = null;
        isEpic = false;
        begun = false;
        meteor = null;
        currentSpeed = startSpeed;
        fireFrame = Time.frameCount;
    }

    public void Fire(GameObject? t)
    {
        target = t;
        if (t is null || t.IsDestroyed)
        {
            EffectManager.Release(gameObject);
            return;
        }
        targetId = t.instanceId;
        targetPosition = t.transform.position;
    }

    // A dead enemy's object may be put away and come back as a new enemy (with a new creation number).
    private long targetId;
    private bool TargetLive => target is { IsDestroyed: false, activeInHierarchy: true } t && t.instanceId == targetId;

    protected override void Update()
    {
        if (fireFrame == Time.frameCount) return;
        if (!begun) Begin();
        float dt = Time.deltaTime;
        if (TargetLive) targetPosition = target!.transform.position;
        if (currentSpeed > speed) currentSpeed -= MathF.Min(accel * dt, 1f);
        Vector3 p = transform.position;
        float dx = targetPosition.X - p.X, dy = targetPosition.Y - p.Y;
        transform.localRotation = Trig.Atan2(dy, dx) * 57.29578f;
        float dist = MathF.Sqrt(dx * dx + dy * dy);
        float step = currentSpeed * dt;
        p = step >= dist ? new Vector3(targetPosition.X, targetPosition.Y, 0f) : new Vector3(p.X + dx / dist * step, p.Y + dy / dist * step, 0f);
        transform.position = p;
        if (Vector3.Distance(p, targetPosition) < 0.1f)
        {
            if (explosionPrefab is not null && EffectManager.instance is { } fx)
            {
                GameObject boom = fx.Spawn(explosionPrefab, p);
                fx.ReleaseAfter(boom, 1f);
            }
            AudioManager.instance?.PlaySE(explosionClip);
            EffectManager.Release(gameObject);
            return;
        }
        left -= dt;
        if (left <= 1e-6f) EffectManager.Release(gameObject);
    }

    private void Begin()
    {
        begun = true;
        renderer ??= GetComponent<SpriteRenderer>();
        effectManagerTransform = EffectManager.instance?.transform;
        // The removal counts from this frame, whose time has already passed.
        left = LIFETIME + Time.deltaTime;
        if (!isEpic) return;
        if (meteorPrefab is not null && EffectManager.instance is { } fx)
        {
            GameObject m = fx.Spawn(meteorPrefab, transform.position);
            meteor = m.GetComponent<Projectile>();
            if (meteor is not null)
            {
                meteor.target = TargetLive ? target : null;
                float s = targetPosition.X - transform.position.X >= 0f ? 1f : -1f;
                meteor.from = new Vector3(meteor.from.X * s, meteor.from.Y, 0f);
                m.transform.localRotation = s * METEOR_TURN;
            }
        }
        transform.localScale = Vector3.Zero;
    }
}
