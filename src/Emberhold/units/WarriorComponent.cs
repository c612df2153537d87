using Emberhold.Engine;

namespace Emberhold;

/// <summary>
/// A warrior: strong against shields. Levels 1–8 swing a slash round themselves on every hit; the impact
/// at the enemy grows with the band (plain, an epic spark burst, a top-level cross-cut at 9 and up).
/// </summary>
public class WarriorComponent : UnitComponent
{
    public Template? slashImpactPrefab;
    public Template? slashPrefab;
    public Template? slashImpactEpicPrefab;
    public Template? slashImpact3rdPrefab;
    public Transform? effectManagerTransform;

    protected override void Awake()
    {
        base.Awake();
        unitType = "warrior";
        effectManagerTransform = EffectManager.instance?.transform;
    }

    public override void SingleAttack(GameObject enemy)
    {
        if (stat.level <= 8 && slashPrefab is not null && EffectManager.instance is { } fx)
        {
            Vector3 p = transform.position;
            GameObject swing = fx.Spawn(slashPrefab, new Vector3(p.X, p.Y, p.Z - 5f), 0f, transform);
            float s = 2f * stat.attackRange;
            swing.transform.localScale = new Vector3(s, s, s);
        }
        base.SingleAttack(enemy);
    }

    public override void AttackEffect(GameObject enemy)
    {
        PlayAttackClip();
        if (EffectManager.instance is not { } fx) return;
        Vector3 at = enemy.transform.position;
        Template? impact = stat.level >= 9 ? slashImpact3rdPrefab : stat.level <= 4 ? slashImpactPrefab : null;
        if (impact is not null)
        {
            fx.ReleaseAfter(fx.Spawn(impact, at, 0f, effectManagerTransform), 1f);
            return;
        }
        if (stat.level is >= 5 and <= 8 && slashImpactEpicPrefab is not null)
        {
            float angle = at.Length() < 0.00001f ? 0f : Trig.Atan2(at.Y, at.X) * 57.29578f;
            fx.Spawn(slashImpactEpicPrefab, at, angle, effectManagerTransform); // removes itself when its sparks are gone
        }
    }
}
