using Emberhold.Content;
using Emberhold.Engine;

namespace Emberhold;

/// <summary>
/// The attack effects and projectiles of the three classes, built in code. Sizes stay close to an
/// enemy's (about 0.7 units) so a full field at 4× speed stays readable; lifetimes are short.
/// Templates are made once and shared, so the effect pools key on them.
/// </summary>
public static class EffectTemplates
{
    private static readonly Color WarriorBuff = ColorConst.RED_BUFF;
    private static readonly Color ArcherBuff = ColorConst.GREEN_BUFF;
    private static readonly Color MagicianBuff = ColorConst.BLUE_BUFF;
    /// <summary>
    /// Marks the epic variants: the start colour of their bursts and the tint of the epic arrow's
    /// head and trail.
    /// </summary>
    private static readonly Color Gold = Color.FromBytes(255, 214, 110);

    // ---- warrior ---------------------------------------------------------------------------------

    /// <summary>The swing round the warrior: diameter 1 at scale 1 (the warrior scales it to its reach).</summary>
    public static readonly Template Slash = Fade("Slash", () => Art.Slash, 0.24f, 0.85f, 1f, 0.5f, WarriorBuff, spin: -520f, randomTurn: true, size: 1f);

    /// <summary>
    /// With selfRelease off, EffectFade only disables the renderer after 0.2 s. The object stays
    /// active and out of the pool until whoever spawned it releases it, for example through
    /// ReleaseAfter with at least that time.
    /// </summary>
    public static readonly Template SlashImpact = Fade("SlashImpact", () => Art.Slash, 0.2f, 0.35f, 0.55f, 0.95f, Color.white, spin: -300f, randomTurn: true,
        selfRelease: false);

    /// <summary>
    /// Unlike the two sprite impacts beside it, this one needs no timed release: ImpactBurst
    /// returns it to the pool when its particles have stopped.
    /// </summary>
    public static readonly Template SlashImpactEpic = Burst("SlashImpactEpic", () => Art.Spark, 12, Gold, WarriorBuff, new Vector2(2f, 4.5f), new Vector2(0.08f, 0.16f), 80f);

    /// <summary>
    /// Lives about twice as long as SlashImpact and turns slowly, 40° a second or some 17° over its
    /// 0.42 s, so an owner's release delay that suits SlashImpact would cut this one short.
    /// </summary>
    public static readonly Template SlashImpact3rd = Fade("SlashImpact3rd", () => Art.CrossCut, 0.42f, 0.55f, 1.05f, 1f, Color.white, spin: 40f, randomTurn: true,
        selfRelease: false);

    // ---- archer ----------------------------------------------------------------------------------

    public static readonly Template ArrowImpact = Burst("ArrowImpact", () => Art.Spark, 7, Color.white, ArcherBuff, new Vector2(1.2f, 2.6f), new Vector2(0.05f, 0.1f), 120f);

    public static readonly Template ArrowImpactEpic = Burst("ArrowImpactEpic", () => Art.Spark, 12, Gold, ArcherBuff, new Vector2(1.8f, 3.6f), new Vector2(0.07f, 0.14f), 110f);

    public static readonly Template ArrowAfterImage = new("ArrowAfterImage", () =>
    {
        var go = new GameObject("ArrowAfterImage");
        SpriteRenderer sr = Sprite(go, Art.Spark, ArcherBuff, 0.45f);
        AfterImage a = go.AddComponent<AfterImage>();
        a.renderer = sr;
        a.duration = 0.45f;
        return go;
    });

    public static readonly Template BowFlash = Fade("BowFlash", () => Art.BowFlash, 0.18f, 0.7f, 1f, 1f, Color.white, selfRelease: false);

    public static readonly Template Arrow = MakeArrow("Arrow", false);
    public static readonly Template ArrowEpic = MakeArrow("ArrowEpic", true);

