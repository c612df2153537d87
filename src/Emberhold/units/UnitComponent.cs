using System.Collections;
using Emberhold.Engine;

namespace Emberhold;

/// <summary>
/// What every unit on the field shares: its level and stats, the attack clock and volleys, the target
/// search, the bonfire check and the hand's side. Things to be aware of:
/// - <see cref="InitStat()"/> runs right after the unit is made, before its set-up sorts <see cref="stats"/>,
///   so the template must list the levels in ascending order.
/// - The base volley runs on an allocation-free clock of its own inside Update (same timings as the
///   routine <see cref="Attack"/> returns); a class that replaces <see cref="Attack"/> gets a real routine.
/// - The unit's own circle is sized like its reach but kept out of queries and the pointer: enemies'
///   contact steps would otherwise pay for every unit around them.
/// </summary>
public class UnitComponent : Behaviour, Pickable
{
    public const float VOLLEY_SPACING = 0.1f;
    public const float BUFF_REACH = 2.1f;

    public bool isAttacking;
    public Animator? animator;
    public string unitType = "";
    public GameObject? range;
    public int classLevel = 1;
    public float t;
    public bool isAttackReady;
    public UnitStat stat = new();
    public UnitStat initStat = new();
    public List<UnitStat> stats = new();
    public AudioClip? attackClip;
    /// <summary>Pitch-varied copies of <see cref="attackClip"/>, taken in turn so a busy field does not buzz.</summary>
    public AudioClip?[] attackClips = Array.Empty<AudioClip?>();
    public LevelUI? levelUI;
    public bool isNew = true;
    public float totalDamages;
    public bool isBuffed;
    public SpriteRenderer? renderer;
    public AnimationController?[] skins = new AnimationController?[3];
    public readonly List<GameObject> targets = new(8);
    // The creation number each target had when found: a dead enemy's object may come back as a new one.
    private readonly List<long> targetIds = new(8);
    public Vector2 dir;

    /// <summary>The unit's own circle (radius = reach).</summary>
    public Collider2D? reach;

    private struct Volley
    {
        public float wait;
        public int index;
    }

    private readonly List<Volley> volleys = new(4);

    private bool routineVolleys;

    // PERF: one query list for every unit; the search runs on the main thread only.
    // One per world: worlds on other threads run the same code at the same time.
    private static List<Collider2D> hits => hitsSlot.Value;
    private static readonly WorldLocal<List<Collider2D>> hitsSlot = new(static () => new List<Collider2D>(64));
    private static readonly WaitForSeconds spacing = new(VOLLEY_SPACING);
    private static readonly System.Collections.Concurrent.ConcurrentDictionary<Type, bool> replacesAttack = new();
    private GameObject? firePlaceManager;

    protected override void Awake()
    {
        Type type = GetType();
        if (!replacesAttack.TryGetValue(type, out routineVolleys))
        {
            routineVolleys = type.GetMethod(nameof(Attack), Type.EmptyTypes)?.DeclaringType != typeof(UnitComponent);
            replacesAttack[type] = routineVolleys;
        }
    }

    protected override void Start()
    {
        animator = gameObject.GetComponentInChildren<Animator>(true);
        if (UnitManager.instance is { } um)
        {
            classLevel = !UnitTypes.TryGetClass(unitType, out UnitType cls) ? 1 : cls switch
            {
                UnitType.WARRIOR => um.warriorLevel,
                UnitType.ARCHER => um.archerLevel,
                _ => um.magicianLevel,
            };
        }
        range = transform.Find("Range")?.gameObject;
        stats.Sort(static (a, b) => a.level.CompareTo(b.level));
        SetLevelSpec();
        SetSkinByLevel(stat.level);
        OnHold();
    }

    protected override void Update()
    {
        TickVolleys();
        AttackWhenReady();
    }

    // ---- stats -----------------------------------------------------------------------------------

    /// <summary>Draws the level (level k with 1/2^k, level 1 the rest) and builds the stats.</summary>
    public void InitStat() => InitStatFromDraw(GameRandom.value);

