using Emberhold.Engine;

namespace Emberhold;

/// <summary>
/// The player's display and pause settings, kept in the preference store next to the volumes and
/// flushed at once, so a crash right after a change still keeps it.
/// </summary>
public static class Settings
{
    public const string UI_SCALE = "UI_SCALE";
    public const string FULLSCREEN = "FULLSCREEN";
    public const string PAUSE_ON_FOCUS_LOSS = "PAUSE_ON_FOCUS_LOSS";
    public const string SCREEN_SHAKE = "SCREEN_SHAKE";
    public const string DAMAGE_NUMBERS = "DAMAGE_NUMBERS";

    public const int MinUiScale = 75;
    public const int MaxUiScale = 200;
    public const int UiScaleStep = 25;

    /// <summary>The interface size in percent; 100 when nothing (or nonsense) is stored.</summary>
    public static int uiScale
    {
        get
        {
            if (!PlayerPrefs.HasKey(UI_SCALE)) return 100;
            float v = PlayerPrefs.GetFloat(UI_SCALE, 100f);
            return float.IsFinite(v) ? Math.Clamp((int)MathF.Round(v), MinUiScale, MaxUiScale) : 100;
        }
    }

    public static void SetUiScale(int percent)
    {
        percent = Math.Clamp(percent, MinUiScale, MaxUiScale);
        PlayerPrefs.SetFloat(UI_SCALE, percent);
        PlayerPrefs.Save();
        Canvas.uiScale = percent / 100f;
    }

    /// <summary>One step up or down, within the bounds.</summary>
    public static void StepUiScale(int direction) => SetUiScale(uiScale + Math.Sign(direction) * UiScaleStep);

    public static bool fullScreen => PlayerPrefs.GetString(FULLSCREEN, "False") == "True";

    public static void SetFullScreen(bool on)
    {
        PlayerPrefs.SetString(FULLSCREEN, on ? "True" : "False");
        PlayerPrefs.Save();
        Screen.RequestFullScreen(on);
    }

    /// <summary>On unless the player switched it off.</summary>
    public static bool pauseOnFocusLoss => PlayerPrefs.GetString(PAUSE_ON_FOCUS_LOSS, "True") != "False";

    public static void SetPauseOnFocusLoss(bool on)
    {
        PlayerPrefs.SetString(PAUSE_ON_FOCUS_LOSS, on ? "True" : "False");
        PlayerPrefs.Save();
    }

    /// <summary>On unless the player switched it off: a strike's impact shakes the view a little.</summary>
    public static bool screenShake => PlayerPrefs.GetString(SCREEN_SHAKE, "True") != "False";

    public static void SetScreenShake(bool on)
    {
        PlayerPrefs.SetString(SCREEN_SHAKE, on ? "True" : "False");
        PlayerPrefs.Save();
    }

    /// <summary>Which damage numbers the field shows; all when nothing (or nonsense) is stored.</summary>
    public static DamageNumberMode damageNumbers => DamageNumberModes.Parse(PlayerPrefs.GetString(DAMAGE_NUMBERS, ""));

    public static void SetDamageNumbers(DamageNumberMode mode)
    {
        PlayerPrefs.SetString(DAMAGE_NUMBERS, DamageNumberModes.Name(mode));
        PlayerPrefs.Save();
        DamageNumbers.mode = mode;
    }

    /// <summary>All, big hits only, off, and round again.</summary>
    public static void StepDamageNumbers() => SetDamageNumbers((DamageNumberMode)(((int)damageNumbers + 1) % 3));

    /// <summary>At boot: the stored scale takes effect, and a stored fullscreen is asked of the window.</summary>
    public static void ApplyStored()
    {
        Canvas.uiScale = uiScale / 100f;
        DamageNumbers.mode = damageNumbers;
        if (fullScreen) Screen.RequestFullScreen(true);
    }
}
