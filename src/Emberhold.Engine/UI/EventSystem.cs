namespace Emberhold.Engine;

public sealed class PointerEventData
{
    public Vector2 position;
    public int button;
    /// <summary>The object the handler was found on.</summary>
    public GameObject? target;
    /// <summary>True when the pointer is over a UI element (not a world object).</summary>
    public bool overUI;
}

public interface IPointerEnterHandler { void OnPointerEnter(PointerEventData e); }
public interface IPointerExitHandler { void OnPointerExit(PointerEventData e); }
public interface IPointerDownHandler { void OnPointerDown(PointerEventData e); }
public interface IPointerUpHandler { void OnPointerUp(PointerEventData e); }
public interface IPointerClickHandler { void OnPointerClick(PointerEventData e); }
public interface IDragHandler { void OnDrag(PointerEventData e); }

/// <summary>
/// Routes the pointer to UI elements first (topmost first), then to world objects with colliders.
/// Enter and exit follow the hovered object and its parents; down, up, click and drag go to the first
/// object up the chain that handles them. Runs before the updates of each frame.
/// </summary>
public static class EventSystem
{
    /// <summary>One world's pointer state.</summary>
    internal sealed class State
    {
        internal readonly List<GameObject> hovered = new(8);
        internal readonly List<GameObject> nextHovered = new(8);
        internal readonly List<Canvas> canvases = new(8);
        internal readonly List<Collider2D> worldHits = new(8);
        internal readonly PointerEventData data = new();
        internal GameObject? pressed;
        internal Slider? dragging;
        internal bool installed;
        internal InputField? focused;
        internal bool overUI;
        internal GameObject? current;

        // Every rectangle or canvas made in the world counts this up.
        internal long made;
        // Hit tests of the frame loop's pointer so far: a canvas's kept layout is good only if the
        // canvas was walked in the one before too (changes under a hidden canvas go unheard).
        internal long pointerTests;
    }

    private static State S => World.Current.events;

    public static InputField? focused { get => S.focused; internal set => S.focused = value; }

    /// <summary>True when the pointer is over a UI raycast target this frame.</summary>
    public static bool IsPointerOverUI => S.overUI;

    /// <summary>The topmost thing under the pointer this frame (UI or world), or null.</summary>
    public static GameObject? current => S.current;

    /// <summary>Adds the event system to the current world's frame loop (idempotent).</summary>
    public static void Install()
    {
        World w = World.Current;
        if (w.events.installed) return;
        w.events.installed = true;
        w.preUpdateSystems.Add(Process);
    }

    private static void Process()
    {
        State s = S;
        List<GameObject> hovered = s.hovered, nextHovered = s.nextHovered;
        PointerEventData data = s.data;
        Vector2 pos = Input.mousePosition;
        data.position = pos;
        data.button = 0;

        // A pointer outside the window is over nothing: whatever it hovered hears it leave.
        bool inside = Input.Source.State.pointerInWindow;
        GameObject? hit = inside ? PointerUI(s, pos) : null;
        s.overUI = hit is not null;
        if (hit is null && inside) hit = RaycastWorld(pos);
        s.current = hit;
        data.overUI = s.overUI;

        // Hover chain: the hit and its ancestors.
        nextHovered.Clear();
        for (Transform? t = hit?.transform; t is not null; t = t.parent) nextHovered.Add(t.gameObject);
        for (int i = 0; i < hovered.Count; i++)
        {
            GameObject g = hovered[i];
            if (nextHovered.Contains(g)) continue;
            if (g.IsDestroyed) continue;
            Send<IPointerExitHandler>(g, static (h, e) => h.OnPointerExit(e));
            if (g.GetComponent<Button>() is { } b) b.isHovered = false;
        }
        for (int i = nextHovered.Count - 1; i >= 0; i--)
        {
            GameObject g = nextHovered[i];
            if (hovered.Contains(g)) continue;
            Send<IPointerEnterHandler>(g, static (h, e) => h.OnPointerEnter(e));
            if (g.GetComponent<Button>() is { } b) b.isHovered = true;
        }
        hovered.Clear();
        hovered.AddRange(nextHovered);

        // A tap brings both edges in one frame: down, then up, so the press reaches its target and clicks.
        bool down = Input.GetMouseButtonDown(0), up = Input.GetMouseButtonUp(0);
        bool upFirst = Input.ReleasedBeforePress(0);
        if (upFirst) PointerUp();
        if (down) PointerDown(hit);

        if (s.dragging is not null)
        {
            if (s.dragging.IsDestroyed || !Input.GetMouseButton(0)) s.dragging = null;
            else SlideTo(s.dragging, pos);
        }
        if (s.pressed is not null && !s.pressed.IsDestroyed && Input.GetMouseButton(0) && !down)
            Send<IDragHandler>(s.pressed, static (h, e) => h.OnDrag(e));

        if (up && !upFirst) PointerUp();

        if (s.focused is not null)
        {
            if (s.focused.IsDestroyed || !s.focused.isActiveAndEnabled) s.focused = null;
            else s.focused.HandleTyping();
        }
    }

