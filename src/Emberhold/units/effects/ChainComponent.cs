using Emberhold.Engine;

namespace Emberhold;

/// <summary>
/// The top archers' chain arrow: from the enemy the archer just hit it hops on to further enemies within
/// the archer's range of the last one, one every 0.1 s of game time, never to an enemy it has already hit,
/// each hop a hit of the archer's own. Its line shows the current hop. Hops go on after the archer is
/// removed, still on its stats and credit. Hops run on a clock in Update: a routine per chain allocates.
/// </summary>
public sealed class ChainComponent : Behaviour, IPoolable
{
    public const float HOP_SPACING = 0.1f;

    public Template? linePrefab;
    public LineController? instance;
    public readonly List<EnemyComponent> alreadyAttackedEnemies = new(8);
    public int maxEnemyCount;
    public EnemyComponent? prev;
    public Vector3 prevPosition;
    public UnitComponent? owner;
    public float randomChain = 0.2f;
    /// <summary>Looks only: the fading ghost of the hop just left, and the spark on every enemy reached.</summary>
    public Template? echoPrefab;
    public Template? sparkPrefab;

    private bool hopping;
    private float wait;
    private int fireFrame = -1;

    // PERF: one query list for every chain of a world; hops run on its main thread only.
    private static List<Collider2D> hits => hitsSlot.Value;
    private static readonly WorldLocal<List<Collider2D>> hitsSlot = new(static () => new List<Collider2D>(64));

    public bool isHopping => hopping;

    public void OnSpawn()
    {
        alreadyAttackedEnemies.Clear();
        instance = null;
        prev = null;
        owner = null;
        maxEnemyCount = 0;
        hopping = false;
    }

    public void SetOwner(UnitComponent unit) => owner = unit;

    /// <summary>Forgets a dead enemy that was put away: its object may come back as a new enemy, a fresh candidate.</summary>
    public void Forget(EnemyComponent enemy)
    {
        for (int i = alreadyAttackedEnemies.Count - 1; i >= 0; i--)
            if (alreadyAttackedEnemies[i] == enemy) alreadyAttackedEnemies.RemoveAt(i);
        if (prev == enemy) prev = null;
    }

    public void SetEnemyCount(int count) => maxEnemyCount = count;

    public void Fire(GameObject from, GameObject enemy)
    {
        prev = enemy.GetComponent<EnemyComponent>();
        prevPosition = enemy.transform.position;
        if (prev is not null) alreadyAttackedEnemies.Add(prev);
        Transform? container = (owner as ArcherComponent)?.effectManagerTransform ?? EffectManager.instance?.transform;
        if (linePrefab is not null && EffectManager.instance is { } fx)
        {
            instance = fx.Spawn(linePrefab, prevPosition, 0f, container).GetComponent<LineController>();
            instance?.SetTarget(from.transform.position, prevPosition);
        }
        Spark(prevPosition, container);
        wait = HOP_SPACING;
        hopping = true;
        fireFrame = Time.frameCount;
    }

    protected override void Update()
    {
        if (!hopping || fireFrame == Time.frameCount) return;
        wait -= Time.deltaTime;
        if (wait > 1e-6f) return;
        if (maxEnemyCount > 0 && GetRandomEnemyExcept(prev) is { } next)
        {
            Vector3 at = next.transform.position;
            Echo();
            instance?.SetTarget(prevPosition, at);
            prev = next;
            prevPosition = at;
            alreadyAttackedEnemies.Add(next);
            owner?.ApplyDamageToEnemy(next);
            Spark(at, instance?.transform.parent);
            maxEnemyCount--;
            wait = HOP_SPACING;
            return;
        }
        hopping = false;
        Echo();
        if (instance is not null) EffectManager.Release(instance.gameObject);
        instance = null;
        EffectManager.Release(gameObject);
    }

    private void Spark(Vector3 at, Transform? container)
    {
        if (sparkPrefab is not null && EffectManager.instance is { } fx) fx.Spawn(sparkPrefab, at, 0f, container);
    }

    private void Echo()
    {
        if (echoPrefab is null || instance is null || EffectManager.instance is not { } fx) return;
        GameObject go = fx.Spawn(echoPrefab, instance.to, 0f, instance.transform.parent);
        go.GetComponent<LineFade>()?.Show(instance.from, instance.to, instance.line?.texture);
    }

    /// <summary>
    /// The next enemy within the owner's range of the last one hit: each eligible candidate in query
    /// order is taken when a draw beats <see cref="randomChain"/>; if all are passed over, the nearest.
    /// </summary>
    public EnemyComponent? GetRandomEnemyExcept(EnemyComponent? prev)
    {
        if (owner is null) return null;
        Physics2D.OverlapCircle(new Vector2(prevPosition.X, prevPosition.Y), owner.stat.attackRange, hits);
        EnemyComponent? nearest = null;
        float best = float.MaxValue;
        for (int i = 0; i < hits.Count; i++)
        {
            GameObject g = hits[i].gameObject;
            if (!g.CompareTag("Enemy") || g.GetComponent<EnemyComponent>() is not { } e) continue;
            if (e == prev || alreadyAttackedEnemies.Contains(e)) continue;
            if (GameRandom.value > randomChain)
            {
                hits.Clear();
                return e;
            }
            float d = Vector3.Distance(g.transform.position, prevPosition);
            if (d < best)
            {
                best = d;
                nearest = e;
            }
        }
        hits.Clear();
        return nearest;
    }
}
