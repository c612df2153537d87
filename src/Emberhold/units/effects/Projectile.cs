using Emberhold.Engine;

namespace Emberhold;

/// <summary>
/// The meteor an epic bolt releases: from an offset above its target it falls toward where the target
/// stood when it began (not followed later), for at most one second.
/// </summary>
public sealed class Projectile : Behaviour, IPoolable
{
    public const float DURATION = 1f;

    public GameObject? target;
    public float speed = 4f;
    public Vector3 from = new(1.4f, 2f, -1f);

    private Vector3 baseFrom;
    private Vector3 aim;
    private float timer;
    private float duration;
    private bool started;
    private bool flying;
    private int bornFrame = -1;

    public bool isFlying => flying;

    protected override void Awake() => baseFrom = from;

    public void OnSpawn()
    {
        from = baseFrom;
        target = null;
        started = false;
        flying = false;
        bornFrame = Time.frameCount;
    }

    /// <summary>Starts the fall; the meteor starts it itself with <see cref="DURATION"/> on its first frame.</summary>
    public void meteor(float duration)
    {
        started = true;
        if (target is null || target.IsDestroyed || !target.activeInHierarchy)
        {
            EffectManager.Release(gameObject);
            return;
        }
        this.duration = duration;
        aim = target.transform.position;
        transform.position = aim + from;
        timer = 0f;
        flying = true;
        Step();
    }

    protected override void Update()
    {
        if (bornFrame == Time.frameCount) return;
        if (!started)
        {
            meteor(DURATION);
            return;
        }
        if (flying) Step();
    }

    private void Step()
    {
        if (timer > duration)
        {
            flying = false;
            EffectManager.Release(gameObject);
            return;
        }
        Vector3 p = transform.position;
        float dx = aim.X - p.X, dy = aim.Y - p.Y;
        float dist = MathF.Sqrt(dx * dx + dy * dy);
        float step = speed * Time.deltaTime;
        p = step >= dist ? new Vector3(aim.X, aim.Y, 0f) : new Vector3(p.X + dx / dist * step, p.Y + dy / dist * step, 0f);
        transform.position = p;
        timer += Time.deltaTime;
        if (Vector3.Distance(p, aim) < 0.1f)
        {
            flying = false;
            EffectManager.Release(gameObject);
        }
    }
}
