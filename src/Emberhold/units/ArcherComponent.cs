using Emberhold.Engine;

namespace Emberhold;

/// <summary>An archer: strong against armour; a streak flies from the archer to the enemy it hits.</summary>
public class ArcherComponent : UnitComponent
{
    protected override void Awake()
    {
        base.Awake();
        unitType = "archer";
    }

    public override void AttackEffect(GameObject enemy)
    {
        PlayAttackClip();
        HitEffects.instance?.Shot(transform.position, enemy.transform.position, stat.level);
    }
}
