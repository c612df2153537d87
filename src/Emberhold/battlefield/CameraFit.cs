using Emberhold.Engine;

namespace Emberhold;

/// <summary>Marks a HUD piece the fight must stay clear of (the camera frames the path around these).</summary>
public sealed class HudCover : Component
{
    /// <summary>A stand-in's piece (drawn elsewhere, moving as it animates): the cover counts only while it shows.</summary>
    public GameObject? shownWith;
    /// <summary>The fight keeps clear of the piece's place even while it is hidden, so showing it never moves the view.</summary>
    public bool reserve;

    public bool shown => reserve || (gameObject.activeInHierarchy && (shownWith is null || shownWith.activeInHierarchy));
}

/// <summary>
/// Keeps the fight in view and clear of the HUD. Three ways of looking:
/// - Automatic: the whole path, with the enemies on it and their bars, fitted into the largest free
///   rectangle the HUD pieces leave. It follows the fit at once rather than easing: the map grows by one
///   tile a stage, so each step is small, and an eased view would let the newest tiles slip under the HUD.
///   When the whole path would only fit at a zoom where units and bar numbers no longer read, it follows
///   the fight instead (the portal and the densest enemies) at the legible zoom; Centre then toggles to
///   the whole map and back.
/// - Manual: the player steered the view (drag, keys, wheel, buttons). Whenever what the fit reads
///   changes (the map grows, the window or the HUD changes), the view widens just enough to keep the
///   whole path in the free band, keeping the player's centre where it can.
/// - Peek: the info panel's arrows show a unit; closing the panel returns to the view before.
/// Things to be aware of:
/// - The HUD pieces are the canvas children marked <see cref="HudCover"/>, gathered once; the search
///   runs again only when the path, the window, the interface scale or the pieces' places change.
/// - The camera's centre stays inside the path's limits, as the hand controls keep it.
/// - The first map is never framed closer than <see cref="baseSize"/>.
/// </summary>
public sealed class CameraFit : Behaviour
{
    public enum Mode { Auto, Manual, Peek }

    /// <summary>The framing of the first map; the automatic view never zooms closer.</summary>
    public float baseSize = 5.4f;

    // World units kept free around the path's tile centres: a boss (twice the size) with its bars
    // stands up to 1.1 above a centre, tiles and shadows reach 0.6 below, boss bars 0.8 to the side.
    public const float MARGIN_ABOVE = 1.15f;
    public const float MARGIN_BELOW = 0.6f;
    public const float MARGIN_SIDE = 0.85f;
    /// <summary>Window pixels (at 1080 high) kept between the fight and a HUD piece.</summary>
    public const float GAP = 10f;
    /// <summary>
    /// The farthest automatic zoom, in window pixels per world unit at 720 high: a unit (0.8 tall) stands
    /// 24 px. Smaller windows scale it down with their height, so they keep the whole map as long.
    /// </summary>
    public const float LEGIBLE_PPU = 30f;
    /// <summary>How far the manual view may widen, against the automatic zoom, before it gives up the player's centre.</summary>
    public const float KEEP_CENTRE_SLACK = 1.25f;

    public Mode mode { get; private set; } = Mode.Auto;
    /// <summary>The whole map cannot be shown legibly: the automatic view follows the fight.</summary>
    public bool following { get; private set; }
    /// <summary>While following, Centre asked for the whole map.</summary>
    public bool overview { get; private set; }

    private Camera? cam;
    private readonly List<UIRect> covers = new(24);
    private readonly List<HudCover> coverMarks = new(24);
    private readonly List<Rect> coverRects = new(24);
    private readonly List<bool> coverShown = new(24);
    private bool gathered;
    private bool withoutHud;
    private Transform? hud;
    private Canvas? hudCanvas;

    // The last fingerprint of the pieces' places and what it was worked out from.
    private float places;
    private bool placesKept;
    private long placesLayout, placesMade, placesTree;
    private int placesWidth, placesHeight;
    private float placesScale;

    private FitKey lastKey;
    private bool hasFit;
    private float fitSize;
    private Vector2 fitCentre;
    private Rect fitBand;
    private int keyVersion;
    private int manualSeen;

    // The view to go back to when a peek ends.
    private Mode peekFrom;
    private Vector3 peekPosition;
    private float peekSize;

