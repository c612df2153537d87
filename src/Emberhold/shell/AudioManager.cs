using System.Collections;
using Emberhold.Engine;

namespace Emberhold;

/// <summary>Music and effects. The same effect cannot start again within 0.3 s of game time.</summary>
public sealed class AudioManager : Behaviour
{
    private static readonly WorldLocal<AudioManager?> instanceSlot = new(static () => null);
    public static AudioManager? instance { get => instanceSlot.Value; set => instanceSlot.Value = value; }

    public AudioSource? bgm;
    public AudioSource? se;
    private readonly HashSet<string> playingClips = new();

    protected override void Awake() => instance = this;

    protected override void OnDestroy()
    {
        if (instance == this) instance = null;
    }

    public void PlaySE(AudioClip? clip)
    {
        if (clip is null || se is null) return;
        if (!playingClips.Add(clip.name)) return;
        StartCoroutine(PlayDistinct(clip));
    }

    private IEnumerator PlayDistinct(AudioClip clip)
    {
        se?.PlayOneShot(clip);
        yield return new WaitForSeconds(0.3f);
        playingClips.Remove(clip.name);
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
