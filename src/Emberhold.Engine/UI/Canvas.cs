namespace Emberhold.Engine;

public enum CanvasMode { ScreenSpace, WorldSpace }

/// <summary>
/// Root of a UI tree. A screen-space canvas is laid out at least 1920 × 1080 canvas pixels (the longer
/// side follows the window's aspect) and scaled to the window, so a layout made for 1920 × 1080 fits
/// a window of any shape. A world-space canvas sits at its transform's
/// position; one canvas unit is <see cref="worldUnitsPerPixel"/> world units (bars above enemies).
/// </summary>
public sealed class Canvas : Component
{
    public const float ReferenceWidth = 1920f;
    public const float ReferenceHeight = 1080f;

    public CanvasMode renderMode = CanvasMode.ScreenSpace;
    public float worldUnitsPerPixel = 0.01f;
    /// <summary>Canvases draw in this order (higher on top).</summary>
    public int sortingOrder;
    public int sortingLayer = SortingLayer.Overlay;

    // Screen canvases that came to life, in creation order, so hit-testing need not walk every object.
    private static readonly List<Canvas> screenCanvases = new(8);

    internal static List<Canvas> ScreenCanvases => screenCanvases;

    internal static void ResetRegistry() => screenCanvases.Clear();

    internal override void OnAwake()
    {
        if (renderMode == CanvasMode.ScreenSpace) screenCanvases.Add(this);
    }

    internal override void OnRemoved() => screenCanvases.Remove(this);

    /// <summary>Window pixels per canvas pixel.</summary>
    public static float ScaleFactor => MathF.Min(Screen.height / ReferenceHeight, Screen.width / ReferenceWidth);

    /// <summary>Size of the screen canvas in canvas pixels (at least 1920 × 1080, the rest by aspect).</summary>
    public static Vector2 ScreenCanvasSize
    {
        get
        {
            float f = MathF.Max(0.0001f, ScaleFactor);
            return new(Screen.width / f, Screen.height / f);
        }
    }

    /// <summary>Canvas pixels to window pixels.</summary>
    public static Vector2 CanvasToScreen(Vector2 p) => p * ScaleFactor;

    public static Vector2 ScreenToCanvas(Vector2 p) => p / MathF.Max(0.0001f, ScaleFactor);
}

/// <summary>
/// Layout of a UI element inside its parent's rectangle, in canvas pixels with y down:
/// the anchor box is the part of the parent between anchorMin and anchorMax ((0,0) top-left), its size
/// plus sizeDelta is the element's size, and the element's pivot sits at the anchor box's pivot point
/// moved by anchoredPosition.
/// </summary>
public sealed class UIRect : Component
{
    public Vector2 anchorMin = new(0.5f, 0.5f);
    public Vector2 anchorMax = new(0.5f, 0.5f);
    public Vector2 pivot = new(0.5f, 0.5f);
    public Vector2 anchoredPosition;
    public Vector2 sizeDelta = new(100f, 100f);

    // Procedural pose from an Animator ("Shake"): offset in canvas pixels, scale about the centre.
    public Vector2 poseOffset;
    public Vector2 poseScale = Vector2.One;
    public float poseRotation;

    public UIRect SetAnchors(Vector2 min, Vector2 max)
    {
        anchorMin = min;
        anchorMax = max;
        return this;
    }

    /// <summary>Anchors at one point, with the pivot at the same point.</summary>
    public UIRect Place(Vector2 anchor, Vector2 position, Vector2 size)
    {
        anchorMin = anchorMax = pivot = anchor;
        anchoredPosition = position;
        sizeDelta = size;
        return this;
    }

    /// <summary>Fills the parent, inset by the margins (left, top, right, bottom).</summary>
    public UIRect Stretch(float left = 0, float top = 0, float right = 0, float bottom = 0)
    {
        anchorMin = Vector2.Zero;
        anchorMax = Vector2.One;
        pivot = new Vector2(0.5f, 0.5f);
        sizeDelta = new Vector2(-(left + right), -(top + bottom));
        anchoredPosition = new Vector2((left - right) * 0.5f, (top - bottom) * 0.5f);
        return this;
    }