    private Vector2 fightFocus;

    /// <summary>The world point the automatic view keeps in the middle of the band while it follows the fight.</summary>
    public Vector2 focus => fightFocus;
    private int focusAge = int.MaxValue;

    protected override void Awake() => cam = GetComponent<Camera>();

    protected override void LateUpdate() => Snap();

    /// <summary>Brings the fit up to date and applies the current way of looking.</summary>
    public void Snap()
    {
        if (cam is null || TileManager.instance is not { } tm) return;
        if (!Refresh(tm)) return;
        switch (mode)
        {
            case Mode.Auto:
                ApplyAuto(tm);
                break;
            case Mode.Manual:
                if (manualSeen != keyVersion)
                {
                    manualSeen = keyVersion;
                    KeepPathInBand(tm);
                }
                break;
        }
    }

    /// <summary>The player steers the view from now on (a peek in progress stays a peek).</summary>
    public void TakeOver()
    {
        if (mode != Mode.Auto) return;
        mode = Mode.Manual;
        manualSeen = keyVersion;
    }

    /// <summary>Back to the automatic framing; while it follows the fight, a second press shows the whole map and a third returns.</summary>
    public void Centre()
    {
        if (mode == Mode.Auto && following) overview = !overview;
        else overview = false;
        mode = Mode.Auto;
        focusAge = int.MaxValue;
        Snap();
    }

    /// <summary>The info panel moves the view to a unit; the view before is kept for <see cref="EndPeek"/>.</summary>
    public void BeginPeek()
    {
        if (cam is null || mode == Mode.Peek) return;
        peekFrom = mode;
        peekPosition = transform.position;
        peekSize = cam.orthographicSize;
        mode = Mode.Peek;
    }

    /// <summary>The panel closed: the view goes back to where it was.</summary>
    public void EndPeek()
    {
        if (cam is null || mode != Mode.Peek) return;
        mode = peekFrom;
        cam.orthographicSize = peekSize;
        transform.position = peekPosition;
        manualSeen = -1; // what changed meanwhile (a grown map) is checked at once
        Snap();
    }

    /// <summary>A peek the player ends by steering the view: no way back then.</summary>
    internal void CancelPeek()
    {
        if (mode != Mode.Peek) return;
        mode = Mode.Manual;
        manualSeen = -1;
    }

    /// <summary>Window pixels per world unit below which units and bar numbers stop reading.</summary>
    public static float LegiblePpu => LEGIBLE_PPU * MathF.Min(1f, Screen.height / 720f);

    /// <summary>The fitted whole-map view (size, centre) and the free band it uses, as of the last refresh.</summary>
    public bool TryGetFit(out float size, out Vector2 centre, out Rect band)
    {
        size = fitSize;
        centre = fitCentre;
        band = fitBand;
        return hasFit;
    }

    // ---- the fit ------------------------------------------------------------------------------------

    private bool Refresh(TileManager tm)
    {
        if (!gathered) Gather();
        // PERF: the search walks every pair of HUD edges; it runs again only when what it reads changes.
        int tiles = tm.playerTileManager is { } ptm ? ptm.childCount : 0;
        int w = Screen.width, h = Screen.height;
        float scale = Canvas.ScaleFactor;
        var key = new FitKey(tm.xLowerLimit, tm.xUpperLimit, tm.yLowerLimit, tm.yUpperLimit, tiles,
            w, h, scale, ActiveCovers(), CoverPlaces(w, h, scale));
        if (!hasFit || key != lastKey)
        {
            hasFit = Fit(tm, out fitSize, out fitCentre, out fitBand);
            lastKey = key;
            keyVersion++;
        }
        return hasFit;
    }

    // The tile count: a grown map is checked again in the player's view even when its rectangle stays.
    private readonly record struct FitKey(float x0, float x1, float y0, float y1, int tiles, int w, int h, float scale, ulong shown, float places);

    private ulong ActiveCovers()
    {
        ulong bits = 0;
        for (int i = 0; i < covers.Count && i < 64; i++)
            if (coverMarks[i].shown) bits |= 1UL << i;
        return bits;
    }

