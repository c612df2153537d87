using System.Collections;
using Emberhold.Engine;

namespace Emberhold;

/// <summary>
/// The help panel: a title, and a description that fades in over 0.5 s of game time. The first tooltip
/// made is the one the static calls reach; with none in the scene they do nothing. Things to be aware of:
/// - With <see cref="placeBeside"/> on, the panel sizes itself to its text and sits beside the control it
///   was shown for (or beside the pointer), inside the window and clear of the pointer, every frame it shows.
///   Off (the tutorial's own panel), whoever owns it places it.
/// </summary>
public class Tooltip : Behaviour
{
    public const float FADE_SECONDS = 0.5f;

    public Text? titleText;
    public Text? descriptionText;
    private static readonly WorldLocal<Tooltip?> instanceSlot = new(static () => null);
    private static Tooltip? instance { get => instanceSlot.Value; set => instanceSlot.Value = value; }
    public ToolTipData? cachedData;
    /// <summary>Follows the control it explains (see the class notes).</summary>
    public bool placeBeside;
    /// <summary>The control the shown help is about; none: the pointer.</summary>
    public UIRect? beside;
    /// <summary>The panel's width, and its padding around the text, in canvas pixels.</summary>
    public float width = 460f;
    public float padding = 16f;
    private float shownTitle, shownDesc;

    public static Tooltip? current => instance is { IsDestroyed: false } t ? t : null;

    protected override void Awake()
    {
        if (current is null) instance = this;
        gameObject.SetActive(false);
    }

    protected override void OnDestroy()
    {
        if (instance == this) instance = null;
    }

    public static void Show(ToolTipData data) => current?.ShowInternal(data, 0f);

    public static void Show(ToolTipData data, float duration) => current?.ShowInternal(data, duration);

    /// <summary>Shows help about a control: the panel opens beside it.</summary>
    public static void Show(ToolTipData data, float duration, UIRect? control)
    {
        if (current is not { } t) return;
        t.beside = control;
        t.ShowInternal(data, duration);
    }

    public static void Hide() => current?.HideInternal();

    public void ShowInternal(ToolTipData data, float duration)
    {
        gameObject.SetActive(true);
        if (ReferenceEquals(data, cachedData))
        {
            Place();
            return;
        }
        cachedData = data;
        if (titleText is not null) titleText.text = KeyBindings.Relabel(data.title);
        if (descriptionText is not null)
        {
            descriptionText.text = data.desc;
            descriptionText.gameObject.SetActive(false);
        }
        if (placeBeside)
        {
            Fit(data);
            // Over every HUD piece, those built after it too.
            transform.SetAsLastSibling();
        }
        Place();
        StopAllCoroutines();
        StartCoroutine(ShowDescription(duration));
    }

    public void HideInternal()
    {
        cachedData = null;
        beside = null;
        gameObject.SetActive(false);
    }

    // Title on one line, the description wrapped to the panel's width: the panel is as tall as they are.
    private void Fit(ToolTipData data)
    {
        float inner = width - 2 * padding;
        float titleSize = titleText?.fontSize ?? 32f, descSize = descriptionText?.fontSize ?? 24f;
        shownTitle = TextMeasure.LineHeight(titleSize);
        int lines = string.IsNullOrEmpty(data.desc) ? 0 : WrappedLines(data.desc, descSize, inner);
        shownDesc = lines * TextMeasure.LineHeight(descSize) * (descriptionText?.lineSpacing ?? 1f);
        float h = padding + shownTitle + (lines > 0 ? 6f + shownDesc : 0f) + padding;
        if (GetComponent<UIRect>() is { } r) r.sizeDelta = new Vector2(width, h);
        if (titleText?.GetComponent<UIRect>() is { } tr) tr.Place(Vector2.Zero, new Vector2(padding, padding), new Vector2(inner, shownTitle));
        if (descriptionText?.GetComponent<UIRect>() is { } dr)
            dr.Place(Vector2.Zero, new Vector2(padding, padding + shownTitle + 6f), new Vector2(inner, MathF.Max(shownDesc, 1f)));
    }

    /// <summary>Lines a text takes wrapped at word breaks to a width (a word longer than the line takes its own).</summary>
    public static int WrappedLines(string text, float fontSize, float width)
    {
        int lines = 0;
        foreach (string paragraph in text.Split('\n'))
        {
            lines++;
            float x = 0f, space = TextMeasure.Width(" ", fontSize);
            foreach (string word in paragraph.Split(' ', StringSplitOptions.RemoveEmptyEntries))
            {
                float ww = TextMeasure.Width(word, fontSize);
                if (x > 0f && x + space + ww > width)
                {
                    lines++;
                    x = ww;
                }
                else x += (x > 0f ? space : 0f) + ww;
            }
        }
        return lines;
    }

    /// <summary>Keeps the panel beside its control (or the pointer) as the window, the control or the pointer move.</summary>
    protected override void LateUpdate() => Place();

    private void Place()
    {
        if (!placeBeside || GetComponent<UIRect>() is not { } r) return;
        float f = Canvas.ScaleFactor;
        Rect pb = TooltipPlacement.PointerBox(Input.mousePosition);
        var pointer = new Rect(pb.x / f, pb.y / f, pb.width / f, pb.height / f);
        Rect control = beside is { IsDestroyed: false } c && c.gameObject.activeInHierarchy ? Scaled(c.screenRect, f) : pointer;
        Rect at = TooltipPlacement.Beside(control, r.sizeDelta, pointer, Canvas.ScreenCanvasSize);
        r.anchorMin = r.anchorMax = r.pivot = Vector2.Zero;
        r.anchoredPosition = new Vector2(at.x, at.y);
    }

    private static Rect Scaled(Rect screen, float f) => new(screen.x / f, screen.y / f, screen.width / f, screen.height / f);

    /// <summary>
    /// Fades the description in while the wait runs: the panel hides <paramref name="duration"/> seconds
    /// after it was shown, so a zero duration hides it on the next frame, fade or not.
    /// </summary>
    public IEnumerator ShowDescription(float duration)
    {
        descriptionText?.gameObject.SetActive(true);
        if (descriptionText is not null) descriptionText.color = descriptionText.color.WithAlpha(0f);
        float timer = 0f;
        while (true)
        {
            yield return null;
            timer += Time.deltaTime;
            if (descriptionText is not null) descriptionText.color = descriptionText.color.WithAlpha(Math.Clamp(timer / FADE_SECONDS, 0f, 1f));
            if (timer >= duration) break;
        }
        gameObject.SetActive(false);
    }

    public void SetPosition() { }
}
