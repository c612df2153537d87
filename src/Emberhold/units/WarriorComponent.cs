using Emberhold.Engine;

namespace Emberhold;

/// <summary>A warrior: strong against shields; a slash flashes on the enemy it hits.</summary>
public class WarriorComponent : UnitComponent
{
    protected override void Awake()
    {
        base.Awake();
        unitType = "warrior";
    }

    public override void AttackEffect(GameObject enemy)
    {
        PlayAttackClip();
        HitEffects.instance?.Slash(enemy.transform.position, stat.level);
    }
}