    /// <summary>
    /// Makes two templates, one for the arrow and one for its trail. The trail's Template is
    /// created here, outside the arrow's factory, so that arrows of one kind share a single pool
    /// key; inside the factory each new arrow would bring its own key and no trail could be reused
    /// by another arrow.
    /// </summary>
    private static Template MakeArrow(string name, bool epic)
    {
        Template trail = new(name + "Trail", () =>
        {
            var go = new GameObject(name + "Trail");
            TrailRenderer tr = go.AddComponent<TrailRenderer>();
            tr.lifetime = epic ? 0.22f : 0.18f;
            tr.startWidth = epic ? 0.09f : 0.05f;
            tr.endWidth = 0f;
            tr.startColor = (epic ? Gold : Color.white).WithAlpha(0.85f);
            tr.endColor = ArcherBuff.WithAlpha(0f);
            tr.minVertexDistance = 0.04f;
            // The head sprite sits on the trail object, not on the bullet, so the two are drawn
            // and released together.
            SpriteRenderer head = Sprite(go, Art.Arrow, epic ? Gold : Color.white, epic ? 0.42f : 0.3f);
            // Replaces the size that Sprite worked out from the picture's proportions with a fixed
            // length and thickness.
            head.size = new Vector2(epic ? 0.42f : 0.3f, epic ? 0.11f : 0.08f);
            return go;
        });
        return new Template(name, () =>
        {
            var go = new GameObject(name);
            BulletComponent b = go.AddComponent<BulletComponent>();
            b.bulletTrail = trail;
            // Read when an arrow is built, not when MakeArrow runs, so these fields only have to
            // be set by the first spawn.
            b.impactParticleSystem = epic ? ArrowImpactEpic : ArrowImpact;
            b.afterImage = epic ? ArrowAfterImage : null;
            b.impactClip = Sounds.Get(CombatSounds.ArrowImpact);
            return go;
        });
    }

    // The chain is the only attack that jumps between enemies; its line is wide and glowing so a hop reads
    // at a late zoom, and every enemy it reaches sparks.
    public static readonly Template ChainLine = new("ChainLine", () =>
    {
        // LineController never releases itself, so the line stays until its user releases it. It
        // also rewrites both ends on each update, so the ends must be moved through SetTarget;
        // positions set on the renderer alone would be overwritten.
        var go = new GameObject("ChainLine");
        LineRenderer lr = go.AddComponent<LineRenderer>();
        lr.width = 0.26f;
        lr.sortingOrder = 3;
        lr.color = Color.white;
        lr.scrollSpeed = 3f;
        LineController c = go.AddComponent<LineController>();
        c.line = lr;
        c.textures = Art.ChainLineFrames;
        return go;
    });

    public static readonly Template ChainEcho = new("ChainEcho", () =>
    {
        var go = new GameObject("ChainEcho");
        LineRenderer lr = go.AddComponent<LineRenderer>();
        lr.width = 0.2f;
        lr.color = Color.white;
        lr.scrollSpeed = 3f;
        // One below the live line's order of 3, so a fading segment does not cover the current
        // hop.
        lr.sortingOrder = 2;
        // Only a starting texture: LineFade.Show replaces it when it is given the one the live
        // line had.
        lr.texture = Art.ChainLineFrames[0];
        go.AddComponent<LineFade>().line = lr;
        return go;
    });

    public static readonly Template ChainSpark = Fade("ChainSpark", () => Art.Spark, 0.2f, 0.5f, 1f, 1f, ArcherBuff, spin: 200f, randomTurn: true, size: 0.5f);

    public static readonly Template ChainArrow = new("ChainArrow", () =>
    {
        var go = new GameObject("ChainArrow");
        // The chain object draws nothing itself; it carries the three templates its hops use.
        // ChainEcho and ChainSpark return to the pool on their own, ChainLine does not.
        ChainComponent c = go.AddComponent<ChainComponent>();
        c.linePrefab = ChainLine;
        c.echoPrefab = ChainEcho;
        c.sparkPrefab = ChainSpark;
        return go;
    });

    // ---- magician --------------------------------------------------------------------------------

    public static readonly Template Explosion = Fade("Explosion", () => Art.Explosion, 0.32f, 0.35f, 0.8f, 1f, Color.white, selfRelease: false);

    public static readonly Template Meteor = new("Meteor", () =>
    {
        // Projectile clears its target in OnSpawn and starts falling on the next frame, so the
        // target has to be set right after spawning or the meteor is released at once. With its
        // default offset of (1.4, 2) and speed 4 the fall covers about 2.44 units in 0.61 s,
        // inside the one second limit.
        var go = new GameObject("Meteor");
        Sprite(go, Art.Meteor, Color.white, 0.55f).size = new Vector2(0.32f, 0.55f);
        go.AddComponent<Projectile>();
        return go;
    });

