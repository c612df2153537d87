using Emberhold.Content;
using Emberhold.Engine;

namespace Emberhold;

/// <summary>
/// The three unit templates: a body (animated by level band; its sprites carry their own soft shadow),
/// the "Range" ring (hidden unless carried, scaled by the reach), the level badge and the unit's own circle.
/// </summary>
public static class UnitTemplates
{
    public static Template Warrior() => Make<WarriorComponent>("Warrior", 0, "warrior_hit");
    public static Template Archer() => Make<ArcherComponent>("Archer", 1, "archer_hit");
    public static Template Magician() => Make<MagicianComponent>("Magician", 2, "magician_hit");

    private static Template Make<T>(string name, int cls, string clip) where T : UnitComponent, new()
    {
        List<UnitStat> stats = UnitData.Stats(cls);
        // Painted and rendered with the template, not on the first purchase mid-run.
        AudioClip?[] hitClips = AttackClips(clip);
        AnimationController[] looks = { Art.UnitLook(cls, 0), Art.UnitLook(cls, 1), Art.UnitLook(cls, 2) };
        return new Template(name, () =>
        {
            var root = new GameObject(name);

            var body = new GameObject("Body", root.transform);
            body.transform.localPosition = new Vector3(0f, 0.08f, 0f);
            SpriteRenderer sr = body.AddComponent<SpriteRenderer>();
            sr.sprite = Art.Unit(cls, 0);
            sr.sortingLayer = SortingLayer.Units;
            sr.sortingOrder = 1;
            // PERF: the walk and the level badge only show (no rule reads them, the level lives in the
            // stats); a world nobody watches (a replay being checked) builds its units without them. Units
            // are not rebuilt, so only a world never shown may start with its looks off.
            if (Application.looksShown) body.AddComponent<Animator>();

            var range = new GameObject("Range", root.transform);
            SpriteRenderer rr = range.AddComponent<SpriteRenderer>();
            rr.sprite = Art.Ring;
            rr.color = Art.ClassColor(cls) with { a = 0.85f };
            rr.sortingLayer = SortingLayer.GroundDecor;
            range.SetActive(false);

            LevelUI? level = Application.looksShown ? UnitLooks.LevelBadge(root.transform) : null;

            Collider2D reach = root.AddComponent<Collider2D>();
            reach.isTrigger = true;
            reach.receivesPointer = false;
            reach.enabled = false;

            T unit = root.AddComponent<T>();
            unit.stats = new List<UnitStat>(stats);
            unit.renderer = sr;
            unit.skins = new AnimationController?[] { looks[0], looks[1], looks[2] };
            unit.levelUI = level;
            unit.attackClip = Sounds.Get(clip);
            unit.attackClips = hitClips;
            unit.reach = reach;
            EffectTemplates.Wire(unit);
            return root;
        });
    }

    /// <summary>The pitch-varied copies of a hit sound, shared by every unit of the class.</summary>
    private static AudioClip?[] AttackClips(string clip)
    {
        var clips = new AudioClip?[Sounds.VariantCount];
        for (int i = 0; i < clips.Length; i++) clips[i] = Sounds.Variant(clip, i);
        return clips;
    }
}
