namespace Emberhold.Engine;

/// <summary>Children are drawn only inside this element's rectangle (screen canvases).</summary>
public sealed class RectMask : Component
{
}

/// <summary>
/// A vertical list that scrolls with the wheel and by dragging inside it. It stacks the active children of
/// <see cref="content"/> top to bottom, one row of <see cref="rowHeight"/> each, and clips them to itself
/// (it adds a <see cref="RectMask"/>). The offset is clamped so the list never leaves its box.
/// </summary>
public sealed class ScrollRect : Behaviour
{
    public UIRect? content;
    public float rowHeight = 80f;
    public float spacing = 8f;
    /// <summary>Canvas pixels per wheel notch.</summary>
    public float wheelStep = 120f;
    public float offset;
    private bool dragging;
    private float lastY;

    protected override void Awake()
    {
        if (gameObject.GetComponent<RectMask>() is null) gameObject.AddComponent<RectMask>();
    }

    public float ContentHeight
    {
        get
        {
            int rows = ActiveRows();
            return rows == 0 ? 0f : rows * rowHeight + (rows - 1) * spacing;
        }
    }

    public float MaxOffset
    {
        get
        {
            UIRect? own = gameObject.GetComponent<UIRect>();
            float view = own?.rect.height ?? 0f;
            return MathF.Max(0f, ContentHeight - view);
        }
    }

    private int ActiveRows()
    {
        if (content is null) return 0;
        List<Transform> children = content.transform.children;
        int n = 0;
        for (int i = 0; i < children.Count; i++) if (children[i].gameObject.activeSelf) n++;
        return n;
    }

    protected override void Update()
    {
        if (content is null) return;
        UIRect? own = gameObject.GetComponent<UIRect>();
        if (own is null) return;
        Vector2 pointer = Input.mousePosition;
        bool over = own.ContainsScreenPoint(pointer);
        if (over && Input.mouseScrollDelta != 0f) offset -= Input.mouseScrollDelta * wheelStep;
        if (over && Input.GetMouseButtonDown(0))
        {
            dragging = true;
            lastY = pointer.Y;
        }
        if (dragging)
        {
            // Drag the list with the pointer: moving up shows rows further down.
            offset -= (pointer.Y - lastY) / MathF.Max(0.0001f, Canvas.ScaleFactor);
            lastY = pointer.Y;
            if (!Input.GetMouseButton(0)) dragging = false;
        }
        offset = Math.Clamp(offset, 0f, MaxOffset);
        Layout();
    }

    /// <summary>Places the rows for the current offset.</summary>
    public void Layout()
    {
        if (content is null) return;
        content.SetAnchors(Vector2.Zero, new Vector2(1f, 1f));
        content.pivot = Vector2.Zero;
        content.sizeDelta = Vector2.Zero;
        content.anchoredPosition = new Vector2(0f, -offset);
        List<Transform> children = content.transform.children;
        int row = 0;
        for (int i = 0; i < children.Count; i++)
        {
            GameObject child = children[i].gameObject;
            if (!child.activeSelf || child.GetComponent<UIRect>() is not { } r) continue;
            r.anchorMin = Vector2.Zero;
            r.anchorMax = new Vector2(1f, 0f);
            r.pivot = Vector2.Zero;
            r.sizeDelta = new Vector2(0f, rowHeight);
            r.anchoredPosition = new Vector2(0f, row * (rowHeight + spacing));
            row++;
        }
    }
}