    public static readonly Template Bolt = new("Bolt", () =>
    {
        var go = new GameObject("Bolt");
        SpriteRenderer sr = Sprite(go, Art.Bolt, Color.white, 0.42f);
        sr.size = new Vector2(0.42f, 0.17f);
        BoltComponent b = go.AddComponent<BoltComponent>();
        b.renderer = sr;
        // The bolt gets the templates, not instances. Explosion does not release itself, so the
        // code that spawns it must also time its release.
        b.explosionPrefab = Explosion;
        b.meteorPrefab = Meteor;
        b.explosionClip = Sounds.Get(CombatSounds.BoltExplosion);
        b.currentSpeed = 16f;
        b.accel = 24f;
        return go;
    });

    /// <summary>
    /// The only Fade here that rises: 0.06 units from the height it had when handed out, eased like
    /// its growth.
    /// </summary>
    public static readonly Template IceBolt = Fade("IceBolt", () => Art.IceBurst, 0.6f, 0.4f, 0.85f, 1f, Color.white, selfRelease: false, rise: 0.06f);

    public static readonly Template FireWall = new("FireWall", () =>
    {
        var go = new GameObject("FireWall");
        SpriteRenderer sr = Sprite(go, Art.FireWallFrames[0], Color.white, 0.9f);
        sr.size = new Vector2(0.9f, 0.6f);
        EffectFade f = go.AddComponent<EffectFade>();
        f.renderer = sr;
        // The three frames are listed twice because EffectFade runs through its array just once
        // per life. Six entries over 0.7 s show each for about 0.117 s; k = 0.5 gives index 3, the
        // start of the second round.
        f.frames = new[] { Art.FireWallFrames[0], Art.FireWallFrames[1], Art.FireWallFrames[2], Art.FireWallFrames[0], Art.FireWallFrames[1], Art.FireWallFrames[2] };
        f.life = 0.7f;
        f.scaleFrom = 0.6f;
        f.scaleTo = 1f;
        f.rise = 0.08f;
        f.selfRelease = false;
        return go;
    });

    /// <summary>The magician's charge glow (a child of the magician, hidden until a cast).</summary>
    public static GameObject Charge(Transform magician)
    {
        // Belongs to one magician and is not pooled, so it is built at once and kept. The code
        // that shows it toggles its active state.
        var go = new GameObject("Charge", magician);
        go.transform.localPosition = new Vector3(-0.2f, 0.3f, 0f);
        SpriteRenderer sr = Sprite(go, Art.SoftCircle, MagicianBuff.WithAlpha(0.85f), 0.5f);
        // Overrides the Effects layer that Sprite sets, so the glow sorts among the units; the
        // spark goes one order above it.
        sr.sortingLayer = SortingLayer.Units;
        sr.sortingOrder = 3;
        var spark = new GameObject("Spark", go.transform);
        SpriteRenderer ss = Sprite(spark, Art.Spark, Color.white.WithAlpha(0.9f), 0.22f);
        ss.sortingLayer = SortingLayer.Units;
        ss.sortingOrder = 4;
        spark.AddComponent<Rotate>();
        go.SetActive(false);
        return go;
    }

    /// <summary>Gives a unit of any class the effects of its class.</summary>
    public static void Wire(UnitComponent unit)
    {
        switch (unit)
        {
            case WarriorComponent w:
                w.slashPrefab = Slash;
                w.slashImpactPrefab = SlashImpact;
                w.slashImpactEpicPrefab = SlashImpactEpic;
                w.slashImpact3rdPrefab = SlashImpact3rd;
                break;
            case ArcherComponent a:
                a.arrow = Arrow;
                a.arrowEpic = ArrowEpic;
                a.chainArrow = ChainArrow;
                a.shootEffect = BowFlash;
                break;
            case MagicianComponent m:
                m.boltPrefab = Bolt;
                m.iceBolt = IceBolt;
                m.firewall = FireWall;
                // PERF: the glow only shows a cast; a world nobody watches gives its magicians none.
                if (Application.looksShown) m.charge = Charge(m.transform);
                break;
        }
    }

