using Emberhold.Engine;

namespace Emberhold;

/// <summary>
/// Where the tutorial's hole goes: a box anchored like the widget it shows (size in canvas pixels), or
/// around a world point (size in world units).
/// </summary>
public readonly record struct FocusSpot(Vector2 anchor, Vector2 position, Vector2 size, bool onWorld = false, Vector3 worldPoint = default, string? widget = null)
{
    /// <summary>A hole around a world point, kept on it and sized with it as the view moves and zooms.</summary>
    public static FocusSpot World(Vector3 point, Vector2 worldSize) => new(Vector2.Zero, Vector2.Zero, worldSize, true, point);

    /// <summary>A hole round a HUD widget found by name, padded by <paramref name="pad"/> canvas pixels, kept on it wherever the layout puts it.</summary>
    public static FocusSpot Around(string widget, float pad) => new(Vector2.Zero, Vector2.Zero, new Vector2(pad, pad), widget: widget);
}

/// <summary>
/// The tutorial's dimming mask: the screen darkened all round a hole. The mask's own image (the hole's
/// frame) and its first child (a clear sheet over the whole screen) take the presses, so only the
/// tutorial's buttons answer, until <see cref="LetPressesThrough"/>.
/// </summary>
public sealed class FocusMask : Behaviour
{
    public FocusSpot spot;
    private UIRect? rect;

    protected override void Awake() => rect = GetComponent<UIRect>();

    public void SetSpot(FocusSpot s)
    {
        spot = s;
        Apply();
    }

    public void LetPressesThrough()
    {
        if (GetComponent<Image>() is { } own) own.raycastTarget = false;
        if (transform.childCount > 0 && transform.GetChild(0).gameObject.GetComponent<Image>() is { } first) first.raycastTarget = false;
    }

    /// <summary>Whether presses are stopped by the mask.</summary>
    public bool blocksPresses => GetComponent<Image>() is { raycastTarget: true };

    protected override void LateUpdate()
    {
        if (spot.onWorld || spot.widget is not null) Apply();
    }

    private UIRect? widgetRect;
    private string? widgetName;

    private void Apply()
    {
        rect ??= GetComponent<UIRect>();
        if (rect is null) return;
        if (spot.onWorld)
        {
            if (Camera.main is not { } cam) return;
            var half = new Vector3(spot.size.X * 0.5f, spot.size.Y * 0.5f, 0f);
            Vector2 a = Canvas.ScreenToCanvas(cam.WorldToScreenPoint(spot.worldPoint - half));
            Vector2 b = Canvas.ScreenToCanvas(cam.WorldToScreenPoint(spot.worldPoint + half));
            rect.anchorMin = rect.anchorMax = Vector2.Zero;
            rect.pivot = new Vector2(0.5f, 0.5f);
            rect.anchoredPosition = (a + b) * 0.5f;
            rect.sizeDelta = new Vector2(MathF.Abs(b.X - a.X), MathF.Abs(b.Y - a.Y));
            return;
        }
        if (spot.widget is { } name)
        {
            if (widgetName != name)
            {
                widgetName = name;
                widgetRect = GameObject.Find(name)?.GetComponent<UIRect>();
            }
            if (widgetRect is null) return;
            Rect w = widgetRect.rect;
            float pad = spot.size.X;
            rect.anchorMin = rect.anchorMax = rect.pivot = Vector2.Zero;
            rect.anchoredPosition = new Vector2(w.x - pad, w.y - pad);
            rect.sizeDelta = new Vector2(w.width + 2 * pad, w.height + 2 * pad);
            return;
        }
        rect.anchorMin = rect.anchorMax = rect.pivot = spot.anchor;
        rect.anchoredPosition = spot.position;
        rect.sizeDelta = spot.size;
    }
}
