/*
 * Supplies the template that a Skill is made from, plus the impact and spark templates it spawns
 * when it strikes. The animation controllers are built on first use and then shared. Their state
 * lengths are also timings: Skill.Attack waits out the fall before dealing damage, and destroys
 * the impact and sparks by the length of theirs. FadeWithState follows the same clock, so a sprite
 * reaches zero alpha as its state ends.
 */
using Emberhold.Content;
using Emberhold.Engine;

namespace Emberhold;

/// <summary>The skill's template: the radius ring, the falling strike, the impact and its scattered sparks.</summary>
public static class SkillLooks
{
    public static readonly Color Strike = Color.FromBytes(255, 196, 96);

    public static Template Skill() => new("Skill", () =>
    {
        var go = new GameObject("Skill");
        Skill skill = go.AddComponent<Skill>();

        // Sprites one unit across, so the ring's scale (twice the range) is its diameter.
        var range = new GameObject("Range", go.transform);
        Sprite(range, Art.SoftCircle, Strike.WithAlpha(0.16f), SortingLayer.Effects, 0);
        // A child of the range disc, so it takes on the scale Skill.Start sets from the skill's
        // radius and hides along with it.
        var ring = new GameObject("Ring", range.transform);
        Sprite(ring, Art.Ring, Strike.WithAlpha(0.9f), SortingLayer.Effects, 1);
        range.AddComponent<Animator>().runtimeAnimatorController = RangePulse;
        skill.range = range;

        var attack = new GameObject("Attack", go.transform);
        SpriteRenderer meteor = Sprite(attack, Art.Meteor, Color.white, SortingLayer.Effects, 4);
        // Width is fixed at 1.1 and height follows the art's proportions: art twice as tall as
        // wide gives 2.2. The floor of 0.01 avoids dividing by zero.
        meteor.size = new Vector2(1.1f, 1.1f * Art.Meteor.worldSize.Y / MathF.Max(0.01f, Art.Meteor.worldSize.X));
        attack.AddComponent<Animator>().runtimeAnimatorController = Fall;
        // Stays off while aiming. Attack turns it on and reads the length of its current state,
        // 0.42 seconds, as the wait before the hit.
        attack.SetActive(false);
        skill.attackAnimation = attack;

        skill.impactAnimation = Impact;
        skill.impactParticleAnimation = Particle;
        return go;
    });

    private static SpriteRenderer Sprite(GameObject go, Sprite sprite, Color color, int layer, int order)
    {
        var sr = go.AddComponent<SpriteRenderer>();
        sr.sprite = sprite;
        sr.color = color;
        sr.sortingLayer = layer;
        sr.sortingOrder = order;
        // A one-unit default, which the range disc and ring rely on. Other callers overwrite it
        // with their own size afterwards.
        sr.size = new Vector2(1f, 1f);
        return sr;
    }

    private static readonly Template Impact = new("SkillImpact", () =>
    {
        var go = new GameObject("SkillImpact");
        SpriteRenderer sr = Sprite(go, Art.Explosion, Color.white, SortingLayer.Effects, 5);
        sr.size = new Vector2(2.6f, 2.6f);
        go.AddComponent<Animator>().runtimeAnimatorController = Boom;
        go.AddComponent<FadeWithState>();
        return go;
    });

    private static readonly Template Particle = new("SkillParticle", () =>
    {
        var go = new GameObject("SkillParticle");
        SpriteRenderer sr = Sprite(go, Art.Spark, Strike, SortingLayer.Effects, 6);
        sr.size = new Vector2(0.55f, 0.55f);
        go.AddComponent<Animator>().runtimeAnimatorController = Twinkle;
        go.AddComponent<FadeWithState>();
        return go;
    });

    private static AnimationController? rangePulse, fall, boom, twinkle;

    /// <summary>
    /// The ring breathes by 3 percent: scale 1.03 at t = 0.25, 0.97 at t = 0.75, and back to 1 at
    /// the end, so the size does not jump when the state loops.
    /// </summary>
    private static AnimationController RangePulse => rangePulse ??= new AnimationController { name = "SkillRange" }
        .AddState(new AnimationState
        {
            name = "Aim",
            length = 0.9f,
            loop = true,
            pose = static t => new Pose(Vector2.Zero, new Vector2(1f + 0.03f * MathF.Sin(t * MathF.Tau), 1f + 0.03f * MathF.Sin(t * MathF.Tau)), t * 40f),
        });

    // The strike drops from high above onto the point, speeding up as it falls.
    private static AnimationController Fall => fall ??= new AnimationController { name = "SkillFall" }
        .AddState(new AnimationState
        {
            name = "Strike",
            length = 0.42f,
            loop = false,
            pose = static t => new Pose(new Vector2(0.9f * (1f - t * t), 4.2f * (1f - t * t) + 0.3f), new Vector2(0.8f + 0.4f * t, 0.8f + 0.4f * t), -12f * (1f - t)),
        });

    /// <summary>
    /// The square root makes the blast open fast and then slow. Scale runs from 0.35 to 1.45 and is
    /// already 0.9, half the growth, at t = 0.25.
    /// </summary>
    private static AnimationController Boom => boom ??= new AnimationController { name = "SkillBoom" }
        .AddState(new AnimationState
        {
            name = "Boom",
            length = 0.45f,
            loop = false,
            pose = static t => new Pose(Vector2.Zero, new Vector2(0.35f + 1.1f * MathF.Sqrt(t), 0.35f + 1.1f * MathF.Sqrt(t)), 25f * t),
        });

    /// <summary>
    /// Each spark rises half a unit while shrinking from 1.2 to 0.4. Attack keeps it 0.5 seconds
    /// beyond this length, by which time it has faded out.
    /// </summary>
    private static AnimationController Twinkle => twinkle ??= new AnimationController { name = "SkillSpark" }
        .AddState(new AnimationState
        {
            name = "Twinkle",
            length = 0.35f,
            loop = false,
            pose = static t => new Pose(new Vector2(0f, 0.5f * t), new Vector2(1.2f - 0.8f * t, 1.2f - 0.8f * t), 180f * t),
        });
}

/// <summary>Fades the object's sprite out over its animation's current state.</summary>
public sealed class FadeWithState : Behaviour
{
    private SpriteRenderer? sr;
    private Animator? anim;
    private float baseAlpha = 1f;

    /// <summary>
    /// The renderer, with its colour set, and the animator must be on the object before this runs.
    /// If either is missing, Update does nothing.
    /// </summary>
    protected override void Awake()
    {
        sr = GetComponent<SpriteRenderer>();
        anim = GetComponent<Animator>();
        if (sr is not null) baseAlpha = sr.color.a;
    }

    protected override void Update()
    {
        if (sr is null || anim is null) return;
        float k = Math.Clamp(anim.NormalizedTime, 0f, 1f);
        // Scales the stored starting alpha, not the current one, so the fade does not compound
        // from frame to frame. The square holds the sprite bright early on: 75 percent is left at
        // the halfway point.
        sr.color = sr.color.WithAlpha(baseAlpha * (1f - k * k));
    }
}
