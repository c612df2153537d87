using System.Collections;
using Emberhold.Engine;

namespace Emberhold;

/// <summary>
/// Puts a stage's enemies on the field at the portal, evenly over the stage time (at most 10 s apart).
/// Its two containers hold every living enemy; their child counts are what the stage loop watches.
/// </summary>
public sealed class EnemyManager : Behaviour
{
    private static readonly WorldLocal<EnemyManager?> instanceSlot = new(static () => null);
    public static EnemyManager? instance { get => instanceSlot.Value; set => instanceSlot.Value = value; }

    public Template? enemyPrefab;
    public AnimationController[] enemyVariations = Array.Empty<AnimationController>();
    public AnimationController[] bossVariations = Array.Empty<AnimationController>();
    /// <summary>Enemies announced by running spawn runs and not created yet, over all runs.</summary>
    public int remainingEnemyNum;
    public Transform? monsterManager;
    public Transform? bossManager;
    /// <summary>The damage numbers' container, looked up once for every enemy to share.</summary>
    public GameObject? damagePopupManager;

    protected override void Awake()
    {
        instance = this;
        FindContainers();
    }

    protected override void Start()
    {
        instance = this;
        FindContainers();
    }

    protected override void OnDestroy()
    {
        if (instance == this) instance = null;
    }

    private void FindContainers()
    {
        monsterManager ??= transform.Find("MonsterManager");
        bossManager ??= transform.Find("BossManager");
        if (damagePopupManager is null || damagePopupManager.IsDestroyed) damagePopupManager = GameObject.Find("DamagePopupManager");
    }

    /// <summary>Living enemies: the children of both containers (removals count until the end of the frame).</summary>
    public int LivingCount => (monsterManager?.childCount ?? 0) + (bossManager?.childCount ?? 0);

    /// <summary>A spawn run; run it on the caller's own object so it ends with it. Waits are in game time.</summary>
    public IEnumerator SpawnEnemy(StageData stageData)
    {
        if (enemyVariations is { Length: > 0 })
        {
            AnimationController[] looks = stageData.enemyStat.isBoss ? bossVariations : enemyVariations;
            if (looks is { Length: > 0 }) stageData.enemyStat.anim = looks[CosmeticRandom.Range(0, looks.Length)];
        }
        remainingEnemyNum += stageData.enemyCount;
        var wait = new WaitForSeconds(Math.Min(stageData.stageTime / stageData.enemyCount, 10f));
        for (int i = 0; i < stageData.enemyCount; i++)
        {
            SpawnSingleEnemy(enemyPrefab, stageData);
            remainingEnemyNum -= 1;
            yield return wait;
        }
    }

    public void SpawnSingleEnemy(Template? enemy, StageData stageData)
    {
        GameObject? portal = TileManager.instance?.portalTile;
        if (portal is null || portal.IsDestroyed || enemy is null) return;
        Transform? parent = stageData.enemyStat.isBoss ? bossManager : monsterManager;
        GameObject go = Instantiate(enemy, portal.transform.position, 0f, parent);
        go.GetComponent<EnemyComponent>()?.SetSpec(stageData.enemyStat);
    }
}