    private static void PointerDown(GameObject? hit)
    {
        State s = S;
        s.pressed = FirstHandler(hit);
        if (s.pressed is not null)
        {
            Send<IPointerDownHandler>(s.pressed, static (h, e) => h.OnPointerDown(e));
            if (s.pressed.GetComponent<Button>() is { } b) b.isPressed = true;
            if (s.pressed.GetComponent<Slider>() is { interactable: true } sl)
            {
                s.dragging = sl;
                // The press itself moves the handle, so a tap on the bar sets the value too.
                SlideTo(sl, s.data.position);
            }
        }
        InputField? field = s.pressed?.GetComponent<InputField>();
        if (s.focused is not null && s.focused != field) s.focused.Unfocus(true);
        if (field is not null && !field.isFocused) field.Focus();
    }

    private static void PointerUp()
    {
        State s = S;
        GameObject? was = s.pressed;
        s.pressed = null;
        s.dragging = null;
        if (was is null || was.IsDestroyed) return;
        Send<IPointerUpHandler>(was, static (h, e) => h.OnPointerUp(e));
        Button? b = was.GetComponent<Button>();
        if (b is not null) b.isPressed = false;
        if (s.hovered.Contains(was))
        {
            Send<IPointerClickHandler>(was, static (h, e) => h.OnPointerClick(e));
            b?.Click();
        }
    }

    private static void SlideTo(Slider s, Vector2 pos)
    {
        Rect r = s.rectTransform.screenRect;
        if (r.width > 0) s.normalizedValue = (pos.X - r.x) / r.width;
    }

    private static GameObject? FirstHandler(GameObject? hit)
    {
        for (Transform? t = hit?.transform; t is not null; t = t.parent)
        {
            foreach (Component c in t.gameObject.components)
                if (c is IPointerDownHandler or IPointerUpHandler or IPointerClickHandler or IDragHandler or Button or Slider or InputField)
                    return t.gameObject;
        }
        return null;
    }

    private static void Send<T>(GameObject g, Action<T, PointerEventData> call) where T : class
    {
        PointerEventData data = S.data;
        data.target = g;
        List<Component> list = g.components;
        for (int i = 0; i < list.Count; i++)
            if (list[i] is T h && list[i] is Behaviour { isActiveAndEnabled: true } or not Behaviour) call(h, data);
    }

    /// <summary>
    /// The centres (window pixels) of everything on the screen canvases that answers the pointer and can
    /// be reached there — a button, or any target with pointer handlers, not covered by another — for a
    /// cursor that snaps to them (the gamepad's). Not for every frame: it walks every canvas.
    /// </summary>
    public static void CollectPointerTargets(List<Vector2> into)
    {
        List<Canvas> live = Canvas.ScreenCanvases;
        for (int i = 0; i < live.Count; i++)
        {
            Canvas c = live[i];
            if (!c.IsDestroyed && c.renderMode == CanvasMode.ScreenSpace && c.gameObject.activeInHierarchy) CollectIn(c.transform, into);
        }
    }

