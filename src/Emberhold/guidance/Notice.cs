using System.Collections;
using Emberhold.Engine;

namespace Emberhold;

/// <summary>
/// The entry point for plain notices ("Not enough gold", rewards): reached through
/// <c>GameManager.instance.globalNotice</c>, it hands every message to the notice stack with priority −1.
/// </summary>
public sealed class Notice : Behaviour
{
    public const string NOT_ENOUGH_GOLD = "Not enough gold";
    public const float TEXT_FADE_SECONDS = 0.5f;

    public Text? noticeText;

    protected override void Awake() => noticeText ??= GetComponentInChildren<Text>(true);

    /// <summary>Shows a plain notice; the duration is not used (the stack times every notice alike).</summary>
    public void Show(string text, float duration, Sprite? sprite) => DialogHelper.instance?.AddNotice(new DialogData(text, sprite), -1);

    public void Show(string text) => Show(text, 0f, null);

    /// <summary>Posts a plain notice through the scene's global notice, or straight to the stack without one.</summary>
    public static void Post(string text)
    {
        if (GameManager.instance is { IsDestroyed: false, globalNotice: { IsDestroyed: false } n }) n.Show(text, 0f, null);
        else DialogHelper.instance?.AddNotice(new DialogData(text, null), -1);
    }

    /// <summary>Shows the text on this object's own label, fading it in, and hides it after a while.</summary>
    public IEnumerator NoticeStat(string text, float duration)
    {
        noticeText ??= GetComponentInChildren<Text>(true);
        if (noticeText is not null)
        {
            noticeText.text = text;
            float timer = 0f;
            while (timer < TEXT_FADE_SECONDS)
            {
                timer += Time.deltaTime;
                noticeText.color = noticeText.color.WithAlpha(Math.Clamp(timer / TEXT_FADE_SECONDS, 0f, 1f));
                yield return null;
            }
        }
        if (duration > 0f)
        {
            yield return new WaitForSeconds(duration);
            gameObject.SetActive(false);
        }
    }
}
