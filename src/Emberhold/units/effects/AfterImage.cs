using Emberhold.Engine;

namespace Emberhold;

/// <summary>A ghost left where an epic arrow lands: fades from opaque to clear over <see cref="duration"/>.</summary>
public sealed class AfterImage : Behaviour, IPoolable
{
    public SpriteRenderer? renderer;
    public float duration = 1f;
    public float timer;

    protected override void Awake() => renderer ??= GetComponent<SpriteRenderer>();

    public void OnSpawn()
    {
        timer = 0f;
        if (renderer is not null) SpriteUtil.SetAlpha(renderer, 1f);
    }

    protected override void Update()
    {
        if (renderer is not null) SpriteUtil.SetAlpha(renderer, (duration - timer) / duration);
        timer += Time.deltaTime;
        if (timer > duration) EffectManager.Release(gameObject);
    }
}
