using System.Globalization;
using Emberhold.Content;
using Emberhold.Engine;

namespace Emberhold;

/// <summary>
/// The Runs screen's three plots, drawn with plain UI rectangles and labels: each call clears what the
/// panel showed and draws it afresh (on a choice, never per frame). Every plot says in words what its
/// colours mean, so none relies on colour alone.
/// </summary>
public static class RunPlots
{
    public const string Node = "Plot";
    private static readonly Color Grid = Color.FromBytes(255, 255, 255, 34);
    private static readonly Color Axis = Color.FromBytes(200, 195, 180);
    private static readonly Color Ember = Color.FromBytes(236, 140, 60);
    private static readonly Color Daily = Color.FromBytes(255, 214, 120);
    private static readonly Color Chosen = Color.FromBytes(255, 246, 220);
    private static readonly Color Calm = Color.FromBytes(92, 186, 120);
    private static readonly Color Busy = Color.FromBytes(236, 176, 64);
    private static readonly Color Full = Color.FromBytes(232, 84, 72);
    private static readonly string[] ClassNames = ["Warrior", "Archer", "Magician"];

    /// <summary>The colour of a class's part of a bar: the bright class shades, which read on the dark panel.</summary>
    public static Color ClassColor(int k) => k switch { 1 => ColorConst.GREEN_BUFF, 2 => ColorConst.BLUE_BUFF, _ => ColorConst.RED_BUFF };

    /// <summary>The colour of a share of the limit: calm, busy, or at the edge.</summary>
    public static Color CrowdColor(float share) => share >= 0.9f ? Full : share >= 0.6f ? Busy : Calm;

    /// <summary>A grid step that gives three to six lines up to <paramref name="max"/>.</summary>
    public static int Step(int max)
    {
        foreach (int s in new[] { 1, 2, 5, 10, 20, 25, 50, 100, 200, 250, 500, 1000 })
            if (max / s <= 5) return s;
        return Math.Max(1, max / 5);
    }

    private static Transform Fresh(Transform panel, string caption, string? note = null)
    {
        if (panel.Find(Node) is { } old)
        {
            // Gone at the end of the frame; renamed now so the fresh one is the one found.
            old.gameObject.name = Node + "Old";
            old.gameObject.SetActive(false);
            EngineObject.Destroy(old.gameObject);
        }
        var go = new GameObject(Node, panel);
        go.AddComponent<UIRect>().Stretch();
        Text t = Hud.Label(go.transform, "Caption", caption, Vector2.Zero, new Vector2(20f, 8f), new Vector2(900f, 40f), 26f, ColorConst.LIGHT_YELLOW, TextAnchor.MiddleLeft, wrap: false);
        t.raycastTarget = false;
        if (note is not null) Say(go.transform, note, new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(440f, 120f), 24f, Axis);
        return go.transform;
    }

    private static Image Box(Transform parent, float x, float y, float w, float h, Color color, string name = "Line")
    {
        var go = new GameObject(name, parent);
        go.AddComponent<UIRect>().Place(Vector2.Zero, new Vector2(x, y), new Vector2(MathF.Max(1f, w), MathF.Max(1f, h)));
        Image img = go.AddComponent<Image>();
        img.sprite = Art.White;
        img.color = color;
        img.raycastTarget = false;
        return img;
    }

    private static Text Say(Transform parent, string text, Vector2 anchor, Vector2 pos, Vector2 size, float fontSize, Color color, TextAnchor align = TextAnchor.MiddleCenter) =>
        Hud.Label(parent, "Label", text, anchor, pos, size, fontSize, color, align);

    private static Text At(Transform parent, string text, float cx, float cy, float w, float fontSize, Color color, TextAnchor align = TextAnchor.MiddleCenter) =>
        Hud.Label(parent, "Label", text, Vector2.Zero, new Vector2(cx - w * 0.5f, cy - fontSize * 0.7f), new Vector2(w, fontSize * 1.4f),
            fontSize, color, align, wrap: false);

    /// <summary>
    /// The stage each of <paramref name="runs"/> reached (oldest on the left), the chosen one lit, daily
    /// runs in gold, with the stage written on each bar when there is room.
    /// </summary>
    public static void Stages(Transform panel, IReadOnlyList<(int stage, bool daily)> runs, int chosen, float width, float height)
    {
        Transform p = Fresh(panel, $"Stage reached, your last {runs.Count} run{(runs.Count == 1 ? "" : "s")}",
            runs.Count == 0 ? "Your runs will show here." : null);
        if (runs.Count == 0) return;
        At(p, "DAILY = gold", width - 110f, 28f, 200f, 22f, Daily);
        float left = 64f, right = width - 20f, top = 60f, bottom = height - 24f;
        int max = 1;
        foreach ((int s, bool _) in runs) max = Math.Max(max, s);
        int step = Step(max);
        int ceiling = (max + step - 1) / step * step;
        for (int v = 0; v <= ceiling; v += step)
        {
            float y = bottom - (bottom - top) * v / ceiling;
            Box(p, left, y, right - left, 1f, v == 0 ? Axis : Grid);
            At(p, v.ToString(CultureInfo.InvariantCulture), left - 28f, y, 50f, 20f, Axis, TextAnchor.MiddleRight);
        }
        float slot = (right - left) / runs.Count;
        float bw = MathF.Max(2f, MathF.Min(48f, slot * 0.72f));
        for (int i = 0; i < runs.Count; i++)
        {
            (int stage, bool daily) = runs[i];
            float h = (bottom - top) * stage / ceiling;
            float x = left + slot * i + (slot - bw) * 0.5f;
            Color c = i == chosen ? Chosen : daily ? Daily : Ember;
            if (i == chosen) Box(p, x - 3f, bottom - h - 3f, bw + 6f, h + 3f, Ember.WithAlpha(0.5f));
            Box(p, x, bottom - h, bw, h, c, "Bar");
            if (bw >= 22f || i == chosen)
                At(p, stage.ToString(CultureInfo.InvariantCulture), x + bw * 0.5f, bottom - h - 12f, 60f, 20f, i == chosen ? Chosen : Axis);
        }
    }

