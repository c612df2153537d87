using Emberhold.Engine;

namespace Emberhold;

/// <summary>
/// A firework burst on the screen canvas: sparks fly out from the element's centre, fall and fade. It runs
/// on real time, since it plays while the game is paused. The sparks are made once and reused.
/// </summary>
public sealed class Fireworks : Behaviour
{
    public int sparkCount = 28;
    public float delay;
    public float speed = 520f;
    public float lifetime = 1.1f;
    public Color color = Color.FromBytes(255, 214, 120);
    public Sprite? sprite;

    private Image[] sparks = Array.Empty<Image>();
    private UIRect[] rects = Array.Empty<UIRect>();
    private Vector2[] velocity = Array.Empty<Vector2>();
    private float age = float.MaxValue;
    private float wait;

    public bool isPlaying => age < lifetime + delay;

    protected override void Start() => EnsureSparks();

    // Made on first use rather than on waking, so the fields set after AddComponent are in place.
    private void EnsureSparks()
    {
        if (sparks.Length == sparkCount) return;
        sparks = new Image[sparkCount];
        rects = new UIRect[sparkCount];
        velocity = new Vector2[sparkCount];
        for (int i = 0; i < sparkCount; i++)
        {
            var go = new GameObject("Spark", transform);
            rects[i] = go.AddComponent<UIRect>().Place(new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(22f, 22f));
            sparks[i] = go.AddComponent<Image>();
            sparks[i].sprite = sprite;
            sparks[i].raycastTarget = false;
            go.SetActive(false);
        }
    }

    public void Play()
    {
        // A world nobody watches (a replay being checked) plays no burst: it only draws, and nothing waits for it.
        if (!Application.looksShown) return;
        EnsureSparks();
        age = 0f;
        wait = delay;
        for (int i = 0; i < sparkCount; i++)
        {
            float a = MathF.Tau * i / sparkCount + EffectManager.Jitter(-0.12f, 0.12f);
            float s = speed * EffectManager.Jitter(0.55f, 1f);
            velocity[i] = new Vector2(MathF.Cos(a) * s, MathF.Sin(a) * s);
            rects[i].anchoredPosition = Vector2.Zero;
            sparks[i].gameObject.SetActive(false);
        }
    }

    protected override void Update()
    {
        if (!isPlaying) return;
        float dt = Time.unscaledDeltaTime;
        if (wait > 0f)
        {
            wait -= dt;
            return;
        }
        age += dt;
        bool alive = age < lifetime;
        float k = Math.Clamp(age / lifetime, 0f, 1f);
        for (int i = 0; i < sparks.Length; i++)
        {
            GameObject g = sparks[i].gameObject;
            if (!alive)
            {
                if (g.activeSelf) g.SetActive(false);
                continue;
            }
            if (!g.activeSelf) g.SetActive(true);
            // Drag slows the burst, gravity (canvas y points down) pulls it into a falling shower.
            velocity[i] *= MathF.Max(0f, 1f - 2.2f * dt);
            velocity[i] += new Vector2(0f, 260f * dt);
            rects[i].anchoredPosition += velocity[i] * dt;
            float size = 22f * (1f - 0.6f * k);
            rects[i].sizeDelta = new Vector2(size, size);
            sparks[i].color = color.WithAlpha(1f - k * k);
        }
        if (!alive) age = float.MaxValue;
    }
}
