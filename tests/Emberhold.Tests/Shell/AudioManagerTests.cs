/*
 * Checks the audio manager's volume sliders, their storage, the limit on repeated effects and the
 * music controls. Each test runs against a silent backend that records the effects played and an
 * in-memory preference store, both swapped into global state and put back afterwards. Stored
 * volumes must be written before the manager is made, because it reads them during set-up.
 */
using Emberhold.Engine;
using Emberhold.Tests.Engine;

namespace Emberhold.Tests.Shell;

public class AudioManagerTests : EngineTest
{
    private readonly SilentAudioBackend backend = new();
    /// <summary>
    /// Field initialisers run before the constructor body, so these two capture the globals before
    /// they are replaced.
    /// </summary>
    private readonly IAudioBackend before = Audio.backend;
    private readonly IPreferenceStore storeBefore = PlayerPrefs.store;

    public AudioManagerTests()
    {
        Audio.backend = backend;
        PlayerPrefs.store = new MemoryPreferenceStore();
    }

    public override void Dispose()
    {
        // The base clean-up runs first, while the silent backend and the memory store are still in
        // place.
        base.Dispose();
        Audio.backend = before;
        PlayerPrefs.store = storeBefore;
    }

    /// <summary>
    /// Builds a manager with two sources on one object and a slider for each volume. The sources
    /// and sliders are assigned by hand, so BindSliders has to come last.
    /// </summary>
    private static (AudioManager audio, Slider bgm, Slider se) Make()
    {
        var go = new GameObject("AudioManager");
        AudioSource music = go.AddComponent<AudioSource>();
        music.outputGroup = "bgm";
        music.loop = true;
        AudioSource effects = go.AddComponent<AudioSource>();
        Slider bgmSlider = new GameObject("BgmSlider").AddComponent<Slider>();
        Slider seSlider = new GameObject("SeSlider").AddComponent<Slider>();
        AudioManager audio = go.AddComponent<AudioManager>();
        audio.bgm = music;
        audio.se = effects;
        audio.bgmSlider = bgmSlider;
        audio.seSlider = seSlider;
        audio.BindSliders();
        return (audio, bgmSlider, seSlider);
    }

    [Theory]
    [InlineData(0f, -80f)]
    [InlineData(-3f, -80f)]
    [InlineData(0.5f, -39.5f)]
    [InlineData(20f, -20f)]
    [InlineData(40f, 0f)]
    public void Slider_positions_map_to_decibels_with_zero_as_silence(float position, float decibels)
    {
        // A positive position maps to position minus 40, so 20 gives -20 dB. Zero and below give
        // -80.
        Assert.Equal(decibels, AudioManager.SliderToVolume(position), 4);
        // Only positive positions survive the round trip, since 0 and -3 share the value -80.
        if (position > 0f) Assert.Equal(position, AudioManager.VolumeToSlider(decibels), 4);
    }

    [Fact]
    public void Volumes_come_from_storage_reach_the_mixer_next_frame_and_are_stored_when_moved()
    {
        PlayerPrefs.SetFloat(PrefKey.BGM_VOLUME, -12f);
        // Nothing stored for effects: full volume.
        (AudioManager audio, Slider bgm, Slider se) = Make();
        Assert.Equal(-12f, audio.bgmVolume);
        Assert.Equal(0f, audio.seVolume);
        Assert.Equal(40f, bgm.maxValue);
        // The stored -12 dB plus 40 puts the slider at 28.
        Assert.Equal(28f, bgm.value);
        Assert.Equal(40f, se.value);
        Assert.False(PlayerPrefs.HasKey(PrefKey.SE_VOLUME)); // setting the sliders up stores nothing

        bgm.value = 0f;
        se.value = 0.5f;
        // The store is written as soon as a slider moves, whereas the mixer gets the value on the
        // next frame.
        Assert.Equal(-80f, PlayerPrefs.GetFloat(PrefKey.BGM_VOLUME));
        Assert.Equal(-39.5f, PlayerPrefs.GetFloat(PrefKey.SE_VOLUME), 4);
        Step();
        Assert.True(AudioMixer.GetFloat("bgm", out float m) && m == -80f);
        // At -80 the gain is exactly 0, not the 0.0001 that the decibel formula would give.
        Assert.Equal(0f, AudioMixer.GainOf("bgm"));
        Assert.Equal(MathF.Pow(10f, -39.5f / 20f), AudioMixer.GainOf("se"), 5);

        // A second manager (the next launch) starts from what was stored.
        EngineObject.Destroy(audio.gameObject);
        Step();
        (AudioManager next, Slider nextBgm, _) = Make();
        Assert.Equal(-80f, next.bgmVolume);
        Assert.Equal(0f, nextBgm.value);
        Assert.Equal(-39.5f, next.seVolume, 4);
    }

    [Fact]
    public void A_stored_volume_that_is_not_a_number_reads_as_full_volume()
    {
        PlayerPrefs.SetFloat(PrefKey.SE_VOLUME, float.NaN);
        // NaN is replaced by 0 dB, the same value used when nothing is stored.
        Assert.Equal(0f, Make().audio.seVolume);
    }

    [Fact]
    public void The_same_name_plays_once_per_three_tenths_of_game_time_and_the_window_waits_out_a_pause()
    {
        AudioManager audio = Make().audio;
        var hit = new AudioClip("hit", new float[10], 44100);
        var twin = new AudioClip("hit", new float[20], 44100); // another clip of the same name
        var coin = new AudioClip("coin", new float[10], 44100);

        audio.PlaySE(hit);
        audio.PlaySE(twin);
        audio.PlaySE(coin);
        audio.PlaySE(null);
        // The twin is blocked because the window goes by clip name, the coin has its own window,
        // and null plays nothing.
        Assert.Equal(new[] { "hit", "coin" }, backend.oneShots);

        Step(17); // 0.283 s
        audio.PlaySE(hit);
        Assert.Equal(2, backend.oneShots.Count);
        Step(); // 0.3 s: free again
        audio.PlaySE(twin);
        Assert.Equal(3, backend.oneShots.Count);

        // Paused right after a play: however many frames pass, it stays blocked until time runs.
        Time.timeScale = 0f;
        Step(100);
        audio.PlaySE(hit);
        Assert.Equal(3, backend.oneShots.Count);
        Time.timeScale = 1f;
        // None of the 100 paused frames counted, so the full 18 frames, 0.3 s, are still needed.
        Step(18);
        audio.PlaySE(hit);
        Assert.Equal(new[] { "hit", "coin", "hit", "hit" }, backend.oneShots);
    }

    [Fact]
    public void Music_operations_assign_start_and_stop_the_music_source()
    {
        AudioManager audio = Make().audio;
        var a = new AudioClip("a", new float[10], 22050);
        var b = new AudioClip("b", new float[10], 22050);
        audio.PlayBgm(a);
        Assert.Same(a, audio.bgm!.clip);
        Assert.True(audio.bgm.isPlaying);
        // Changing the clip this way also leaves the music stopped, although the first clip was
        // playing; PlayBgm without a clip then starts the assigned one.
        audio.SetBgm(b);
        Assert.Same(b, audio.bgm.clip);
        Assert.False(audio.bgm.isPlaying);
        audio.PlayBgm();
        Assert.True(audio.bgm.isPlaying);
        audio.StopBgm();
        Assert.False(audio.bgm.isPlaying);
    }
}
