using Emberhold.Engine;

namespace Emberhold;

/// <summary>
/// An arrow. The bullet stays where it was made; its trail flies to the aim point over the trail's
/// lifetime (game time), then the bullet goes with its trail and the impact sound plays.
/// The impact shows once per flight: the first frame the trail is within <see cref="REACH"/> of the
/// enemy's point along the flight line (or past it). A flight that steps over that last stretch (high
/// game speed, a short trail) shows it as the trail lands instead.
/// The flight runs on a clock in Update rather than as a routine, because a routine per arrow allocates.
/// </summary>
public sealed class BulletComponent : Behaviour, IPoolable
{
    public const float REACH = 0.15f;

    public Template? impactParticleSystem;
    public Template? afterImage;
    public Template? bulletTrail;
    public AudioClip? impactClip;

    private GameObject? trail;
    private TrailRenderer? trailRenderer;
    private float time;
    private float lifetime = 0.2f;
    private Vector3 start;
    private Vector3 aim;
    private Vector3 enemyPos;
    private bool flying;
    private int fireFrame = -1;

    /// <summary>True once the impact of the current flight has been shown.</summary>
    public bool impactShown { get; private set; }

    public bool isFlying => flying;
    public GameObject? trailObject => trail;

    public void OnSpawn()
    {
        flying = false;
        impactShown = false;
    }

    public void Fire(Vector3 targetPosition, Vector3 enemyPosition)
    {
        if (trail is null || trail.IsDestroyed)
        {
            if (bulletTrail is null)
            {
                EffectManager.Release(gameObject);
                return;
            }
            trail = Instantiate(bulletTrail, transform.position, 0f, transform);
            trailRenderer = trail.GetComponent<TrailRenderer>();
        }
        else
        {
            trail.transform.position = transform.position;
            trailRenderer?.Clear();
        }
        lifetime = trailRenderer is { lifetime: > 0f } tr ? tr.lifetime : 0.2f;
        start = trail.transform.position;
        aim = targetPosition;
        enemyPos = enemyPosition;
        impactShown = false;
        flying = true;
        time = 0f;
        trail.transform.rotation = Trig.Atan2(aim.Y - start.Y, aim.X - start.X) * 57.29578f;
        fireFrame = Time.frameCount;
        Step(); // the flight starts at once, as a routine would, and moves on from the next frame
    }

    protected override void Update()
    {
        if (flying && fireFrame != Time.frameCount) Step();
    }

    private void Step()
    {
        if (trail is null) return;
        if (time < 1f)
        {
            trail.transform.position = start + (aim - start) * Math.Clamp(time, 0f, 1f);
            if (!impactShown && Reached(trail.transform.position)) ShowImpact();
            time += Time.deltaTime / lifetime;
            return;
        }
        trail.transform.position = aim;
        if (!impactShown) ShowImpact();
        if (afterImage is not null) EffectManager.instance?.Spawn(afterImage, aim);
        flying = false;
        EffectManager.Release(gameObject);
        AudioManager.instance?.PlaySE(impactClip);
    }

    /// <summary>Whether a trail at <paramref name="p"/> has reached the enemy along the flight line.</summary>
    public bool Reached(Vector3 p)
    {
        float dx = aim.X - start.X, dy = aim.Y - start.Y;
        float len = MathF.Sqrt(dx * dx + dy * dy);
        if (len < 1e-5f) return true;
        float ux = dx / len, uy = dy / len;
        float along = (p.X - start.X) * ux + (p.Y - start.Y) * uy;
        float enemyAlong = (enemyPos.X - start.X) * ux + (enemyPos.Y - start.Y) * uy;
        return along >= enemyAlong - REACH;
    }

    private void ShowImpact()
    {
        impactShown = true;
        if (impactParticleSystem is null || EffectManager.instance is not { } fx) return;
        float angle = enemyPos.Length() < 0.00001f ? 0f : Trig.Atan2(enemyPos.Y, enemyPos.X) * 57.29578f;
        fx.Spawn(impactParticleSystem, enemyPos, angle);
    }
}