    public Canvas? canvas => gameObject.GetComponentInParent<Canvas>();

    /// <summary>The rectangle in canvas pixels (x, y top-left, width, height).</summary>
    public Rect rect => RectIn(ParentRect());

    /// <summary>The rectangle this element takes inside a given parent rectangle (hosts lay out trees with it).</summary>
    public Rect RectIn(Rect parentRect)
    {
        Vector2 aMin = new(parentRect.x + parentRect.width * anchorMin.X, parentRect.y + parentRect.height * anchorMin.Y);
        Vector2 aMax = new(parentRect.x + parentRect.width * anchorMax.X, parentRect.y + parentRect.height * anchorMax.Y);
        Vector2 size = aMax - aMin + sizeDelta;
        Vector2 pivotPoint = aMin + (aMax - aMin) * pivot + anchoredPosition;
        Vector2 topLeft = pivotPoint - size * pivot;
        return new Rect(topLeft.X, topLeft.Y, size.X, size.Y);
    }

    /// <summary>A rectangle moved and scaled (about its centre) by this element's pose.</summary>
    public Rect Posed(Rect r)
    {
        if (poseOffset == Vector2.Zero && poseScale == Vector2.One) return r;
        Vector2 c = r.center + poseOffset;
        Vector2 size = new(r.width * poseScale.X, r.height * poseScale.Y);
        return new Rect(c.X - size.X * 0.5f, c.Y - size.Y * 0.5f, size.X, size.Y);
    }

    private Rect ParentRect()
    {
        Transform? p = transform.parent;
        if (p is not null && p.gameObject.GetComponent<UIRect>() is { } pr) return pr.rect;
        Canvas? c = p?.gameObject.GetComponentInParent<Canvas>() ?? gameObject.GetComponent<Canvas>();
        if (c is { renderMode: CanvasMode.WorldSpace }) return new Rect(0, 0, 0, 0);
        Vector2 s = Canvas.ScreenCanvasSize;
        return new Rect(0, 0, s.X, s.Y);
    }

    /// <summary>The rectangle in window pixels (screen-space canvases).</summary>
    public Rect screenRect
    {
        get
        {
            Canvas? c = canvas;
            Rect r = rect;
            if (c is { renderMode: CanvasMode.WorldSpace } && Camera.main is { } cam)
            {
                Vector3 o = c.transform.position;
                float k = c.worldUnitsPerPixel;
                Vector2 tl = cam.WorldToScreenPoint(new Vector3(o.X + r.x * k, o.Y - r.y * k, 0));
                Vector2 br = cam.WorldToScreenPoint(new Vector3(o.X + r.xMax * k, o.Y - r.yMax * k, 0));
                return new Rect(tl.X, tl.Y, br.X - tl.X, br.Y - tl.Y);
            }
            float f = Canvas.ScaleFactor;
            return new Rect(r.x * f, r.y * f, r.width * f, r.height * f);
        }
    }

    /// <summary>The world point under the element's centre, through the main camera.</summary>
    public Vector3 worldPosition
    {
        get
        {
            Rect s = screenRect;
            return Camera.main?.ScreenToWorldPoint(s.center) ?? Vector3.Zero;
        }
    }

    public bool ContainsScreenPoint(Vector2 screenPoint) => screenRect.Contains(screenPoint);
}

/// <summary>An axis-aligned rectangle, y down.</summary>
public readonly record struct Rect(float x, float y, float width, float height)
{
    public float xMax => x + width;
    public float yMax => y + height;
    public Vector2 center => new(x + width * 0.5f, y + height * 0.5f);
    public Vector2 size => new(width, height);
    public bool Contains(Vector2 p) => p.X >= x && p.X <= x + width && p.Y >= y && p.Y <= y + height;
}
