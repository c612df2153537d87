using Emberhold.Engine;

namespace Emberhold.Tests.Controls;

/// <summary>The options panel's volume sliders in a real run, across a restart on the same preference file.</summary>
public sealed class VolumeRestartTests : ControlsFixture
{
    private readonly string dir = Directory.CreateTempSubdirectory("emberhold-volume-").FullName;
    private string PrefsFile => Path.Combine(dir, "prefs.json");

    public override void Dispose()
    {
        base.Dispose();
        Directory.Delete(dir, recursive: true);
    }

    /// <summary>A launch: a fresh world on the preference file, booted into a run, options open.</summary>
    private (AudioManager audio, Slider music, Slider effects) Launch()
    {
        Boot(1, host: () => PlayerPrefs.store = new JsonFilePreferenceStore(PrefsFile));
        Frames(2);
        GameManager.instance!.OpenOptions();
        Frames(1);
        return (AudioManager.instance!, Find<Slider>("MusicSlider"), Find<Slider>("EffectsSlider"));
    }

    private void DragSlider(Slider slider, float normalized)
    {
        Rect r = slider.GetComponent<UIRect>()!.screenRect;
        var from = new Vector2(r.x + r.width * slider.normalizedValue, r.y + r.height * 0.5f);
        var to = new Vector2(r.x + r.width * normalized, from.Y);
        Frame(s => { s.MoveMouse(from); s.PressButton(0); });
        Frame(s => s.MoveMouse((from + to) * 0.5f));
        Frame(s => s.MoveMouse(to));
        Frame(s => s.ReleaseButton(0));
    }

    [Fact]
    public void Volumes_set_by_dragging_the_sliders_are_shown_and_heard_after_a_restart()
    {
        (AudioManager audio, Slider music, Slider effects) = Launch();
        // A first launch: nothing stored, full volume on both, and showing it stores nothing.
        Assert.Equal((40f, 40f), (music.value, effects.value));
        Assert.Equal((0f, 0f), (audio.bgmVolume, audio.seVolume));
        Assert.False(PlayerPrefs.HasKey(PrefKey.BGM_VOLUME) || PlayerPrefs.HasKey(PrefKey.SE_VOLUME));

        DragSlider(music, 0.25f);
        DragSlider(effects, 0f);
        Assert.Equal(10f, music.value, 1);
        Assert.Equal(0f, effects.value);
        float musicDb = audio.bgmVolume;
        Assert.Equal(-30f, musicDb, 1);
        Assert.Equal(AudioManager.SILENCE, audio.seVolume);
        GameManager.instance!.CloseOptions();
        Frames(1);
        Assert.True(AudioMixer.GetFloat("bgm", out float mixed) && mixed == musicDb);

        // Closing the panel wrote the file; the next launch reads it, shows it and plays at it.
        (audio, music, effects) = Launch();
        Assert.Equal((musicDb, AudioManager.SILENCE), (audio.bgmVolume, audio.seVolume));
        Assert.Equal(musicDb + 40f, music.value, 4);
        Assert.Equal(0f, effects.value);
        Assert.True(AudioMixer.GetFloat("bgm", out mixed) && mixed == musicDb);
        Assert.Equal(0f, AudioMixer.GainOf("se"));
    }
}
