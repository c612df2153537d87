using Emberhold.Engine;

namespace Emberhold;

/// <summary>A magician: strong against health; an orb bursts on the enemy it hits.</summary>
public class MagicianComponent : UnitComponent
{
    protected override void Awake()
    {
        base.Awake();
        unitType = "magician";
    }

    public override void AttackEffect(GameObject enemy)
    {
        PlayAttackClip();
        HitEffects.instance?.Burst(enemy.transform.position, stat.level);
    }
}