    // A cheap fingerprint of where the pieces stand, so a HUD laid out anew is framed anew.
    // PERF: worked out again only when a rectangle of the HUD's canvas, its tree, the window or the scale changed.
    private float CoverPlaces(int w, int h, float scale)
    {
        long layout = hudCanvas?.layoutChanges ?? -1, made = Canvas.ElementsMade;
        long tree = hud?.subtreeChanges ?? 0;
        if (placesKept && layout == placesLayout && made == placesMade && tree == placesTree && w == placesWidth && h == placesHeight
            && BitConverter.SingleToInt32Bits(scale) == BitConverter.SingleToInt32Bits(placesScale))
            return places;
        float sum = 0f;
        bool keep = hud is { parent: null } && hudCanvas is { IsDestroyed: false, renderMode: CanvasMode.ScreenSpace }
            && hud.gameObject.GetComponent<Canvas>() == hudCanvas;
        for (int i = 0; i < covers.Count; i++)
        {
            UIRect u = covers[i];
            Rect r = u.screenRect;
            sum = sum * 1.0001f + r.x * 3f + r.y * 5f + r.width * 7f + r.height * 11f;
            // A piece laid out by the HUD canvas alone moves only with what the key above follows.
            if (u.IsDestroyed || u.transform.parent != hud || u.gameObject.GetComponent<Canvas>() is not null) keep = false;
        }
        places = sum;
        placesKept = keep;
        placesLayout = layout;
        placesMade = made;
        placesTree = tree;
        placesWidth = w;
        placesHeight = h;
        placesScale = scale;
        return sum;
    }

    /// <summary>
    /// Frames the fight in the whole window, as if there were no HUD: for a run whose field is drawn
    /// without its canvases (the title's living field), which would otherwise sit off centre.
    /// </summary>
    public void FrameWithoutHud()
    {
        withoutHud = true;
        gathered = false;
    }

    private void Gather()
    {
        gathered = true;
        covers.Clear();
        coverMarks.Clear();
        hud = null;
        hudCanvas = null;
        placesKept = false;
        if (withoutHud || GameObject.Find("Canvas") is not { } canvas) return;
        hud = canvas.transform;
        hudCanvas = canvas.GetComponent<Canvas>();
        foreach (Transform c in canvas.transform.Children)
            if (c.gameObject.GetComponent<HudCover>() is { } mark && c.gameObject.GetComponent<UIRect>() is { } r)
            {
                covers.Add(r);
                coverMarks.Add(mark);
            }
    }

    /// <summary>The view (orthographic size, centre) that frames the path with its margins in the best free rectangle.</summary>
    public bool Fit(TileManager tm, out float size, out Vector2 centre) => Fit(tm, out size, out centre, out _);

    private bool Fit(TileManager tm, out float size, out Vector2 centre, out Rect bestBand)
    {
        PathBox(tm, out float x0, out float x1, out float y0, out float y1);
        size = 0f;
        centre = new Vector2((x0 + x1) * 0.5f, (y0 + y1) * 0.5f);
        bestBand = default;
        float sw = Screen.width, sh = Screen.height;
        if (sw <= 0 || sh <= 0) return false;
        float bestPpu = 0f;
        Vector2 bestCentre = centre;
        ReadCovers();
        // Candidate rectangles: every left edge (the window's, or a piece's right side) with every right
        // edge (the window's, or a piece's left side); each is as tall as the pieces across it allow.
        int n = covers.Count;
        for (int i = -1; i < n; i++)
        {
            for (int j = -1; j < n; j++)
            {
                if (!Band(i, j, sw, sh, out Rect band)) continue;
                if (Place(band, x0, x1, y0, y1, tm, sw, sh, out float ppu, out Vector2 c) && ppu > bestPpu)
                {
                    bestPpu = ppu;
                    bestCentre = c;
                    bestBand = band;
                }
            }
        }
        if (bestPpu <= 0f) return false;
        size = MathF.Max(sh / (2f * bestPpu), baseSize);
        centre = bestCentre;
        return true;
    }

    /// <summary>The largest free rectangle the visible HUD pieces leave, in window pixels (the gap kept).</summary>
    public Rect LargestBand()
    {
        if (!gathered) Gather();
        float sw = Screen.width, sh = Screen.height;
        Rect best = default;
        ReadCovers();
        for (int i = -1; i < covers.Count; i++)
            for (int j = -1; j < covers.Count; j++)
                if (Band(i, j, sw, sh, out Rect band) && band.width * band.height > best.width * best.height) best = band;
        return best;
    }

