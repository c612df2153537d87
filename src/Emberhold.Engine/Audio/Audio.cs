namespace Emberhold.Engine;

/// <summary>
/// A sound in memory: mono or interleaved samples from −1 to 1. A clip may be made from a renderer
/// instead of samples: it renders on first use, so a scene can hold all ten music loops without paying
/// for the ones it never plays.
/// </summary>
public sealed class AudioClip
{
    public readonly string name;
    private float[]? data;
    private Func<float[]>? render;
    public readonly int sampleRate;
    public readonly int channels;

    public AudioClip(string name, float[] samples, int sampleRate = 44100, int channels = 1)
    {
        this.name = name;
        data = samples;
        this.sampleRate = sampleRate;
        this.channels = channels;
    }

    public AudioClip(string name, Func<float[]> render, int sampleRate = 44100, int channels = 1)
    {
        this.name = name;
        this.render = render;
        this.sampleRate = sampleRate;
        this.channels = channels;
    }

    /// <summary>The samples (rendered now if the clip was made from a renderer).</summary>
    public float[] samples
    {
        get
        {
            // Clips are shared by worlds on several threads: render once.
            if (data is null)
            {
                lock (this)
                {
                    if (data is null)
                    {
                        data = render!();
                        render = null;
                    }
                }
            }
            return data;
        }
    }

    public bool isRendered => data is not null;

    public float length => samples.Length / (float)(sampleRate * channels);

    public override string ToString() => $"AudioClip({name})";
}

/// <summary>What the host does with sound. The default plays nothing and only tracks state.</summary>
public interface IAudioBackend
{
    void Play(AudioSource source);
    void Stop(AudioSource source);
    void PlayOneShot(AudioSource source, AudioClip clip, float volumeScale);
    bool IsPlaying(AudioSource source);
    /// <summary>Mixer group gain changed (linear gain, from decibels).</summary>
    void SetGroupGain(string group, float gain);
}

/// <summary>Silent backend: keeps the play state so the game can still ask whether music runs.</summary>
public sealed class SilentAudioBackend : IAudioBackend
{
    private readonly HashSet<AudioSource> playing = new();
    public readonly List<string> oneShots = new();

    public void Play(AudioSource source) => playing.Add(source);
    public void Stop(AudioSource source) => playing.Remove(source);
    public void PlayOneShot(AudioSource source, AudioClip clip, float volumeScale)
    {
        if (oneShots.Count < 256) oneShots.Add(clip.name);
    }
    public bool IsPlaying(AudioSource source) => playing.Contains(source);
    public void SetGroupGain(string group, float gain) { }
}

/// <summary>The mixer with its exposed parameters in decibels ("bgm", "se").</summary>
public static class AudioMixer
{
    private static Dictionary<string, float> parameters => World.Current.mixer;

    public static bool SetFloat(string name, float decibels)
    {
        if (!parameters.ContainsKey(name)) return false;
        if (float.IsNaN(decibels)) decibels = 0f;
        decibels = Math.Clamp(decibels, -80f, 20f);
        parameters[name] = decibels;
        Audio.backend.SetGroupGain(name, GainOf(name));
        return true;
    }

    public static bool GetFloat(string name, out float decibels) => parameters.TryGetValue(name, out decibels);

    /// <summary>Linear gain 10^(dB/20); −80 dB and below is silence.</summary>
    public static float GainOf(string name)
    {
        float db = parameters.TryGetValue(name, out float v) ? v : 0f;
        return db <= -80f ? 0f : MathF.Pow(10f, db / 20f);
    }
}

public static class Audio
{
    public static IAudioBackend backend
    {
        get => World.Current.audioBackend;
        set => World.Current.audioBackend = value;
    }
}

/// <summary>Plays clips; its output group ("bgm" or "se") takes the mixer's gain.</summary>
public sealed class AudioSource : Behaviour
{
    public AudioClip? clip;
    public bool loop;
    public float volume = 1f;
    public float pitch = 1f;
    public string outputGroup = "se";
    public bool playOnAwake;

    public bool isPlaying => Audio.backend.IsPlaying(this);

    protected override void Start()
    {
        if (playOnAwake && clip is not null) Play();
    }

    public void Play()
    {
        if (clip is null) return;
        Audio.backend.Play(this);
    }

    public void Stop() => Audio.backend.Stop(this);

    public void PlayOneShot(AudioClip? c, float volumeScale = 1f)
    {
        if (c is null) return;
        Audio.backend.PlayOneShot(this, c, volumeScale);
    }

    protected override void OnDestroy() => Audio.backend.Stop(this);
}