    private static void CollectIn(Transform t, List<Vector2> into)
    {
        GameObject go = t.gameObject;
        if (!go.activeSelf) return;
        if (go.GetComponent<UIRect>() is { } ui && Answers(go))
        {
            Rect r = ui.screenRect;
            var centre = new Vector2(r.x + r.width / 2f, r.y + r.height / 2f);
            if (r.width > 0 && r.height > 0 && RaycastUI(centre) is { } hit && (hit == go || hit.transform.IsChildOf(t))) into.Add(centre);
        }
        for (int i = 0; i < t.children.Count; i++) CollectIn(t.children[i], into);
    }

    private static bool Answers(GameObject go)
    {
        bool target = false, handles = false;
        foreach (Component c in go.components)
        {
            if (c is Graphic { raycastTarget: true, enabled: true }) target = true;
            if (c is Button { interactable: true } || c is IPointerEnterHandler or IPointerDownHandler or IPointerClickHandler) handles = true;
        }
        return target && handles;
    }

    /// <summary>The topmost active raycast target of the screen canvases under the point.</summary>
    public static GameObject? RaycastUI(Vector2 screenPoint)
    {
        List<Canvas> canvases = S.canvases;
        SortedCanvases(canvases);
        return Walk(canvases, screenPoint, Canvas.ScreenCanvasSize, Canvas.ScaleFactor);
    }

    // PERF: what RaycastUI answers for the frame loop's pointer. The layout rarely changes while the
    // pointer moves: each canvas keeps the walk's order of its elements with their rectangles, and a hit
    // test is a run down those lists, asking the graphics (which change without telling) of the ones
    // under the point. A canvas lays its list out again when a rectangle or a child in its tree changed.
    private static GameObject? PointerUI(State s, Vector2 p)
    {
        List<Canvas> canvases = s.canvases;
        SortedCanvases(canvases);
        // What Canvas.ScreenCanvasSize works out, from one reading of the scale.
        float scale = Canvas.ScaleFactor;
        var size = new Vector2(Screen.width / scale, Screen.height / scale);
        long test = ++s.pointerTests;
        GameObject? hit = null;
        for (int i = canvases.Count - 1; i >= 0; i--)
        {
            Canvas c = canvases[i];
            long tree = c.transform.subtreeChanges;
            bool kept = c.flatTest == test - 1 && c.flatLayout == c.layout && c.flatTree == tree && Same(c.flatSize, size) && Same(c.flatScale, scale);
            if (hit is not null)
            {
                // Covered by the hit: laid out again only once the pointer can reach it.
                if (kept) c.flatTest = test;
                continue;
            }
            if (!kept) Flatten(c, size, scale, tree);
            c.flatTest = test;
            hit = TargetIn(c, p);
        }
        return hit;
    }

    // Cells per side of the window for the lists' index: an element is listed in every cell its
    // rectangle touches, so a point is tried only against the elements of its own cell, in list order.
    private const int Cells = 8;

    private static GameObject? TargetIn(Canvas c, Vector2 p)
    {
        GameObject[] elements = c.flatElements;
        Rect[] rects = c.flatRects;
        if (c.cellsUsable && float.IsFinite(p.X) && float.IsFinite(p.Y))
        {
            int cell = CellOf(p.Y * c.cellsPerY) * Cells + CellOf(p.X * c.cellsPerX);
            int[] items = c.cellItems;
            for (int q = c.cellStart[cell], end = c.cellStart[cell + 1]; q < end; q++)
            {
                int k = items[q];
                if (rects[k].Contains(p) && IsTarget(elements[k])) return elements[k];
            }
            return null;
        }
        for (int k = 0; k < c.flatCount; k++)
            if (rects[k].Contains(p) && IsTarget(elements[k])) return elements[k];
        return null;
    }

