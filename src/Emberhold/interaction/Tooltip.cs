using System.Collections;
using Emberhold.Engine;

namespace Emberhold;

/// <summary>
/// The help panel: a title, and a description that fades in over 0.5 s of game time. The first tooltip
/// made is the one the static calls reach; with none in the scene they do nothing.
/// </summary>
public class Tooltip : Behaviour
{
    public const float FADE_SECONDS = 0.5f;

    public Text? titleText;
    public Text? descriptionText;
    private static readonly WorldLocal<Tooltip?> instanceSlot = new(static () => null);
    private static Tooltip? instance { get => instanceSlot.Value; set => instanceSlot.Value = value; }
    public ToolTipData? cachedData;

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

    public static void Hide() => current?.HideInternal();

    public void ShowInternal(ToolTipData data, float duration)
    {
        gameObject.SetActive(true);
        if (ReferenceEquals(data, cachedData)) return;
        cachedData = data;
        if (titleText is not null) titleText.text = data.title;
        if (descriptionText is not null)
        {
            descriptionText.text = data.desc;
            descriptionText.gameObject.SetActive(false);
        }
        StopAllCoroutines();
        StartCoroutine(ShowDescription(duration));
    }

    public void HideInternal()
    {
        cachedData = null;
        gameObject.SetActive(false);
    }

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
