using Emberhold.Engine;

namespace Emberhold;

/// <summary>Marks a HUD piece the fight must stay clear of (the camera frames the path around these).</summary>
public sealed class HudCover : Component
{
}

/// <summary>
/// Keeps the whole path, with the enemies on it and the bars above them, in view and clear of the HUD
/// as the map grows and the window changes: the view is fitted into the largest free rectangle the HUD
/// pieces leave (between the top and bottom pieces, beside the side columns). It follows the fit at
/// once rather than easing: the map grows by one tile a stage, so each step is small, and an eased view
/// would let the newest path tiles slip under the HUD for a moment. It frames the run until the player
/// first moves or zooms the view by hand (the camera controls then switch it off). Things to be aware of:
/// - The HUD pieces are the canvas children marked <see cref="HudCover"/>, gathered once.
/// - The camera's centre stays inside the path's limits, as the hand controls keep it.
/// - The first map is never framed closer than <see cref="baseSize"/>.
/// </summary>
public sealed class CameraFit : Behaviour
{
    /// <summary>The framing of the first map; the view never zooms closer.</summary>
    public float baseSize = 5.4f;

    // World units kept free around the path's tile centres: a boss (twice the size) with its bars
    // stands up to 1.1 above a centre, tiles and shadows reach 0.6 below, boss bars 0.8 to the side.
    public const float MARGIN_ABOVE = 1.15f;
    public const float MARGIN_BELOW = 0.6f;
    public const float MARGIN_SIDE = 0.85f;
    /// <summary>Window pixels (at 1080 high) kept between the fight and a HUD piece.</summary>
    public const float GAP = 10f;

    private Camera? cam;
    private readonly List<UIRect> covers = new(16);
    private bool gathered;

    protected override void Awake() => cam = GetComponent<Camera>();

    protected override void LateUpdate() => Snap();

    /// <summary>Puts the camera on the fitted view.</summary>
    public void Snap()
    {
        if (cam is null || TileManager.instance is not { } tm) return;
        if (!gathered) Gather();
        // PERF: the search walks every pair of HUD edges; it runs again only when what it reads changes
        // (the path's limits, the window, the interface scale, which HUD pieces show).
        var key = new FitKey(tm.xLowerLimit, tm.xUpperLimit, tm.yLowerLimit, tm.yUpperLimit,
            Screen.width, Screen.height, Canvas.ScaleFactor, ActiveCovers());
        if (!hasFit || key != lastKey)
        {
            hasFit = Fit(tm, out fitSize, out fitCentre);
            lastKey = key;
            if (!hasFit) return;
        }
        cam.orthographicSize = fitSize;
        transform.position = new Vector3(fitCentre.X, fitCentre.Y, transform.position.Z);
    }

    private readonly record struct FitKey(float x0, float x1, float y0, float y1, int w, int h, float scale, ulong shown);

    private FitKey lastKey;
    private bool hasFit;
    private float fitSize;
    private Vector2 fitCentre;

    private ulong ActiveCovers()
    {
        ulong bits = 0;
        for (int i = 0; i < covers.Count && i < 64; i++)
            if (covers[i].gameObject.activeInHierarchy) bits |= 1UL << i;
        return bits;
    }

    private void Gather()
    {
        gathered = true;
        covers.Clear();
        if (GameObject.Find("Canvas") is not { } canvas) return;
        foreach (Transform c in canvas.transform.Children)
            if (c.gameObject.GetComponent<HudCover>() is not null && c.gameObject.GetComponent<UIRect>() is { } r) covers.Add(r);
    }

    /// <summary>The view (orthographic size, centre) that frames the path with its margins in the best free rectangle.</summary>
    public bool Fit(TileManager tm, out float size, out Vector2 centre)
    {
        float x0 = tm.xLowerLimit - MARGIN_SIDE, x1 = tm.xUpperLimit + MARGIN_SIDE;
        float y0 = tm.yLowerLimit - MARGIN_BELOW, y1 = tm.yUpperLimit + MARGIN_ABOVE;
        size = 0f;
        centre = new Vector2((x0 + x1) * 0.5f, (y0 + y1) * 0.5f);
        float sw = Screen.width, sh = Screen.height;
        if (sw <= 0 || sh <= 0) return false;
        float bestPpu = 0f;
        Vector2 bestCentre = centre;
        // Candidate rectangles: every left edge (the window's, or a piece's right side) with every right
        // edge (the window's, or a piece's left side); each is as tall as the pieces across it allow.
        int n = covers.Count;
        float gap = GAP * sh / 1080f;
        for (int i = -1; i < n; i++)
        {
            float left = i < 0 ? 0f : covers[i].screenRect.xMax + gap;
            for (int j = -1; j < n; j++)
            {
                float right = j < 0 ? sw : covers[j].screenRect.x - gap;
                if (right - left < 1f || left < 0f || right > sw) continue;
                Rect band = Band(left, right, sw, sh, gap);
                if (band.width < 1f || band.height < 1f) continue;
                if (Place(band, x0, x1, y0, y1, tm, sw, sh, out float ppu, out Vector2 c) && ppu > bestPpu)
                {
                    bestPpu = ppu;
                    bestCentre = c;
                }
            }
        }
        if (bestPpu <= 0f) return false;
        size = MathF.Max(sh / (2f * bestPpu), baseSize);
        centre = bestCentre;
        return true;
    }

    // The largest zoom (pixels per world unit) at which the path's box [x0, x1] × [y0, y1] lies inside
    // the band. The camera's centre stays inside the path's limits, as the hand controls keep it, so a
    // first drag or zoom by the player never makes the view jump.
    private static bool Place(Rect band, float x0, float x1, float y0, float y1, TileManager tm, float sw, float sh, out float ppu, out Vector2 centre)
    {
        ppu = 0f;
        float fit = MathF.Min(band.width / (x1 - x0), band.height / (y1 - y0));
        // The box centred in the band at that zoom, then the centre pulled inside the limits.
        float cx = (x0 + x1) * 0.5f - (band.center.X - sw * 0.5f) / fit;
        float cy = (y0 + y1) * 0.5f + (band.center.Y - sh * 0.5f) / fit;
        cx = Math.Clamp(cx, tm.xLowerLimit, tm.xUpperLimit);
        cy = Math.Clamp(cy, tm.yLowerLimit, tm.yUpperLimit);
        centre = new Vector2(cx, cy);
        // Screen x = sw/2 + (x − cx)·ppu, screen y = sh/2 − (y − cy)·ppu: each side of the box bounds the zoom.
        float most = fit;
        if (!Bound(cx - x0, sw * 0.5f - band.x, ref most)) return false;
        if (!Bound(x1 - cx, band.xMax - sw * 0.5f, ref most)) return false;
        if (!Bound(y1 - cy, sh * 0.5f - band.y, ref most)) return false;
        if (!Bound(cy - y0, band.yMax - sh * 0.5f, ref most)) return false;
        ppu = most;
        return ppu > 0f;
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
    private Rect Band(float left, float right, float sw, float sh, float gap)
    {
        float top = 0f, bottom = sh;
        for (int k = 0; k < covers.Count; k++)
        {
            UIRect u = covers[k];
            if (!u.gameObject.activeInHierarchy) continue;
            Rect r = u.screenRect;
            if (r.xMax <= left || r.x >= right) continue;
            if (r.center.Y < sh * 0.5f) top = MathF.Max(top, r.yMax + gap);
            else bottom = MathF.Min(bottom, r.y - gap);
        }
        return new Rect(left, top, right - left, MathF.Max(0f, bottom - top));
    }
}
