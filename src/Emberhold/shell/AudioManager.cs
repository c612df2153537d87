using Emberhold.Engine;

namespace Emberhold;

/// <summary>
/// Music and effects, and the player's two volumes. Volumes are decibels on the mixer's "bgm" and "se"
/// parameters, written every frame; a slider's position s (0–40) is s − 40 dB, with 0 meaning silence.
/// The same effect (by name) cannot start again within 0.3 s of game time, so a field of units hitting
/// at once does not stack one sound; while the game is paused that window does not run out.
/// </summary>
public sealed class AudioManager : Behaviour
{
    private static readonly WorldLocal<AudioManager?> instanceSlot = new(static () => null);
    public static AudioManager? instance { get => instanceSlot.Value; set => instanceSlot.Value = value; }

    public const float SLIDER_MAX = 40f;
    public const float SILENCE = -80f;
    /// <summary>How long the same effect stays blocked after it starts, in game seconds.</summary>
    public const float DISTINCT_SECONDS = 0.3f;

    public AudioSource? bgm;
    public AudioSource? se;
    public Slider? bgmSlider;
    public Slider? seSlider;
    public float bgmVolume = -20f;
    public float seVolume = -20f;

    /// <summary>Names of the effects started in the last 0.3 s of game time.</summary>
    private readonly HashSet<string> playingClips = new();
    // When each name in playingClips may play again (game time). An expiry instead of a routine per
    // sound keeps a busy field from allocating on every hit.
    private readonly Dictionary<string, float> releaseAt = new();
    private readonly List<string> released = new();
    private Slider? boundBgm, boundSe;

    // The engine's own waits allow this much for frame times that do not add up exactly.
    private const float Epsilon = 1e-4f;

    protected override void Awake()
    {
        bgmVolume = StoredVolume(PrefKey.BGM_VOLUME);
        seVolume = StoredVolume(PrefKey.SE_VOLUME);
        instance = this;
        BindSliders();
    }

    protected override void OnDestroy()
    {
        if (instance == this) instance = null;
    }

    protected override void Update()
    {
        // PERF: a world nobody watches (a replay being checked) plays nothing, so it sets no volumes either.
        if (!Application.looksShown) return;
        MixerControl();
        if (playingClips.Count == 0) return;
        float now = Time.time;
        released.Clear();
        foreach (KeyValuePair<string, float> kv in releaseAt)
            if (now + Epsilon >= kv.Value) released.Add(kv.Key);
        for (int i = 0; i < released.Count; i++)
        {
            releaseAt.Remove(released[i]);
            playingClips.Remove(released[i]);
        }
    }

    /// <summary>
    /// Shows the volumes on the sliders (max 40), then listens to them, so setting them up stores
    /// nothing. Runs when the manager is made; the options panel also calls it once it has built its
    /// sliders, which in a scene build is before the manager is made and has read the stored volumes —
    /// so a slider already bound is only moved to the volume again, without a notice.
    /// </summary>
    /// <summary>Whether a clip of this name started within the last <see cref="DISTINCT_SECONDS"/> of game time.</summary>
    public bool PlayedRecently(string name) => playingClips.Contains(name);

    public void BindSliders()
    {
        Bind(bgmSlider, ref boundBgm, bgmVolume, OnBgmSlider);
        Bind(seSlider, ref boundSe, seVolume, OnSeSlider);
    }

    private static void Bind(Slider? slider, ref Slider? bound, float decibels, Action<float> handler)
    {
        if (slider is null) return;
        slider.maxValue = SLIDER_MAX;
        if (ReferenceEquals(slider, bound))
        {
            slider.SetValueWithoutNotify(VolumeToSlider(decibels));
            return;
        }
        slider.value = VolumeToSlider(decibels);
        slider.onValueChanged.Add(handler);
        bound = slider;
    }

    private void OnBgmSlider(float position) => SetBgmVolume(SliderToVolume(position));

    private void OnSeSlider(float position) => SetSeVolume(SliderToVolume(position));

    public void SetBgmVolume(float decibels)
    {
        bgmVolume = decibels;
        PrefManager.SetFloat(PrefKey.BGM_VOLUME, decibels);
    }

    public void SetSeVolume(float decibels)
    {
        seVolume = decibels;
        PrefManager.SetFloat(PrefKey.SE_VOLUME, decibels);
    }

    public static float VolumeToSlider(float decibels) => decibels + SLIDER_MAX;

    public static float SliderToVolume(float position) => position > 0f ? position - SLIDER_MAX : SILENCE;

    // A missing key reads as 0 dB (full volume on a first launch); a value that is not a number would
    // silence or blow up the mixer, so it reads as missing too.
    private static float StoredVolume(string key)
    {
        float v = PrefManager.GetFloat(key);
        return float.IsFinite(v) ? Math.Clamp(v, SILENCE, 0f) : 0f;
    }

    public void MixerControl()
    {
        AudioMixer.SetFloat("bgm", bgmVolume);
        AudioMixer.SetFloat("se", seVolume);
    }

    public void PlaySE(AudioClip? clip)
    {
        // Nobody hears a checked replay; the 0.3 s block only keeps sounds from stacking, no rule reads it.
        if (clip is null || se is null || !Application.looksShown) return;
        string key = clip.name;
        float now = Time.time;
        if (playingClips.Contains(key))
        {
            // Expired but not yet swept this frame: it may play again.
            if (now + Epsilon < releaseAt[key]) return;
        }
        else playingClips.Add(key);
        releaseAt[key] = now + DISTINCT_SECONDS;
        se.PlayOneShot(clip);
    }

    /// <summary>Whether an effect of this name started within the last 0.3 s of game time.</summary>
    public bool IsBlocked(string name) => playingClips.Contains(name) && Time.time + Epsilon < releaseAt[name];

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
