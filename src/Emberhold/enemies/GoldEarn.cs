using Emberhold.Engine;

namespace Emberhold;

/// <summary>The coin a killed enemy leaves: a chime, then it rises and fades.</summary>
public sealed class GoldEarn : Behaviour
{
    public AudioClip? goldClip;
    public float duration = 1f;
    public float speed = 1f;
    public float timer;
    public SpriteRenderer? renderer;

    protected override void Awake() => renderer = GetComponent<SpriteRenderer>();

    protected override void Start() => AudioManager.instance?.PlaySE(goldClip);

    protected override void Update()
    {
        if (renderer is not null) SpriteUtil.SetAlpha(renderer, 1f - Math.Clamp(timer / duration, 0f, 1f));
        transform.position += new Vector3(0f, speed * Time.deltaTime, 0f);
        timer += Time.deltaTime;
        if (timer > duration) Destroy(gameObject);
    }
}
