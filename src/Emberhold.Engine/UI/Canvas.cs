namespace Emberhold.Engine;

public enum CanvasMode { ScreenSpace, WorldSpace }

/// <summary>
/// Root of a UI tree. A screen-space canvas is laid out at a reference height of 1080 pixels (width
/// follows the window's aspect) and scaled to the window. A world-space canvas sits at its transform's
/// position; one canvas unit is <see cref="worldUnitsPerPixel"/> world units (bars above enemies).
/// </summary>
public sealed class Canvas : Component
{
    public const float ReferenceWidth = 1920f;
    public const float ReferenceHeight = 1080f;

    private CanvasMode mode = CanvasMode.ScreenSpace;

    public CanvasMode renderMode
    {
        get => mode;
        set
        {
            if (mode == value) return;
            mode = value;
            // Rectangles below were laid out (or left out) for the other kind of canvas.
            layout++;
            if (gameObjectRef is not null) Touch(gameObjectRef.transform);
        }
    }
    public float worldUnitsPerPixel = 0.01f;
    /// <summary>A world-space canvas draws its texts at least this many window pixels tall (0: as sized), so they still read when the view is far out.</summary>
    public float minTextPixels;
    /// <summary>Canvases draw in this order (higher on top).</summary>
    public int sortingOrder;
    public int sortingLayer = SortingLayer.Overlay;

    // Screen canvases that came to life, in creation order, so hit-testing need not walk every object.
    internal static List<Canvas> ScreenCanvases => World.Current.screenCanvases;

    // Counts every change of a rectangle in this canvas's tree (see UIRect.Relayout).
    internal long layout;
    // The pointer's hit test: the elements of this tree in the order it tries them, with their window
    // rectangles, and what they were laid out from (see EventSystem.PointerUI).
    internal GameObject[] flatElements = Array.Empty<GameObject>();
    internal Rect[] flatRects = Array.Empty<Rect>();
    internal int flatCount;
    internal long flatTest = -1, flatLayout, flatTree;
    internal float flatScale;
    internal Vector2 flatSize;
    // The list's index by window cell: cell i's elements are cellItems[cellStart[i] .. cellStart[i + 1]).
    internal int[] cellStart = Array.Empty<int>();
    internal int[] cellItems = Array.Empty<int>();
    internal bool cellsUsable;
    internal float cellsPerX, cellsPerY;

    // A canvas changes how the rectangles near it lie from the moment it is attached, awake or not.
    public Canvas() => World.Current.events.made++;

    internal override void OnAwake()
    {
        if (renderMode == CanvasMode.ScreenSpace) ScreenCanvases.Add(this);
        Touch(transform);
    }

    internal override void OnRemoved()
    {
        ScreenCanvases.Remove(this);
        Touch(transform);
    }

    /// <summary>
    /// Counts up on every change that can move a rectangle in this screen canvas's tree: a rectangle's
    /// layout changes, one comes, goes, shows or hides, a canvas in it comes, goes or changes kind.
    /// Together with <see cref="ElementsMade"/>, the tree's <see cref="Transform.subtreeChanges"/> and the
    /// window's size and scale, an answer worked out from the tree's rectangles stays good while it holds.
    /// </summary>
    public long layoutChanges => layout;

    /// <summary>Counts the rectangles and canvases made in this world (one attached asleep can already move others).</summary>
    public static long ElementsMade => World.Current.events.made;

    // Tells every screen canvas at or above the transform that a rectangle in its tree changed.
    internal static void Touch(Transform from)
    {
        for (Transform? t = from; t is not null; t = t.parent)
        {
            List<Component> list = t.gameObject.components;
            for (int i = 0; i < list.Count; i++)
                if (list[i] is Canvas { renderMode: CanvasMode.ScreenSpace, IsDestroyed: false } c) c.layout++;
        }
    }

    /// <summary>The player's interface size (1 = 100 %), kept within <see cref="MinUiScale"/>…<see cref="MaxUiScale"/>.</summary>
    public static float uiScale
    {
        get => World.Current.uiScale;
        set => World.Current.uiScale = float.IsFinite(value) ? Math.Clamp(value, MinUiScale, MaxUiScale) : 1f;
    }

