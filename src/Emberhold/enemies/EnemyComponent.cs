using System.Collections;
using Emberhold.Engine;

namespace Emberhold;

/// <summary>
/// One enemy on the field: walks the path tile to tile, takes layered damage, dies below 1 health.
/// Things to be aware of:
/// - The transform is the logic position and stays exact; the "Body" and "HPUI" children are drawn with
///   a decaying offset so the snap to a tile's centre on contact never shows as a jump.
/// - Path decisions happen in trigger contacts (physics steps), movement in Update.
/// - An enemy whose health fell below 1 stays (counted, targetable) until its own next frame.
/// - A dead enemy made by <see cref="EnemyManager"/> is put away at the end of its frame instead of removed,
///   and may come back as a new enemy (<see cref="ResetAsNew"/>, with a new creation number): anything
///   that keeps an enemy across frames compares its <c>instanceId</c>, or forgets it when it is put away.
/// </summary>
public sealed class EnemyComponent : Behaviour
{
    public Vector3 direction;
    public Vector3 lastCollisionPosition;
    public EnemyStat stat = new();
    public GameObject? hpUI;
    public GameObject? armorUI;
    public GameObject? shieldUI;
    public float hp;
    public float armor;
    public float shield;
    public SpriteRenderer? renderer;
    public Template? goldPrefab;
    public Template? damamgePopUpPrefab;
    public float damageDuration = 0.05f;
    public GameObject? damagePopupManager;
    public Vector3 cachedNextPosition;
    public Coroutine? damageCoroutine;
    private bool flashing;
    private float flashEndsAt;
    private DamageTally numbers;

    private Animator? animator;
    private Transform? body;
    private Transform? hpBar;
    private Vector3 hpBarBase;
    private Vector3 drawOffset;
    private Bar shieldBar, armorBar, hpBarParts;
    private WaitForSeconds? flashWait;
    /// <summary>The template it was made from, when its manager may hand it out again after its death.</summary>
    internal Template? pooledFrom;
    internal bool retiring;

    // PERF: path decisions reuse these; contacts happen one at a time on the main thread.
    // One per world: worlds on other threads run the same code at the same time.
    private static List<GameObject> adjacentEnemy => adjacentEnemySlot.Value;
    private static readonly WorldLocal<List<GameObject>> adjacentEnemySlot = new(static () => new List<GameObject>(6));
    private static List<GameObject> adjacentPlayer => adjacentPlayerSlot.Value;
    private static readonly WorldLocal<List<GameObject>> adjacentPlayerSlot = new(static () => new List<GameObject>(6));

    private struct Bar
    {
        public Slider? slider;
        public Text? text;
        public int shown;
    }

    protected override void Awake()
    {
        damagePopupManager = EnemyManager.instance is { IsDestroyed: false } em && em.damagePopupManager is { IsDestroyed: false } c
            ? c
            : GameObject.Find("DamagePopupManager");
        body = transform.Find("Body");
        renderer = body?.gameObject.GetComponent<SpriteRenderer>() ?? GetComponent<SpriteRenderer>();
        animator = body?.gameObject.GetComponent<Animator>() ?? GetComponent<Animator>();
        hpBar = transform.Find("HPUI");
        if (hpBar is not null) hpBarBase = hpBar.localPosition;
        hpUI = transform.Find("HPUI/HpUI")?.gameObject;
        armorUI = transform.Find("HPUI/ArmorUI")?.gameObject;
        shieldUI = transform.Find("HPUI/ShieldUI")?.gameObject;
        hpBarParts = BarOf(hpUI);
        armorBar = BarOf(armorUI);
        shieldBar = BarOf(shieldUI);
        // Wait where we were made until the first contact decides the way.
        cachedNextPosition = transform.position;
    }

    private static Bar BarOf(GameObject? group)
    {
        if (group is null) return default;
        Text? text = group.GetComponentInChildren<Text>(true);
        text?.Reserve(16); // PERF: room for any whole number now, not on the first hit
        return new Bar { slider = group.GetComponentInChildren<Slider>(true), text = text, shown = int.MinValue };
    }

    protected override void Start()
    {
        if (animator is not null && stat.anim is not null) animator.runtimeAnimatorController = stat.anim;
    }

