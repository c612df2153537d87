/*
 * Slash, Shot and Burst each claim a pool slot through Take, place its sprite and store the timing
 * through Set; Update then ages, fades and resizes the showing flashes until their life runs out.
 * The slots are handed out as a ring, with renderers created on demand during the first lap. Take
 * leaves the previous user's life, scales and alpha in the slot, so a caller must follow it with
 * Set.
 */
using Emberhold.Content;
using Emberhold.Engine;

namespace Emberhold;

/// <summary>
/// Short hit flashes (slash, arrow streak, orb burst) from a fixed pool, faded by one behaviour.
/// PERF: the pool is made once; a busy field reuses the oldest flash instead of allocating.
/// </summary>
public class HitEffects : Behaviour
{
    private static readonly WorldLocal<HitEffects?> instanceSlot = new(static () => null);
    public static HitEffects? instance { get => instanceSlot.Value; set => instanceSlot.Value = value; }
    public const int POOL = 96;

    private struct Flash
    {
        public SpriteRenderer renderer;
        public float age;
        public float life;
        public float startScale;
        public float endScale;
        public float alpha;
    }

    private readonly Flash[] pool = new Flash[POOL];
    private int next;
    private int made;

    protected override void Awake() => instance = this;

    protected override void OnDestroy()
    {
        // If another instance has already taken the slot, this check keeps a late destruction from
        // clearing it.
        if (instance == this) instance = null;
    }

    private ref Flash Take(Sprite sprite)
    {
        int i = next;
        next = (next + 1) % POOL;
        // On the first lap next and made move together, so i equals made exactly when the slot has
        // no renderer yet. After 96 calls made stays at POOL and slots are reused, even one still
        // showing.
        if (i >= made)
        {
            var go = new GameObject("Hit", transform);
            SpriteRenderer sr = go.AddComponent<SpriteRenderer>();
            sr.sortingLayer = SortingLayer.Effects;
            pool[i].renderer = sr;
            made++;
        }
        ref Flash f = ref pool[i];
        f.renderer.sprite = sprite;
        f.renderer.enabled = true;
        f.age = 0f;
        return ref f;
    }

    private static Color Tint(int level) => level >= 9 ? Color.FromBytes(255, 250, 200) : level >= 5 ? Color.FromBytes(255, 214, 120) : Color.white;

    public void Slash(Vector3 at, int level)
    {
        ref Flash f = ref Take(Art.Slash);
        Transform tr = f.renderer.transform;
        tr.position = new Vector3(at.X, at.Y, 0f);
        tr.localRotation = CosmeticRandom.Range(-60f, 60f) + 45f;
        Set(ref f, 0.16f, 0.7f, 1.1f, 0.95f, Tint(level));
    }

    public void Shot(Vector3 from, Vector3 to, int level)
    {
        ref Flash f = ref Take(Art.Arrow);
        Transform tr = f.renderer.transform;
        Vector3 mid = (from + to) * 0.5f;
        tr.position = new Vector3(mid.X, mid.Y, 0f);
        tr.localRotation = MathF.Atan2(to.Y - from.Y, to.X - from.X) * 57.29578f;
        Set(ref f, 0.12f, 1f, 1f, 0.9f, Tint(level));
        float len = MathF.Sqrt((to.X - from.X) * (to.X - from.X) + (to.Y - from.Y) * (to.Y - from.Y));
        // The width follows the distance: 2 units apart gives 2 / 0.4 = 5, and below 0.08 the
        // floor of 0.2 keeps a point-blank shot from shrinking to nothing. This must come after
        // Set, which writes a uniform scale of 1.
        tr.localScale = new Vector3(MathF.Max(0.2f, len / 0.4f), level >= 5 ? 1.5f : 1f, 1f);
        f.startScale = f.endScale = 0f; // scale set here, not animated
    }

    public void Burst(Vector3 at, int level)
    {
        ref Flash f = ref Take(Art.MagicOrb);
        Transform tr = f.renderer.transform;
        tr.position = new Vector3(at.X, at.Y, 0f);
        tr.localRotation = 0f;
        float big = level >= 5 ? 1.6f : 1.2f;
        Set(ref f, 0.22f, 0.5f, big, 0.9f, Tint(level));
    }

    private static void Set(ref Flash f, float life, float s0, float s1, float alpha, Color tint)
    {
        f.life = life;
        f.startScale = s0;
        f.endScale = s1;
        f.alpha = alpha;
        f.renderer.color = tint.WithAlpha(alpha);
        if (s0 > 0f) f.renderer.transform.localScale = new Vector3(s0, s0, 1f);
    }

    protected override void Update()
    {
        float dt = Time.deltaTime;
        for (int i = 0; i < made; i++)
        {
            ref Flash f = ref pool[i];
            if (!f.renderer.enabled) continue;
            f.age += dt;
            float k = f.age / f.life;
            if (k >= 1f)
            {
                f.renderer.enabled = false;
                continue;
            }
            // Computed from the stored starting alpha, not the colour's current one, so the fade
            // is linear: a slash 0.08 s old has k = 0.5, alpha 0.475 and scale 0.9.
            f.renderer.color = f.renderer.color.WithAlpha(f.alpha * (1f - k));
            if (f.startScale > 0f)
            {
                float s = f.startScale + (f.endScale - f.startScale) * k;
                f.renderer.transform.localScale = new Vector3(s, s, 1f);
            }
        }
    }
}