    public const float MinUiScale = 0.75f;
    public const float MaxUiScale = 2f;

    /// <summary>
    /// The smallest canvas the HUD is laid out for. A larger interface scale than the window can hold at
    /// this size is held back, so every piece stays inside the window.
    /// </summary>
    public static readonly Vector2 MinCanvasSize = new(1440f, 840f);

    /// <summary>Window pixels per canvas pixel: the fit to the reference height times the interface scale.</summary>
    public static float ScaleFactor
    {
        get
        {
            float userScale = World.Current.uiScale;
            // The reference height fills the window, unless the window is too narrow for the HUD's
            // smallest canvas: then its width does, so a window of any shape holds the whole HUD.
            float fit = MathF.Min(Screen.height / ReferenceHeight, Screen.width / MinCanvasSize.X);
            float most = MathF.Min(Screen.width / MinCanvasSize.X, Screen.height / MinCanvasSize.Y);
            return MathF.Max(0.0001f, MathF.Min(fit * userScale, MathF.Max(most, fit * MathF.Min(userScale, 1f))));
        }
    }

    /// <summary>Size of the screen canvas in canvas pixels (1080 high at 100 %, width by aspect).</summary>
    public static Vector2 ScreenCanvasSize
    {
        get
        {
            float f = ScaleFactor;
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
    private Vector2 anchorMinValue = new(0.5f, 0.5f);
    private Vector2 anchorMaxValue = new(0.5f, 0.5f);
    private Vector2 pivotValue = new(0.5f, 0.5f);
    private Vector2 anchoredPositionValue;
    private Vector2 sizeDeltaValue = new(100f, 100f);

    // The pointer's hit test and the framing keep what they worked out from the screen's rectangles:
    // every change of layout, and every rectangle that comes, goes, shows or hides, tells its canvases.
    public UIRect() => World.Current.events.made++;

    public Vector2 anchorMin { get => anchorMinValue; set { if (!Same(anchorMinValue, value)) { anchorMinValue = value; Relayout(); } } }
    public Vector2 anchorMax { get => anchorMaxValue; set { if (!Same(anchorMaxValue, value)) { anchorMaxValue = value; Relayout(); } } }
    public Vector2 pivot { get => pivotValue; set { if (!Same(pivotValue, value)) { pivotValue = value; Relayout(); } } }
    public Vector2 anchoredPosition { get => anchoredPositionValue; set { if (!Same(anchoredPositionValue, value)) { anchoredPositionValue = value; Relayout(); } } }
    public Vector2 sizeDelta { get => sizeDeltaValue; set { if (!Same(sizeDeltaValue, value)) { sizeDeltaValue = value; Relayout(); } } }

    // To the bit: a change of sign of a zero is a change too.
    private static bool Same(Vector2 a, Vector2 b)
        => BitConverter.SingleToInt32Bits(a.X) == BitConverter.SingleToInt32Bits(b.X) && BitConverter.SingleToInt32Bits(a.Y) == BitConverter.SingleToInt32Bits(b.Y);

    // Only screen canvases are told: the bars over every enemy come and go all the time and must not
    // make the pointer lay the screen out again.
    private void Relayout()
    {
        if (gameObjectRef is { } go) Canvas.Touch(go.transform);
    }

    internal override void OnAwake() => Relayout();
    internal override void OnEnabledChanged(bool enabled) => Relayout();
    internal override void OnRemoved() => Relayout();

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
        Vector2 aMin = new(parentRect.x + parentRect.width * anchorMinValue.X, parentRect.y + parentRect.height * anchorMinValue.Y);
        Vector2 aMax = new(parentRect.x + parentRect.width * anchorMaxValue.X, parentRect.y + parentRect.height * anchorMaxValue.Y);
        Vector2 size = aMax - aMin + sizeDeltaValue;
        Vector2 pivotPoint = aMin + (aMax - aMin) * pivotValue + anchoredPositionValue;
        Vector2 topLeft = pivotPoint - size * pivotValue;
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
        if (p is not null && p.gameObject.Rect is { } pr) return pr.rect;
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
    /// <summary>True when the two share area; rectangles that only touch do not.</summary>
    public bool Overlaps(Rect o) => x < o.xMax && o.x < xMax && y < o.yMax && o.y < yMax;
}