    private static void PathBox(TileManager tm, out float x0, out float x1, out float y0, out float y1)
    {
        x0 = tm.xLowerLimit - MARGIN_SIDE;
        x1 = tm.xUpperLimit + MARGIN_SIDE;
        y0 = tm.yLowerLimit - MARGIN_BELOW;
        y1 = tm.yUpperLimit + MARGIN_ABOVE;
    }

    // PERF: the searches below ask every piece's place n² times; it is read once per search.
    private void ReadCovers()
    {
        coverRects.Clear();
        coverShown.Clear();
        for (int i = 0; i < covers.Count; i++)
        {
            bool shown = coverMarks[i].shown;
            coverShown.Add(shown);
            coverRects.Add(shown ? covers[i].screenRect : default);
        }
    }

    // The band between a left edge (the window's for −1, else piece i's right side) and a right edge
    // (the window's for −1, else piece j's left side).
    private bool Band(int i, int j, float sw, float sh, out Rect band)
    {
        band = default;
        float gap = GAP * sh / 1080f;
        if (i >= 0 && !coverShown[i]) return false;
        if (j >= 0 && !coverShown[j]) return false;
        float left = i < 0 ? 0f : coverRects[i].xMax + gap;
        float right = j < 0 ? sw : coverRects[j].x - gap;
        if (right - left < 1f || left < 0f || right > sw) return false;
        band = Tallest(left, right, sh, gap);
        return band.width >= 1f && band.height >= 1f;
    }

    // The largest zoom (pixels per world unit) at which the path's box [x0, x1] × [y0, y1] lies inside
    // the band. The camera's centre stays inside the path's limits, as the hand controls keep it, so a
    // first drag or zoom by the player never makes the view jump.
    private static bool Place(Rect band, float x0, float x1, float y0, float y1, TileManager tm, float sw, float sh, out float ppu, out Vector2 centre)
    {
        float fit = MathF.Min(band.width / (x1 - x0), band.height / (y1 - y0));
        // The box centred in the band at that zoom, then the centre pulled inside the limits.
        float cx = (x0 + x1) * 0.5f - (band.center.X - sw * 0.5f) / fit;
        float cy = (y0 + y1) * 0.5f + (band.center.Y - sh * 0.5f) / fit;
        cx = Math.Clamp(cx, tm.xLowerLimit, tm.xUpperLimit);
        cy = Math.Clamp(cy, tm.yLowerLimit, tm.yUpperLimit);
        centre = new Vector2(cx, cy);
        ppu = MostAt(band, centre, x0, x1, y0, y1, sw, sh, fit);
        return ppu > 0f;
    }

    // The largest zoom, up to `most`, at which the box lies in the band with the view centred on c; 0 if none.
    private static float MostAt(Rect band, Vector2 c, float x0, float x1, float y0, float y1, float sw, float sh, float most)
    {
        // Screen x = sw/2 + (x − cx)·ppu, screen y = sh/2 − (y − cy)·ppu: each side of the box bounds the zoom.
        if (!Bound(c.X - x0, sw * 0.5f - band.x, ref most)) return 0f;
        if (!Bound(x1 - c.X, band.xMax - sw * 0.5f, ref most)) return 0f;
        if (!Bound(y1 - c.Y, sh * 0.5f - band.y, ref most)) return 0f;
        if (!Bound(c.Y - y0, band.yMax - sh * 0.5f, ref most)) return 0f;
        return most;
    }

    // Keeps a world extent from the centre within a pixel room from the window's middle.
    private static bool Bound(float worldExtent, float room, ref float ppu)
    {
        if (worldExtent <= 0f) return true;
        if (room <= 0f) return false;
        ppu = MathF.Min(ppu, room / worldExtent);
        return true;
    }

    // The tallest rectangle over [left, right]: below every piece in the upper half it crosses, above
    // every piece in the lower half.
    private Rect Tallest(float left, float right, float sh, float gap)
    {
        float top = 0f, bottom = sh;
        for (int k = 0; k < covers.Count; k++)
        {
            if (!coverShown[k]) continue;
            Rect r = coverRects[k];
            if (r.xMax <= left || r.x >= right) continue;
            if (r.center.Y < sh * 0.5f) top = MathF.Max(top, r.yMax + gap);
            else bottom = MathF.Min(bottom, r.y - gap);
        }
        return new Rect(left, top, right - left, MathF.Max(0f, bottom - top));
    }