    // Scaling and cutting are both monotonic, so a point inside a rectangle falls in one of its cells.
    private static int CellOf(float f)
    {
        if (!(f >= 0f)) return 0;
        if (f >= Cells) return Cells - 1;
        return (int)f;
    }

    private static void IndexCells(Canvas c, Vector2 size, float scale)
    {
        float w = size.X * scale, h = size.Y * scale;
        // A short list (the notices, the tooltip, often relaid) is run through faster than indexed.
        c.cellsUsable = c.flatCount > 24 && float.IsFinite(w) && float.IsFinite(h) && w > 0f && h > 0f;
        if (!c.cellsUsable) return;
        c.cellsPerX = Cells / w;
        c.cellsPerY = Cells / h;
        if (c.cellStart.Length != Cells * Cells + 1) c.cellStart = new int[Cells * Cells + 1];
        int[] start = c.cellStart;
        Array.Clear(start);
        // Two passes: count per cell, then fill in list order.
        for (int pass = 0; pass < 2; pass++)
        {
            if (pass == 1)
            {
                int sum = 0;
                for (int i = 0; i <= Cells * Cells; i++) (start[i], sum) = (sum, sum + start[i]);
                if (c.cellItems.Length < sum) c.cellItems = new int[Math.Max(sum, c.cellItems.Length * 2)];
            }
            for (int k = 0; k < c.flatCount; k++)
            {
                Rect r = c.flatRects[k];
                int x0 = 0, x1 = Cells - 1, y0 = 0, y1 = Cells - 1;
                // A rectangle that cannot be placed (not finite) is tried everywhere.
                if (float.IsFinite(r.x) && float.IsFinite(r.y) && float.IsFinite(r.xMax) && float.IsFinite(r.yMax))
                {
                    x0 = CellOf(r.x * c.cellsPerX);
                    x1 = CellOf(r.xMax * c.cellsPerX);
                    y0 = CellOf(r.y * c.cellsPerY);
                    y1 = CellOf(r.yMax * c.cellsPerY);
                }
                for (int y = y0; y <= y1; y++)
                for (int x = x0; x <= x1; x++)
                {
                    int cell = y * Cells + x;
                    if (pass == 0) start[cell]++;
                    else c.cellItems[start[cell]++] = k;
                }
            }
        }
        // The fill moved each start to the next cell's: shift them back.
        for (int i = Cells * Cells; i > 0; i--) start[i] = start[i - 1];
        start[0] = 0;
    }

    private static void Flatten(Canvas c, Vector2 size, float scale, long tree)
    {
        int was = c.flatCount;
        c.flatCount = 0;
        var screen = new Rect(0, 0, size.X, size.Y);
        FlattenIn(c, c.transform, screen, screen, scale);
        // Elements gone from the layout are not held on to.
        if (was > c.flatCount) Array.Clear(c.flatElements, c.flatCount, was - c.flatCount);
        IndexCells(c, size, scale);
        c.flatLayout = c.layout;
        c.flatTree = tree;
        c.flatSize = size;
        c.flatScale = scale;
    }

    // TopmostIn's walk without the point: every element it would try, in the order it would try them.
    private static void FlattenIn(Canvas c, Transform t, Rect parentRect, Rect screen, float scale)
    {
        GameObject go = t.gameObject;
        if (!go.activeSelf) return;
        UIRect? ui = go.Rect;
        Rect own = ui is not null ? ui.RectIn(parentRect) : default;
        Rect forChildren = ui is not null ? own : screen;
        for (int i = t.children.Count - 1; i >= 0; i--) FlattenIn(c, t.children[i], forChildren, screen, scale);
        if (ui is null) return;
        if (c.flatCount == c.flatElements.Length)
        {
            Array.Resize(ref c.flatElements, Math.Max(16, c.flatCount * 2));
            Array.Resize(ref c.flatRects, c.flatElements.Length);
        }
        c.flatElements[c.flatCount] = go;
        c.flatRects[c.flatCount++] = new Rect(own.x * scale, own.y * scale, own.width * scale, own.height * scale);
    }