    /// <summary>The level draw for a given random float v in [0, 1]: the first level L with v &gt; 1 / 2^L.</summary>
    public void InitStatFromDraw(float v)
    {
        if (stats.Count == 0) return;
        stat = stats[0];
        for (int i = 0; i < stats.Count; i++)
        {
            if (v > GetPossibilityByLevel(stats[i].level))
            {
                stat = stats[i];
                break;
            }
        }
        if (DevMode.instance is { isDevMode: true } dev && dev.forceLevel != -1)
            stat = stats[Math.Clamp(dev.forceLevel - 1, 0, stats.Count - 1)];
        if (TutorialGate.active)
            stat = stats[Math.Clamp(TutorialGate.forcedUnitLevel - 1, 0, stats.Count - 1)];
        FinishStat();
    }

    /// <summary>Builds the stats of a given level (1-based): exchanges and reward units.</summary>
    public void InitStat(int level)
    {
        if (stats.Count == 0) return;
        stat = stats[Math.Clamp(level - 1, 0, stats.Count - 1)];
        FinishStat();
    }

    private void FinishStat()
    {
        initStat = CopyOf(stat);
        stat = CopyOf(initStat);
        BuffManager.instance?.ApplyBuff(stat, getTypeFromString(unitType));
        levelUI?.SetLevel(stat.level);
    }

    /// <summary>Rebuilds the working stats from the unbuffed copy; the argument is not consulted.</summary>
    public void UpdateStat(List<BuffData>? buffs)
    {
        stat = CopyOf(initStat);
        BuffManager.instance?.ApplyBuff(stat, getTypeFromString(unitType));
        SetLevelSpec();
    }

    public static UnitStat CopyOf(UnitStat s) => s.Clone();

    /// <summary>The chance shown for a level: 1 / 2^level.</summary>
    public static float GetPossibilityByLevel(int level) => 1f / MathF.Pow(2f, level);

    public virtual void SetLevelSpec()
    {
        float r = stat.attackRange;
        if (reach is not null) reach.radius = r;
        if (range is not null) range.transform.localScale = new Vector3(r, r, r);
    }

    public void SetSkinByLevel(int level)
    {
        int band = level >= 9 ? 2 : level >= 5 ? 1 : 0;
        if (animator is null || band >= skins.Length || skins[band] is not { } look) return;
        animator.runtimeAnimatorController = look;
    }

    public static UnitType getTypeFromString(string type) => UnitTypes.FromString(type);

    // ---- placement -------------------------------------------------------------------------------

    /// <summary>Moves the unit to the held slot's anchor.</summary>
    public void OnHold()
    {
        if (SceneRefs.UnitHolder() is { } holder) transform.position = holder.worldPosition;
    }

    public void SetAttacking(bool active)
    {
        isAttacking = active;
        if (active) isNew = false;
    }

    /// <summary>
    /// Removes the unit. Only a unit standing on a tile frees it: a held or carried unit occupies none,
    /// and the held slot may sit over a tile that another unit holds.
    /// </summary>
    public void OnDie()
    {
        if (IsDestroyed || gameObject.IsDestroyed) return;
        if (isAttacking && TileManager.instance is { } tm)
        {
            Vector3 p = transform.position;
            if (tm.GetNearestPlayerTile(p, false)?.GetComponent<PlayerTileComponent>() is { } tile)
            {
                Vector3 tp = tile.transform.position;
                float dx = tp.X - p.X, dy = tp.Y - p.Y;
                if (MathF.Sqrt(dx * dx + dy * dy) < MathF.Abs(transform.localScale.X) * 0.5f) tile.isOccupied = false;
            }
        }
        Destroy(gameObject);
    }

    // ---- attacking -------------------------------------------------------------------------------

    /// <summary>The attack clock: a volley may start 2 / attackSpeed seconds of game time after the last.</summary>
    public void AttackWhenReady()
    {
        if (!isAttackReady)
        {
            t += Time.deltaTime;
            if (t > 2f / stat.attackSpeed)
            {
                isAttackReady = true;
                t = 0f;
            }
        }
        if (isAttackReady && isAttacking)
        {
            if (routineVolleys && !VolleysOnClock()) StartCoroutine(Attack());
            else StartVolley();
        }
    }

    /// <summary>A class that replaces <see cref="Attack"/> can still run its volleys here, without a routine.</summary>
    protected virtual bool VolleysOnClock() => false;

