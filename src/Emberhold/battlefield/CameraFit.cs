using Emberhold.Engine;

namespace Emberhold;

/// <summary>
/// Keeps the whole path in view as the map grows: the camera eases out and re-centres on the path's
/// rectangle, inside the band the HUD leaves free (the stage panel on top, the shop below). It never
/// zooms back in, and it moves on real time so the view settles while the game is paused too. Until
/// the player can pan and zoom by hand this is how a grown map stays reachable.
/// </summary>
public sealed class CameraFit : Behaviour
{
    /// <summary>The framing of the first map, which the view never goes below.</summary>
    public float baseSize = 5.4f;
    public Vector2 baseCentre = new(-0.6f, 0.1f);
    /// <summary>Parts of the window's height covered by the HUD at the top and at the bottom, at 100 % in a 16:9 window.</summary>
    public float topCover = 0.14f;
    public float bottomCover = 0.24f;
    /// <summary>Part of the window's width the map may use (the roster board and held slot sit at the sides), likewise.</summary>
    public float widthUse = 0.8f;
    /// <summary>World units kept free around the path's tile centres: a little more than a tile's half-width, so no road tile reaches under the HUD.</summary>
    public float margin = 0.6f;

    private Camera? cam;
    private float size;
    private Vector2 centre;
    private bool fitted;

    protected override void Awake()
    {
        cam = GetComponent<Camera>();
        size = baseSize;
        centre = baseCentre;
    }

    protected override void LateUpdate()
    {
        if (cam is null || TileManager.instance is not { } tm) return;
        float halfH = (tm.yUpperLimit - tm.yLowerLimit) * 0.5f + margin;
        float halfW = (tm.xUpperLimit - tm.xLowerLimit) * 0.5f + margin;
        float aspect = Screen.width / (float)Math.Max(1, Screen.height);
        // The HUD grows with the interface scale, and its side pieces keep their width in a narrower window.
        float ui = Canvas.ScaleFactor * Canvas.ReferenceHeight / Math.Max(1, Screen.height);
        float top = topCover * ui, bottom = bottomCover * ui;
        float use = Math.Max(0.2f, 1f - (1f - widthUse) * ui * (Canvas.ReferenceWidth / Canvas.ReferenceHeight) / aspect);
        float band = Math.Max(0.2f, 1f - top - bottom);
        float needed = MathF.Max(halfH / band, halfW / (aspect * use));
        // The first map keeps its hand-set framing while its road stays clear of the HUD there; after
        // that the view is fitted and only ever zooms out.
        if (!fitted && !RoadClearOfHud(tm, top, bottom, use, aspect)) fitted = true;
        if (fitted)
        {
            size = MathF.Max(size, needed);
            // The free band's middle sits above the window's middle by half the difference of the covers.
            float lift = (bottom - top) * size;
            centre = new Vector2((tm.xLowerLimit + tm.xUpperLimit) * 0.5f, (tm.yLowerLimit + tm.yUpperLimit) * 0.5f - lift);
        }
        float k = 1f - MathF.Exp(-4f * Time.unscaledDeltaTime);
        cam.orthographicSize += (size - cam.orthographicSize) * k;
        Vector3 p = transform.position;
        transform.position = new Vector3(p.X + (centre.X - p.X) * k, p.Y + (centre.Y - p.Y) * k, p.Z);
    }

    // The path's rectangle starts wider than the first road, so the hand-set view is checked against
    // the road tiles themselves (a few dozen, and only until the view is fitted).
    private bool RoadClearOfHud(TileManager tm, float top, float bottom, float use, float aspect)
    {
        if (tm.enemyTileManager is not { } road) return true;
        float s = baseSize;
        float yTop = baseCentre.Y + s - 2f * s * top - margin;
        float yBottom = baseCentre.Y - s + 2f * s * bottom + margin;
        float xHalf = aspect * s * use - margin;
        foreach (Transform t in road.Children)
        {
            Vector3 p = t.position;
            if (p.Y > yTop || p.Y < yBottom || MathF.Abs(p.X - baseCentre.X) > xHalf) return false;
        }
        return true;
    }
}