    /// <summary>Takes an own copy of the stage's enemy data and sets strength and speed from the stage.</summary>
    public void SetSpec(EnemyStat newStat)
    {
        stat = newStat.Clone();
        transform.localScale = stat.isBoss ? new Vector3(2f, 2f, 2f) : Vector3.One;
        StageManager? sm = StageManager.instance is { IsDestroyed: false } live ? live : null;
        int s = sm?.stage ?? 0;
        float v = Strength(s, stat.isBoss);
        if (TutorialManager.instance is { IsDestroyed: false, isTutorialActivated: true }) v = 20f;
        stat.maxShield = stat.maxArmor = stat.maxHp = v;
        shield = armor = hp = v;
        float stageTime = sm?.currentStage?.stageTime ?? 0f;
        Transform? path = TileManager.instance?.enemyTileManager;
        if (path is not null && stageTime > 0f) stat.speed = path.childCount / stageTime;
        if (animator is not null && stat.anim is not null && animator.runtimeAnimatorController is null) animator.runtimeAnimatorController = stat.anim;
        UpdateHpUI();
    }

    /// <summary>Each layer's value at stage s: 1.5 × Σ(0.01·i² + i), with the boss factor by stage band.</summary>
    public static float Strength(int s, bool isBoss)
    {
        float sum = 0f;
        for (int i = 0; i <= s; i++) sum += ((i * 0.01f) * i) + i;
        float v = 1.5f * sum;
        if (isBoss)
        {
            if (s <= 20) v *= 7f;
            else if (s <= 40) v *= 5.8f;
            else if (s <= 60) v *= 5f;
            else if (s <= 80) v *= 31f / 7f;
            else v *= 4f;
        }
        return v;
    }

    protected override void Update()
    {
        if (flashing && Time.time + 1e-5f >= flashEndsAt)
        {
            flashing = false;
            if (renderer is not null) renderer.color = ColorConst.WHITE;
        }
        Move();
        if (hp < 1f) Die();
        DrawSmoothly();
    }

    public void Move()
    {
        Vector3 p = transform.position;
        if (p != cachedNextPosition) Place(Vec.MoveTowards(p, cachedNextPosition, stat.speed * Time.deltaTime));
        if (renderer is not null) renderer.flipX = direction.X < 0f;
    }

    private void Place(Vector3 world) => transform.position = world;

    private void DrawSmoothly()
    {
        if (drawOffset == Vector3.Zero)
        {
            if (drawLagging) ApplyDrawOffset();
            return;
        }
        // The drawn position catches up with the true one within about a fifth of a second.
        // PERF: the frame time rarely changes, and with it the factor: worked out again only then.
        float dt = Time.deltaTime;
        if (BitConverter.SingleToInt32Bits(dt) != BitConverter.SingleToInt32Bits(decayFor))
        {
            decayFor = dt;
            decay = MathF.Exp(-16f * dt);
        }
        drawOffset *= decay;
        if (drawOffset.LengthSquared() < 1e-6f) drawOffset = Vector3.Zero;
        ApplyDrawOffset();
    }

    // The body and bar do not stand where the offset says: nobody watched when it last changed.
    private bool drawLagging;
    // The lag's decay over one frame, for frames of decayFor seconds.
    private float decayFor = float.NaN, decay;

    private void ApplyDrawOffset()
    {
        // PERF: only the picture reads where the body and bar stand (rules, queries and the camera read the
        // enemy's own transform). A world nobody watches keeps the offset running as ever and puts them
        // in place once somebody does.
        if (!Application.looksShown)
        {
            drawLagging = true;
            return;
        }
        drawLagging = false;
        float scale = MathF.Max(0.0001f, transform.localScale.X);
        Vector3 local = drawOffset / scale;
        if (body is not null) body.localPosition = local;
        if (hpBar is not null) hpBar.localPosition = hpBarBase + local;
    }

    private void Jump(Vector3 to, bool smooth)
    {
        Vector3 from = transform.position;
        transform.position = to;
        drawOffset = smooth ? drawOffset + (from - to) : Vector3.Zero;
        // Anything larger than a tile is a real move (sent back to the portal): show it as one.
        if (drawOffset.LengthSquared() > 1f) drawOffset = Vector3.Zero;
        ApplyDrawOffset();
    }