    /// <summary>Starts a volley on the clock (the same timings as <see cref="Attack"/>).</summary>
    protected virtual void StartVolley()
    {
        if (BeginVolley()) volleys.Add(new Volley { wait = VOLLEY_SPACING, index = 0 });
    }

    /// <summary>The volley as a timed routine: one hit per target, 0.1 s apart.</summary>
    public virtual IEnumerator Attack()
    {
        if (!BeginVolley())
        {
            yield return null;
            yield break;
        }
        int i = 0;
        while (true)
        {
            yield return spacing;
            if (!HitStep(ref i)) yield break;
        }
    }

    /// <summary>Steps 1–5 of a volley; false when there is nothing to hit.</summary>
    protected bool BeginVolley()
    {
        CheckBuff();
        FindEnemies(stat.maxTagetNum);
        if (targets.Count == 0) return false;
        isAttackReady = false;
        animator?.SetTrigger("TriggerAttackNormal");
        Vector3 d = targets[0].transform.position - transform.position;
        float len = d.Length();
        dir = len < 0.00001f ? Vector2.Zero : new Vector2(d.X / len, d.Y / len);
        // Bodies are drawn facing left; turn round for a target on the right.
        transform.localRotationY = dir.X > 0f ? 180f : 0f;
        return true;
    }

    /// <summary>One hit of a volley on target <paramref name="i"/>; false once the volley is over.</summary>
    protected bool HitStep(ref int i)
    {
        if (i >= targets.Count)
        {
            animator?.SetTrigger("TriggerIdle");
            return false;
        }
        GameObject target = targets[i];
        if (IsLiveTarget(i)) SingleAttack(target);
        i++;
        if (i >= targets.Count)
        {
            animator?.SetTrigger("TriggerIdle");
            return false;
        }
        return true;
    }

    private void TickVolleys()
    {
        if (volleys.Count == 0) return;
        float dt = Time.deltaTime;
        for (int k = 0; k < volleys.Count; k++)
        {
            Volley v = volleys[k];
            v.wait -= dt;
            if (v.wait > 1e-6f)
            {
                volleys[k] = v;
                continue;
            }
            if (HitStep(ref v.index))
            {
                v.wait = VOLLEY_SPACING;
                volleys[k] = v;
            }
            else
            {
                volleys.RemoveAt(k);
                k--;
            }
        }
    }

    /// <summary>Volleys still running (their hits not all landed yet).</summary>
    public int runningVolleys => volleys.Count;

    public virtual void SingleAttack(GameObject enemy)
    {
        AttackEffect(enemy);
        if (enemy.GetComponent<EnemyComponent>() is not { } e) return;
        totalDamages += e.TakeDamage(DrawDamage(), getTypeFromString(unitType), isBuffed);
    }

    /// <summary>One hit without effect (chain hops); credits the drawn damage itself.</summary>
    public void ApplyDamageToEnemy(EnemyComponent enemy)
    {
        float damage = DrawDamage();
        enemy.TakeDamage(damage, getTypeFromString(unitType), isBuffed);
        totalDamages += damage;
    }

    private float DrawDamage()
    {
        float a = stat.attackDamage + classLevel - 1;
        return GameRandom.Range(0.75f * a, 1.25f * a);
    }

    /// <summary>
    /// The target search: keeps targets still in reach (centre distance ≤ range), then tops the list up
    /// with enemies from a circle query, in query order (the enemy buckets answer for it where they can).
    /// Refills the unit's one list.
    /// </summary>
    public List<GameObject> FindEnemies(int maxTagetNum)
    {
        Vector3 p = transform.position;
        float r = stat.attackRange;
        SyncTargetIds();
        int write = 0;
        for (int i = 0; i < targets.Count; i++)
        {
            GameObject g = targets[i];
            if (!IsLiveTarget(i)) continue;
            Vector3 q = g.transform.position;
            float dx = q.X - p.X, dy = q.Y - p.Y;
            if (MathF.Sqrt(dx * dx + dy * dy) > r) continue;
            targetIds[write] = targetIds[i];
            targets[write++] = g;
        }
        if (write < targets.Count)
        {
            targets.RemoveRange(write, targets.Count - write);
            targetIds.RemoveRange(write, targetIds.Count - write);
        }
        if (targets.Count >= maxTagetNum) return targets;

        var centre = new Vector2(p.X, p.Y);
        if (EnemyNear.TopUp(centre, r, targets, targetIds, maxTagetNum)) return targets;
        Physics2D.OverlapCircle(centre, r, hits);
        for (int i = 0; i < hits.Count; i++)
        {
            GameObject g = hits[i].gameObject;
            if (g.CompareTag("Enemy") && !targets.Contains(g))
            {
                targets.Add(g);
                targetIds.Add(g.instanceId);
            }
            if (targets.Count >= maxTagetNum) break;
        }
        hits.Clear();
        return targets;
    }

