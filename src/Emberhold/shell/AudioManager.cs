using Emberhold.Engine;

namespace Emberhold;

/// <summary>Music and effects. The same effect cannot start again within 0.3 s of game time.</summary>
public sealed class AudioManager : Behaviour
{
    public static AudioManager? instance;

    public AudioSource? bgm;
    public AudioSource? se;
    public const float REPEAT_GAP = 0.3f;
    // Game time until which each effect may not start again. PERF: a clock, not a routine per sound.
    private readonly Dictionary<string, double> busyUntil = new();

    protected override void Awake() => instance = this;

    protected override void OnDestroy()
    {
        if (instance == this) instance = null;
    }

    public void PlaySE(AudioClip? clip)
    {
        if (clip is null || se is null) return;
        double now = Time.time;
        if (busyUntil.TryGetValue(clip.name, out double until) && now + 1e-7 < until) return;
        busyUntil[clip.name] = now + REPEAT_GAP;
        se.PlayOneShot(clip);
    }

    public void PlayBgm(AudioClip? clip)
    {
        if (bgm is null) return;
        bgm.clip = clip;
        bgm.Play();
    }

    /// <summary>Makes the clip the music and stops the music.</summary>
    public void SetBgm(AudioClip? clip)
    {
        if (bgm is null) return;
        bgm.clip = clip;
        bgm.Stop();
    }

    public void PlayBgm() => bgm?.Play();

    public void StopBgm() => bgm?.Stop();
}
