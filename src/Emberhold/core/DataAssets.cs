using Emberhold.Engine;

namespace Emberhold;

/// <summary>One enemy kind. Spawned enemies work on their own <see cref="Clone"/>.</summary>
public sealed class EnemyStat
{
    /// <summary>Name of the kind in the data files (not a field the rules read).</summary>
    public string name = "";
    public float maxShield;
    public float maxArmor;
    public float maxHp;
    public float speed = 1f;
    public bool isBoss;
    /// <summary>The look; the spawner writes it into the shared asset once per spawn run.</summary>
    public AnimationController? anim;

    public EnemyStat Clone() => (EnemyStat)MemberwiseClone();
}

/// <summary>One stage. enemyCount 2 marks a boss stage, above 2 a normal timed stage.</summary>
public sealed class StageData
{
    public EnemyStat enemyStat = new();
    public int enemyCount;
    public float stageTime;
    public int maxEnemyNum;

    public bool IsBossStage => enemyCount == 2;
}

/// <summary>The stats of one unit level.</summary>
public sealed class UnitStat
{
    public int maxTagetNum = 1;
    public float attackSpeed = 1f;
    public float attackDamage = 1f;
    public float attackRange = 1f;
    public int level;
    public int price = 2;

    /// <summary>Levels 5 and up are epic.</summary>
    public bool isEpic() => level > 4;

    public UnitStat Clone() => (UnitStat)MemberwiseClone();
}

/// <summary>One reward card.</summary>
public sealed class RewardData
{
    public RewardType rewardType;
    public string title = "";
    public string description = "";
    public Sprite? icon;
}

/// <summary>One aimed area skill.</summary>
public sealed class SkillData
{
    public int range;
    public float damage;
    public Sprite? skillIcon;
}

/// <summary>A tooltip's title and text.</summary>
public sealed class ToolTipData
{
    public string title = "";
    public string desc = "";

    public ToolTipData() { }

    public ToolTipData(string title, string desc)
    {
        this.title = title;
        this.desc = desc;
    }
}

/// <summary>A range buff: 0.1 widens a range by 10 %.</summary>
[Serializable]
public sealed class BuffData
{
    public float rangeToAdd;

    public BuffData(float rangeToAdd) => this.rangeToAdd = rangeToAdd;
}

/// <summary>A class's share of the damage, for sorting on the game-over screen.</summary>
public struct DamageData
{
    public float damage;
    public UnitType type;

    public DamageData(UnitType type, float damage)
    {
        this.type = type;
        this.damage = damage;
    }
}