    /// <summary>
    /// Target i is still the enemy that was found: not removed, not put away after its death, and not
    /// handed out again since as a new enemy (which takes a new creation number).
    /// </summary>
    protected bool IsLiveTarget(int i)
    {
        GameObject g = targets[i];
        if (!Alive(g) || !g.activeInHierarchy) return false;
        return i >= targetIds.Count || targetIds[i] == g.instanceId;
    }

    // Targets put in by hand (tests, tools) count as found now.
    private void SyncTargetIds()
    {
        if (targetIds.Count == targets.Count) return;
        targetIds.Clear();
        for (int i = 0; i < targets.Count; i++) targetIds.Add(targets[i].instanceId);
    }

    /// <summary>The look and sound of a hit; the classes supply it.</summary>
    public virtual void AttackEffect(GameObject enemy) { }

    // Shared by every unit of a world, so hits landing on the same frame take different copies.
    private static readonly WorldLocal<int> nextAttackClipSlot = new(static () => 0);

    /// <summary>The class's hit sound, the next of its pitch-varied copies.</summary>
    protected void PlayAttackClip()
    {
        AudioClip? clip = attackClip;
        if (attackClips.Length > 0)
        {
            ref int next = ref nextAttackClipSlot.In(World.Current);
            next = (next + 1) & int.MaxValue;
            clip = attackClips[next % attackClips.Length] ?? attackClip;
        }
        Sfx.Play(clip);
    }

    // ---- bonfires --------------------------------------------------------------------------------

    // PERF: a ready unit with nothing in reach checks before every frame's search; the answer holds
    // until the unit or a bonfire moves, or a bonfire comes or goes (see BonfireLayout).
    private bool buffChecked;
    private long buffLayout;
    private Vector3 buffCheckedAt;
    private string buffCheckedFor = "";

    /// <summary>Buffed while a bonfire of this class, or for all classes, stands within 2.1.</summary>
    public void CheckBuff()
    {
        if (firePlaceManager is null || firePlaceManager.IsDestroyed) firePlaceManager = GameObject.Find("FirePlaceManager");
        Vector3 p = transform.position;
        BonfireLayout fires = BonfireLayout.Of(firePlaceManager);
        long layout = fires.version;
        if (buffChecked && layout == buffLayout && p == buffCheckedAt && ReferenceEquals(unitType, buffCheckedFor)) return;
        buffChecked = true;
        buffLayout = layout;
        buffCheckedAt = p;
        buffCheckedFor = unitType;
        isBuffed = fires.Buffs(unitType, p, BUFF_REACH);
        SetBuff(isBuffed);
    }

    public void SetBuff(bool isActive)
    {
        if (renderer is null) return;
        Material m = renderer.material;
        m.SetFloat("_OutlineThickness", isActive ? 1f : 0f);
        if (UnitTypes.TryGetClass(unitType, out UnitType cls)) m.SetColor("_OutlineColor", ColorConst.BuffOf(cls));
    }

    // ---- the hand --------------------------------------------------------------------------------

    public virtual bool IsPickable() => true;

    public virtual void OnPickUp()
    {
        range?.SetActive(true);
        transform.localScale = Vector3.One;
        isAttacking = false;
    }

    public virtual void OnPickDown(Vector3 position)
    {
        range?.SetActive(false);
        transform.position = position;
        isAttacking = true;
        isNew = false;
    }

    public GameObject getGameObject() => gameObject;
}
