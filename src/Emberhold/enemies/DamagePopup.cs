using System.Collections;
using Emberhold.Engine;

namespace Emberhold;

/// <summary>A damage number: drifts up, fades after a delay and removes itself. Game time throughout.</summary>
public sealed class DamagePopup : Behaviour
{
    public float duration = 1f;
    public float transitionY = 1f;
    public float alphaDelay = 0.5f;
    public float positionNoise = 0.2f;
    public Text? text;

    protected override void Start()
    {
        text = GetComponentInChildren<Text>(true);
        float r = GameRandom.Range(-1f, 1f);
        transform.position += new Vector3(r, r, r) * positionNoise;
        StartCoroutine(MoveAndDestroy());
    }

    private IEnumerator MoveAndDestroy()
    {
        float timer = 0f;
        float a = GameRandom.Range(-positionNoise, positionNoise);
        float b = GameRandom.Range(-positionNoise, positionNoise);
        Vector3 start = transform.position + new Vector3(a, b, 0f);
        while (true)
        {
            if (timer >= duration)
            {
                Destroy(gameObject);
                yield break;
            }
            timer += Time.deltaTime;
            float t = Math.Clamp(timer / duration, 0f, 1f);
            transform.position = start + new Vector3(0f, transitionY, 0f) * t;
            if (text is not null) text.color = text.color.WithAlpha(1f - Math.Clamp((timer - alphaDelay) / duration, 0f, 1f));
            yield return null;
        }
    }
}
