using System.Collections;
using Emberhold.Engine;

namespace Emberhold;

/// <summary>
/// Puts a stage's enemies on the field at the portal, evenly over the stage time (at most 10 s apart).
/// Its two containers hold every living enemy; their child counts are what the stage loop watches.
/// PERF: a dead enemy is not removed but put away hidden at the end of its frame, and handed out again
/// for a later spawn of its template, made as new: building one from its template allocates a whole tree.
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
    /// <summary>Whether dead enemies are put away for reuse (off: removed, each spawn built anew).</summary>
    public bool poolEnemies = true;

    private readonly List<EnemyComponent> dying = new(16);
    private readonly List<EnemyComponent> idle = new(64);
    private Transform? pool;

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
        Vector3 at = portal.transform.position;
        if (Reuse(enemy, at, parent) is { } again)
        {
            again.SetSpec(stageData.enemyStat);
            return;
        }
        GameObject go = Instantiate(enemy, at, 0f, parent);
        if (go.GetComponent<EnemyComponent>() is not { } e) return;
        if (poolEnemies) e.pooledFrom = enemy;
        e.SetSpec(stageData.enemyStat);
    }

    /// <summary>Dead enemies put away and not handed out again yet.</summary>
    public int IdleCount => idle.Count;

    /// <summary>Spawns that took a dead enemy's object instead of building one.</summary>
    public int reuses { get; private set; }

    /// <summary>Takes a dead enemy of this manager's making; it is put away at the end of the frame. False: remove it.</summary>
    public static bool Retire(EnemyComponent e)
    {
        if (e.pooledFrom is null || instance is not { IsDestroyed: false, poolEnemies: true } em) return false;
        if (e.retiring) return true;
        e.retiring = true;
        em.dying.Add(e);
        return true;
    }

    // After every Update and routine of the frame, as a removal would be at its end: until then the dead
    // enemy is still counted and found.
    protected override void LateUpdate()
    {
        if (dying.Count == 0) return;
        if (pool is null || pool.gameObject.IsDestroyed)
        {
            pool = new GameObject("EnemyPool", transform).transform;
            pool.gameObject.SetActive(false);
        }
        for (int i = 0; i < dying.Count; i++)
        {
            EnemyComponent e = dying[i];
            if (e.IsDestroyed || e.gameObject.IsDestroying) continue;
            Forget(e);
            e.gameObject.SetActive(false);
            e.transform.SetParent(pool, true);
            idle.Add(e);
        }
        dying.Clear();
    }

    // Chains in flight keep the enemies they hit; the object may come back as a new enemy.
    private static void Forget(EnemyComponent e)
    {
        if (EffectManager.instance is not { IsDestroyed: false } fx) return;
        foreach (Transform t in fx.transform.Children)
            if (t.gameObject.activeSelf && t.gameObject.GetComponent<ChainComponent>() is { } chain) chain.Forget(e);
    }

    private EnemyComponent? Reuse(Template template, Vector3 at, Transform? parent)
    {
        for (int i = idle.Count - 1; i >= 0; i--)
        {
            EnemyComponent e = idle[i];
            if (e.IsDestroyed || e.gameObject.IsDestroying)
            {
                idle.RemoveAt(i);
                continue;
            }
            if (e.pooledFrom != template) continue;
            idle.RemoveAt(i);
            reuses++;
            e.ResetAsNew(at);
            e.transform.SetParent(parent, true);
            World.Renew(e.gameObject);
            e.gameObject.SetActive(true);
            return e;
        }
        return null;
    }
}