    // ---- what a world nobody watches leaves out ---------------------------------------------------

    // Every template here only draws or sounds: no collider, no rule-stream draw, no damage, nothing a
    // rule waits on or reads back (the hits land before their effects are spawned). The chain arrow is
    // not here: its hops draw from the rule stream and deal damage. A template missing from the list is
    // made as always, so a new effect is safe until it is proven look-only and added.
    // Declared after the templates it names: static fields start in the order they are written.
    private static readonly HashSet<Template> lookOnly = new()
    {
        Slash, SlashImpact, SlashImpactEpic, SlashImpact3rd,
        ArrowImpact, ArrowImpactEpic, ArrowAfterImage, BowFlash, Arrow, ArrowEpic,
        ChainLine, ChainEcho, ChainSpark,
        Explosion, Meteor, Bolt, IceBolt, FireWall,
    };

    /// <summary>Whether effects of <paramref name="template"/> only feed the picture and the sound.</summary>
    public static bool IsLookOnly(Template template) => lookOnly.Contains(template);

    // ---- helpers ---------------------------------------------------------------------------------

    private static SpriteRenderer Sprite(GameObject go, Sprite sprite, Color color, float size)
    {
        SpriteRenderer sr = go.AddComponent<SpriteRenderer>();
        sr.sprite = sprite;
        sr.color = color;
        sr.sortingLayer = SortingLayer.Effects;
        sr.sortingOrder = 2;
        Vector2 w = sprite.worldSize;
        // Scales by the longer side and keeps the proportions: a picture of 2 by 1 units with size
        // 0.5 gives k = 0.25 and a drawn size of 0.5 by 0.25. The sprite must have a world size
        // above zero.
        float k = size / MathF.Max(w.X, w.Y);
        sr.size = w * k;
        return sr;
    }

    // Sprites are taken when a template first builds, so making the templates paints nothing.
    private static Template Fade(string name, Func<Sprite> look, float life, float s0, float s1, float alpha, Color tint,
        float spin = 0f, bool randomTurn = false, bool selfRelease = true, float size = 0f, float rise = 0f) => new(name, () =>
    {
        var go = new GameObject(name);
        Sprite sprite = look();
        // Without a size, the picture's own width is passed as the longer side, so one at least as
        // wide as it is tall keeps its natural size.
        SpriteRenderer sr = Sprite(go, sprite, tint, size > 0f ? size : sprite.worldSize.X);
        EffectFade f = go.AddComponent<EffectFade>();
        f.renderer = sr;
        f.life = life;
        f.scaleFrom = s0;
        f.scaleTo = s1;
        // EffectFade writes the renderer's alpha on each step from this value, so the tint's own
        // alpha has no effect.
        f.alpha = alpha;
        f.spin = spin;
        f.randomTurn = randomTurn;
        f.selfRelease = selfRelease;
        f.rise = rise;
        return go;
    });

    private static Template Burst(string name, Func<Sprite> look, int count, Color from, Color to, Vector2 speed, Vector2 size, float spread) => new(name, () =>
    {
        var go = new GameObject(name);
        ParticleSystem ps = go.AddComponent<ParticleSystem>();
        ps.sprite = look();
        ps.maxParticles = count;
        // Equal to maxParticles, so the whole burst fits the limit.
        ps.burstCount = count;
        ps.lifetime = new Vector2(0.16f, 0.3f);
        ps.speed = speed;
        ps.startSize = size;
        ps.endSizeFactor = 0.3f;
        ps.startColor = from;
        ps.endColor = to.WithAlpha(0f);
        ps.drag = 6f;
        ps.spreadDegrees = spread;
        // ImpactBurst starts the system in OnSpawn, after it has set the direction from the
        // object's turn. Playing on awake would emit before that and would not cover a reused
        // object.
        ps.playOnAwake = false;
        // The object must outlive its particles, because ImpactBurst hands it back to the pool for
        // the next hit.
        ps.destroyWhenDone = false;
        ps.duration = 0.05f;
        go.AddComponent<ImpactBurst>().particles = ps;
        return go;
    });
}