    protected override void OnTriggerEnter2D(Collider2D other)
    {
        GameObject tile = other.gameObject;
        if (tile.CompareTag("PlayerTile"))
        {
            GameObject? portal = TileManager.instance?.portalTile;
            if (portal is not null && !portal.IsDestroyed)
            {
                Vector3 p = portal.transform.position;
                Jump(p, false);
                // Wait on the portal for its contact, however fast the enemy walks.
                cachedNextPosition = p;
            }
            lastCollisionPosition = Vector3.Zero;
        }
        else if (tile.CompareTag("EnemyTile"))
        {
            Vector3 centre = tile.transform.position;
            if (!Decide(centre, out Vector3 facing)) return;
            direction = facing;
            Jump(centre, true);
            lastCollisionPosition = centre;
        }
    }

    /// <summary>The path decision on entering the enemy tile at pos: the leftmost turn available.</summary>
    public Vector3 SetDirection(Vector3 pos) => Decide(pos, out Vector3 facing) ? facing : direction;

    private bool Decide(Vector3 pos, out Vector3 facing)
    {
        facing = direction;
        TileManager? tm = TileManager.instance;
        if (tm is null) return false;
        List<GameObject> e = adjacentEnemy, p = adjacentPlayer;
        tm.GetAdjacentEnemyTiles(pos, e);
        tm.GetAdjacentPlayerTiles(pos, p);
        if (e.Count == 1)
        {
            Vector3 only = e[0].transform.position;
            cachedNextPosition = only;
            facing = Vec.Normalized(only - pos);
            return true;
        }
        if (e.Count == 0) return false;
        if (lastCollisionPosition == Vector3.Zero)
        {
            if (p.Count == 0) return false;
            lastCollisionPosition = p[0].transform.position;
        }
        Vector3 here = transform.position;
        Vector3 h = Vec.Normalized(here - lastCollisionPosition);
        GameObject? best = null;
        float bestScore = -999f;
        for (int i = 0; i < e.Count; i++)
        {
            Vector3 t = e[i].transform.position;
            if ((double)HexGrid.Distance(t, lastCollisionPosition) < 0.1) continue;
            Vector3 v = Vec.Normalized(t - here);
            float score = h.X * v.Y - h.Y * v.X;
            if (score > bestScore)
            {
                bestScore = score;
                best = e[i];
            }
        }
        if (best is null) return false;
        Vector3 target = best.transform.position;
        cachedNextPosition = target;
        Vector3 d = Vec.Normalized(target - pos);
        for (int i = 0; i < p.Count; i++)
        {
            Vector3 q = p[i].transform.position;
            if (d.X * (q.Y - pos.Y) - d.Y * (q.X - pos.X) > 0f)
            {
                facing = d;
                return true;
            }
        }
        facing = -d;
        return true;
    }

    /// <summary>A hit: restarts the flash and removes the damage layer by layer. Returns what was removed.</summary>
    public float TakeDamage(float damage, UnitType type, bool isBuffed)
    {
        // PERF: the flash restarts on every hit, so it runs on a clock read in Update rather than as a new
        // routine per hit (a routine start allocates); it ends on the same frame the routine's wait would.
        if (damageCoroutine is not null)
        {
            StopCoroutine(damageCoroutine);
            damageCoroutine = null;
        }
        if (renderer is not null) renderer.color = ColorConst.RED_TRANSPARENT;
        flashEndsAt = Time.time + damageDuration;
        flashing = true;
        return TakeDamageHelper(damage, type, isBuffed);
    }

    public float TakeDamageHelper(float damage, UnitType type, bool isBuffed)
    {
        float total = 0f;
        Color tint = ColorConst.WHITE;
        float sizeFactor = 1f;
        float rest = damage;
        rest = Layer(ref shield, UnitType.WARRIOR, rest, type, isBuffed, true, ref total, ref tint, ref sizeFactor);
        rest = Layer(ref armor, UnitType.ARCHER, rest, type, isBuffed, true, ref total, ref tint, ref sizeFactor);
        Layer(ref hp, UnitType.MAGICIAN, rest, type, isBuffed, false, ref total, ref tint, ref sizeFactor);

        Transform? parent = damagePopupManager is { IsDestroyed: false } m ? m.transform : null;
        numbers.Hit(this, damamgePopUpPrefab, parent, total, tint, sizeFactor, stat.maxShield + stat.maxArmor + stat.maxHp);
        UpdateHpUI();
        return total;
    }