    private static bool Same(float a, float b) => BitConverter.SingleToInt32Bits(a) == BitConverter.SingleToInt32Bits(b);

    private static bool Same(Vector2 a, Vector2 b) => Same(a.X, b.X) && Same(a.Y, b.Y);

    // The live screen canvases, lowest first.
    private static void SortedCanvases(List<Canvas> canvases)
    {
        canvases.Clear();
        List<Canvas> live = Canvas.ScreenCanvases;
        for (int i = 0; i < live.Count; i++)
        {
            Canvas c = live[i];
            if (!c.IsDestroyed && c.renderMode == CanvasMode.ScreenSpace && c.gameObject.activeInHierarchy) canvases.Add(c);
        }
        // PERF: a stable insertion sort of a handful of canvases.
        for (int i = 1; i < canvases.Count; i++)
        {
            Canvas v = canvases[i];
            int j = i - 1;
            while (j >= 0 && canvases[j].sortingOrder > v.sortingOrder) { canvases[j + 1] = canvases[j]; j--; }
            canvases[j + 1] = v;
        }
    }

    private static GameObject? Walk(List<Canvas> canvases, Vector2 screenPoint, Vector2 size, float scale)
    {
        var screen = new Rect(0, 0, size.X, size.Y);
        for (int i = canvases.Count - 1; i >= 0; i--)
        {
            GameObject? g = TopmostIn(canvases[i].transform, screenPoint, screen, screen, scale);
            if (g is not null) return g;
        }
        return null;
    }

    // Later siblings draw on top, so search children back to front, deepest first. PERF: each element's
    // rectangle is worked out once from its parent's, handed down, instead of again from the canvas for
    // every element (the same arithmetic as UIRect.rect, so the same floats).
    private static GameObject? TopmostIn(Transform t, Vector2 p, Rect parentRect, Rect screen, float scale)
    {
        GameObject go = t.gameObject;
        if (!go.activeSelf) return null;
        UIRect? ui = go.Rect;
        Rect own = ui is not null ? ui.RectIn(parentRect) : default;
        // Children of an element without a rectangle lay out in the whole canvas, as UIRect does.
        Rect forChildren = ui is not null ? own : screen;
        for (int i = t.children.Count - 1; i >= 0; i--)
        {
            GameObject? g = TopmostIn(t.children[i], p, forChildren, screen, scale);
            if (g is not null) return g;
        }
        if (ui is null) return null;
        // The point test is the same for every graphic here: when it misses, none of them answers.
        if (!new Rect(own.x * scale, own.y * scale, own.width * scale, own.height * scale).Contains(p)) return null;
        return IsTarget(go) ? go : null;
    }

    private static bool IsTarget(GameObject go)
    {
        List<Component> list = go.components;
        for (int i = 0; i < list.Count; i++)
        {
            if (list[i] is Graphic { raycastTarget: true, enabled: true } gr && !gr.IsDestroyed) return true;
        }
        return false;
    }

    /// <summary>The world object under the point: highest sorting layer and order, then the newest.</summary>
    public static GameObject? RaycastWorld(Vector2 screenPoint)
    {
        if (Camera.main is not { } cam) return null;
        Vector3 w = cam.ScreenToWorldPoint(screenPoint);
        List<Collider2D> worldHits = S.worldHits;
        worldHits.Clear();
        World.Current.physics.Overlap(new Vector2(w.X, w.Y), 0f, worldHits);
        GameObject? best = null;
        long bestKey = long.MinValue;
        foreach (Collider2D c in worldHits)
        {
            if (!c.receivesPointer) continue;
            SpriteRenderer? sr = c.gameObject.GetComponent<SpriteRenderer>();
            long key = ((long)(sr?.sortingLayer ?? 0) << 40) + ((long)(sr?.sortingOrder ?? 0) << 24) + c.instanceId % (1 << 24);
            if (best is null || key >= bestKey)
            {
                best = c.gameObject;
                bestKey = key;
            }
        }
        return best;
    }
}