    // ---- automatic view -----------------------------------------------------------------------------

    private void ApplyAuto(TileManager tm)
    {
        float sh = Screen.height, sw = Screen.width;
        float legible = LegiblePpu;
        following = sh / (2f * fitSize) < legible * 0.999f;
        if (!following) overview = false;
        if (!following || overview)
        {
            cam!.orthographicSize = fitSize;
            transform.position = new Vector3(fitCentre.X, fitCentre.Y, transform.position.Z);
            return;
        }
        // Following: the legible zoom, the fight in the middle of the free band.
        if (++focusAge >= 20 || focusAge < 0)
        {
            fightFocus = FightFinder.Focus(tm, legible, fitBand);
            focusAge = 0;
        }
        float size = sh / (2f * legible);
        float cx = fightFocus.X - (fitBand.center.X - sw * 0.5f) / legible;
        float cy = fightFocus.Y + (fitBand.center.Y - sh * 0.5f) / legible;
        var target = new Vector3(Math.Clamp(cx, tm.xLowerLimit, tm.xUpperLimit), Math.Clamp(cy, tm.yLowerLimit, tm.yUpperLimit), transform.position.Z);
        Vector3 now = transform.position;
        // A new zoom, or a fight out of the band, is shown at once.
        bool jump = cam!.orthographicSize != size
            || MathF.Abs(target.X - now.X) * legible > fitBand.width * 0.5f || MathF.Abs(target.Y - now.Y) * legible > fitBand.height * 0.5f;
        cam.orthographicSize = size;
        // Eased, so the view drifts with the crowd rather than jumping each time the focus is taken again.
        float k = jump ? 1f : 1f - MathF.Exp(-3f * Time.unscaledDeltaTime);
        transform.position = Vector3.Lerp(transform.position, target, k);
    }

    // ---- manual view --------------------------------------------------------------------------------

    /// <summary>
    /// The path must stay in the free band: widen the player's view just enough, about the player's
    /// centre; only when that would take the view much farther out than the automatic framing does the
    /// centre move, along the way to the automatic centre. Not while the whole map cannot be shown legibly.
    /// </summary>
    private void KeepPathInBand(TileManager tm)
    {
        float sw = Screen.width, sh = Screen.height;
        float autoPpu = sh / (2f * fitSize);
        if (autoPpu < LegiblePpu * 0.999f) return;
        float ppu = sh / (2f * cam!.orthographicSize);
        Vector3 pos = transform.position;
        var c = new Vector2(pos.X, pos.Y);
        float room = BestAt(c, sw, sh, tm);
        if (room >= ppu) return;
        // Never farther out than the legible zoom, while the whole map can be shown at it.
        float least = MathF.Min(autoPpu, MathF.Max(autoPpu / KEEP_CENTRE_SLACK, LegiblePpu));
        if (room < least)
        {
            // Walk from the player's centre towards the automatic one until the path fits closely enough.
            var auto = fitCentre;
            for (int s = 1; s <= 10; s++)
            {
                Vector2 at = Vector2.Lerp(c, auto, s / 10f);
                float r = BestAt(at, sw, sh, tm);
                if (r >= least || s == 10)
                {
                    c = at;
                    room = r;
                    break;
                }
            }
        }
        float next = MathF.Min(ppu, room);
        if (next <= 0f) return;
        cam.orthographicSize = sh / (2f * next);
        transform.position = new Vector3(c.X, c.Y, pos.Z);
    }

    // The largest zoom at which the path lies in some free band with the view centred on c.
    private float BestAt(Vector2 c, float sw, float sh, TileManager tm)
    {
        PathBox(tm, out float x0, out float x1, out float y0, out float y1);
        float best = 0f;
        ReadCovers();
        for (int i = -1; i < covers.Count; i++)
            for (int j = -1; j < covers.Count; j++)
                if (Band(i, j, sw, sh, out Rect band)) best = MathF.Max(best, MostAt(band, c, x0, x1, y0, y1, sw, sh, float.MaxValue));
        return best;
    }
}