    private static float Layer(ref float value, UnitType strong, float rest, UnitType type, bool isBuffed, bool carries,
        ref float total, ref Color tint, ref float sizeFactor)
    {
        if (!(rest > 0f) || !(value > 0f)) return carries ? rest : 0f;
        bool applies = type == strong;
        float effective = rest;
        if (applies)
        {
            effective = rest * 1.5f;
            if (isBuffed) effective *= 1.5f;
            tint = ColorConst.OfType(strong);
            if (isBuffed) sizeFactor = 1.25f;
        }
        float dealt = MathF.Min(value, effective);
        StatisticsManager.AddDamage(dealt, type);
        value -= dealt;
        total += dealt;
        if (!carries) return 0f;
        return applies ? (effective - dealt) / (isBuffed ? 2.25f : 1.5f) : effective - dealt;
    }

    /// <summary>The hit flash.</summary>
    public IEnumerator ChangeColor()
    {
        if (renderer is not null) renderer.color = ColorConst.RED_TRANSPARENT;
        flashWait ??= new WaitForSeconds(damageDuration);
        yield return flashWait;
        if (renderer is not null) renderer.color = ColorConst.WHITE;
    }

    /// <summary>Shows only the outermost layer that still holds something.</summary>
    public void UpdateHpUI()
    {
        bool s = shield > 0f, a = !s && armor > 0f, h = !s && !a;
        shieldUI?.SetActive(s);
        armorUI?.SetActive(a);
        hpUI?.SetActive(h);
        if (s) Show(ref shieldBar, shield, stat.maxShield);
        else if (a) Show(ref armorBar, armor, stat.maxArmor);
        else Show(ref hpBarParts, hp, stat.maxHp);
    }

    private static void Show(ref Bar bar, float value, float max)
    {
        if (bar.slider is not null) bar.slider.value = max > 0f ? value / max : 0f;
        int n = (int)value;
        if (bar.text is not null && n != bar.shown)
        {
            bar.shown = n;
            bar.text.SetNumber(n);
        }
    }

    /// <summary>
    /// Puts a reused enemy back as its template made it, standing at <paramref name="at"/>; its strength and
    /// looks come with <see cref="SetSpec"/>, as for a new one.
    /// </summary>
    internal void ResetAsNew(Vector3 at)
    {
        retiring = false;
        direction = lastCollisionPosition = Vector3.Zero;
        stat = new EnemyStat();
        hp = armor = shield = 0f;
        if (damageCoroutine is not null) StopCoroutine(damageCoroutine);
        damageCoroutine = null;
        flashing = false;
        flashEndsAt = 0f;
        numbers.Reset();
        if (renderer is not null)
        {
            renderer.color = ColorConst.WHITE;
            renderer.flipX = false;
        }
        if (animator is not null) animator.runtimeAnimatorController = null;
        transform.localRotation = 0f;
        transform.localScale = Vector3.One;
        transform.position = at;
        drawOffset = Vector3.Zero;
        ApplyDrawOffset();
        shieldBar.shown = armorBar.shown = hpBarParts.shown = int.MinValue;
        cachedNextPosition = at;
    }

    /// <summary>Removes the enemy, pays the kill and leaves a coin.</summary>
    public void Die()
    {
        if (!EnemyManager.Retire(this)) Destroy(gameObject);
        if (UnitManager.instance is { IsDestroyed: false } um) um.AddGold(um.goldPerEnemy);
        StatisticsManager.AddEnemy(this);
        if (goldPrefab is not null)
        {
            // The coin goes with the popups rather than under the enemy: a child of the enemy would be
            // removed with it at the end of this frame, unseen and unheard.
            Transform? parent = damagePopupManager is { IsDestroyed: false } m ? m.transform : null;
            GoldEarn.Spawn(goldPrefab, transform.position, parent);
        }
    }
}
