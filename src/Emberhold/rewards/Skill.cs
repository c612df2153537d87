using System.Collections;
using Emberhold.Engine;

namespace Emberhold;

/// <summary>
/// One use of a skill: follows the pointer showing its radius, strikes where the primary button is
/// released, then every enemy in the radius takes the damage once (no class, never buffed), an impact
/// and a scatter of ten particles play, and the skill removes itself. A skill strikes once: only the
/// release that ends its aiming starts the strike; releases while it falls do nothing.
/// </summary>
public sealed class Skill : Behaviour
{
    public const int ALL_TARGETS = int.MaxValue;
    public const int PARTICLE_COUNT = 10;
    public const float PARTICLE_SPREAD = 0.6f;

    public SkillData data = new();
    public GameObject? range;
    public GameObject? attackAnimation;
    public Template? impactAnimation;
    public Template? impactParticleAnimation;
    public bool isTargeting = true;
    public bool isAttacking;

    private readonly List<Collider2D> hits = new(64);

    protected override void Start()
    {
        range?.SetActive(true);
        attackAnimation?.SetActive(false);
        if (range is not null) range.transform.localScale = new Vector3(2f * data.range, 2f * data.range, 0f);
    }

    protected override void Update()
    {
        if (isTargeting && Input.GetMouseButtonUp(0))
        {
            isTargeting = false;
            isAttacking = true;
            if (SkillManager.instance is { } sm) sm.isHoldingSkill = false;
        }
        else if (isTargeting)
        {
            transform.position = HandManager.PointerPosition();
            return;
        }
        if (isAttacking)
        {
            StartCoroutine(Attack());
            isAttacking = false;
        }
    }

    /// <summary>Enemies in the radius in query order, at most <paramref name="maxTagetNum"/>.</summary>
    public List<GameObject> FindEnemies(int maxTagetNum)
    {
        var found = new List<GameObject>();
        Vector3 p = transform.position;
        Physics2D.OverlapCircle(new Vector2(p.X, p.Y), data.range, hits);
        for (int i = 0; i < hits.Count && found.Count < maxTagetNum; i++)
        {
            GameObject g = hits[i].gameObject;
            if (g.CompareTag("Enemy")) found.Add(g);
        }
        return found;
    }

    public IEnumerator Attack()
    {
        range?.SetActive(false);
        attackAnimation?.SetActive(true);
        float strike = attackAnimation?.GetComponent<Animator>()?.GetCurrentStateLength() ?? 0f;
        yield return new WaitForSeconds(strike);

        attackAnimation?.SetActive(false);
        List<GameObject> targets = FindEnemies(ALL_TARGETS);
        for (int i = 0; i < targets.Count; i++)
            targets[i].GetComponent<EnemyComponent>()?.TakeDamage(data.damage, UnitType.NONE, false);

        Feedback.Impact(1f);
        Vector3 p = transform.position;
        if (impactAnimation is not null)
        {
            GameObject impact = Instantiate(impactAnimation, p);
            Destroy(impact, StateLength(impact));
        }
        for (int i = 0; i < PARTICLE_COUNT; i++)
        {
            Vector3 at = ParticleOffset(p, data.range);
            if (impactParticleAnimation is not null)
            {
                GameObject particle = Instantiate(impactParticleAnimation, at);
                Destroy(particle, StateLength(particle) + 0.5f);
            }
            yield return new WaitForSeconds(0.05f);
        }
        Destroy(gameObject);
    }

    /// <summary>A scatter point: whole steps in [−range, range) on each axis, 0.6 apart.</summary>
    public static Vector3 ParticleOffset(Vector3 centre, int range)
    {
        int rx = GameRandom.Range(-range, range);
        int ry = GameRandom.Range(-range, range);
        return new Vector3(centre.X + PARTICLE_SPREAD * rx, centre.Y + PARTICLE_SPREAD * ry, centre.Z);
    }

    private static float StateLength(GameObject go) => go.GetComponent<Animator>()?.GetCurrentStateLength() ?? 0f;
}
