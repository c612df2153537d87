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
/// would let the newest path tiles slip under the HUD for a moment. Until the player can pan and zoom by
/// hand this is how a grown map stays reachable. Things to be aware of:
/// - The HUD pieces are the canvas children marked <see cref="HudCover"/>, gathered once.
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
        if (!Fit(tm, out float size, out Vector2 centre)) return;
        cam.orthographicSize = size;
        transform.position = new Vector3(centre.X, centre.Y, transform.position.Z);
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
        float pathW = tm.xUpperLimit - tm.xLowerLimit + 2f * MARGIN_SIDE;
        float pathH = tm.yUpperLimit - tm.yLowerLimit + MARGIN_ABOVE + MARGIN_BELOW;
        var pathCentre = new Vector2((tm.xLowerLimit + tm.xUpperLimit) * 0.5f, (tm.yLowerLimit - MARGIN_BELOW + tm.yUpperLimit + MARGIN_ABOVE) * 0.5f);
        size = 0f;
        centre = pathCentre;
        float sw = Screen.width, sh = Screen.height;
        if (sw <= 0 || sh <= 0) return false;
        Rect best = default;
        float bestSize = float.MaxValue;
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
                float s = MathF.Max(pathW * sh / (2f * band.width), pathH * sh / (2f * band.height));
                if (s < bestSize)
                {
                    bestSize = s;
                    best = band;
                }
            }
        }
        if (bestSize == float.MaxValue) return false;
        size = MathF.Max(bestSize, baseSize);
        float ppu = sh / (2f * size);
        Vector2 c = best.center;
        centre = new Vector2(pathCentre.X - (c.X - sw * 0.5f) / ppu, pathCentre.Y + (c.Y - sh * 0.5f) / ppu);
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