    /// <summary>For each decade, the most enemies alive at once against the limit then (the run is lost past it).</summary>
    public static void Crowd(Transform panel, RunSummary? s, float width, float height)
    {
        bool none = s is null || s.decades.Count == 0;
        Transform p = Fresh(panel, "Living enemies against the limit", none ? "No stage record is kept for this run." : null);
        if (none) return;
        float left = 52f, right = width - 16f, top = 84f, bottom = height - 40f;
        float limitY = top + (bottom - top) * 0.1f; // the limit sits at 100 %, a little under the top
        float full = bottom - limitY;
        At(p, "peak per 10 stages", width * 0.5f, 58f, 400f, 20f, Axis);
        Box(p, left, limitY, right - left, 2f, Full);
        At(p, "limit", left - 24f, limitY, 48f, 20f, Full);
        Box(p, left, bottom, right - left, 1f, Axis);
        Box(p, left, bottom - full * 0.5f, right - left, 1f, Grid);
        At(p, "half", left - 24f, bottom - full * 0.5f, 48f, 20f, Axis);
        List<RunSummary.Decade> d = s!.decades;
        float slot = (right - left) / d.Count, bw = MathF.Min(56f, slot * 0.7f);
        for (int i = 0; i < d.Count; i++)
        {
            float share = d[i].peakLimit > 0 ? Math.Clamp(d[i].peakEnemies / (float)d[i].peakLimit, 0f, 1.1f) : 0f;
            float x = left + slot * i + (slot - bw) * 0.5f, h = full * share;
            Box(p, x, bottom - h, bw, h, CrowdColor(share), "Bar");
            if (bw >= 20f) At(p, $"{d[i].peakEnemies}/{d[i].peakLimit}", x + bw * 0.5f, bottom - h - 12f, 80f, 18f, Axis);
            if (i % Math.Max(1, (int)MathF.Ceiling(44f / slot)) == 0) At(p, d[i].firstStage.ToString(CultureInfo.InvariantCulture), x + bw * 0.5f, bottom + 14f, 60f, 18f, Axis);
        }
    }

    /// <summary>For each decade, the damage of each class stacked (warrior at the bottom), scaled to the strongest decade.</summary>
    public static void Damage(Transform panel, RunSummary? s, float width, float height)
    {
        bool none = s is null || s.decades.Count == 0;
        Transform p = Fresh(panel, "Damage by class, per 10 stages", none ? "No damage record is kept for this run." : null);
        if (none) return;
        for (int k = 0; k < 3; k++)
        {
            float lx = 30f + k * 150f;
            Box(p, lx, 52f, 18f, 18f, ClassColor(k), "Key");
            At(p, ClassNames[k], lx + 86f, 61f, 120f, 20f, ClassColor(k), TextAnchor.MiddleLeft);
        }
        float left = 20f, right = width - 16f, top = 110f, bottom = height - 40f;
        List<RunSummary.Decade> d = s!.decades;
        float max = 1f;
        foreach (RunSummary.Decade x in d) max = MathF.Max(max, x.damages[0] + x.damages[1] + x.damages[2]);
        Box(p, left, bottom, right - left, 1f, Axis);
        float slot = (right - left) / d.Count, bw = MathF.Min(56f, slot * 0.7f);
        for (int i = 0; i < d.Count; i++)
        {
            float x = left + slot * i + (slot - bw) * 0.5f, y = bottom, total = 0f;
            for (int k = 0; k < 3; k++)
            {
                float h = (bottom - top) * d[i].damages[k] / max;
                if (h <= 0f) continue;
                Box(p, x, y - h, bw, h, ClassColor(k), "Bar");
                y -= h;
                total += d[i].damages[k];
            }
            if (bw >= 20f) At(p, StatisticUI.shortenDamage(total, "0"), x + bw * 0.5f, y - 12f, 80f, 18f, Axis);
            if (i % Math.Max(1, (int)MathF.Ceiling(44f / slot)) == 0) At(p, d[i].firstStage.ToString(CultureInfo.InvariantCulture), x + bw * 0.5f, bottom + 14f, 60f, 18f, Axis);
        }
    }
}
