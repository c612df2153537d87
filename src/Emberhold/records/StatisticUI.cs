using System.Collections;
using System.Globalization;
using Emberhold.Engine;

namespace Emberhold;

/// <summary>
/// The damage chart: one bar per class, strongest first, each with its damage and damage per second in the
/// class colour, and an optional total line. Refreshes every half second of game time, so it stands still
/// while the game is paused.
/// </summary>
public sealed class StatisticUI : Behaviour
{
    public Slider[] sliders = Array.Empty<Slider>();
    public Text[] texts = Array.Empty<Text>();
    public Text? totalDamageText;
    public Image[] fills = Array.Empty<Image>();
    /// <summary>Optional: each bar's class icon and name, set to the class the bar shows after the sort.</summary>
    public Image?[] icons = Array.Empty<Image?>();
    public Text?[] names = Array.Empty<Text?>();
    /// <summary>The icon of each class, by class.</summary>
    public Sprite?[] classIcons = new Sprite?[3];

    public static readonly string[] ClassNames = { "Warrior", "Archer", "Magician" };

    private readonly DamageData[] sorted = new DamageData[3];
    private static readonly WaitForSeconds refresh = new(0.5f);

    protected override void Start() => StartCoroutine(ShowStatistics());

    public IEnumerator ShowStatistics()
    {
        while (true)
        {
            yield return refresh;
            SetData(StatisticsManager.damages);
        }
    }

    public void SetData(Dictionary<UnitType, float> damages)
    {
        float w = damages.GetValueOrDefault(UnitType.WARRIOR);
        float a = damages.GetValueOrDefault(UnitType.ARCHER);
        float m = damages.GetValueOrDefault(UnitType.MAGICIAN);
        float t = Time.timeSinceLevelLoad;
        if (totalDamageText is not null)
        {
            float total = w + a + m;
            totalDamageText.text = "damages " + shortenDamage(total, "0.0") + "<size=18>(" + shortenDamage(PerSecond(total, t), "0.00") + "/s" + ")</size>";
        }
        sorted[0] = new DamageData(UnitType.WARRIOR, w);
        sorted[1] = new DamageData(UnitType.ARCHER, a);
        sorted[2] = new DamageData(UnitType.MAGICIAN, m);
        Sort(sorted);
        float top = sorted[0].damage;
        for (int i = 0; i < sliders.Length && i < sorted.Length; i++)
        {
            DamageData d = sorted[i];
            sliders[i].maxValue = top;
            sliders[i].value = d.damage;
            if (i < texts.Length) texts[i].text = shortenDamage(d.damage, "0.0") + "<size=18>(" + shortenDamage(PerSecond(d.damage, t), "0.00") + "/s" + ")</size>";
            if (i < fills.Length)
            {
                fills[i].color = GetColorFromUnitType(d.type);
                fills[i].fillAmount = sliders[i].normalizedValue;
            }
            int cls = d.type is >= UnitType.WARRIOR and <= UnitType.MAGICIAN ? (int)d.type : 0;
            if (i < icons.Length && icons[i] is { } icon) icon.sprite = classIcons[cls];
            if (i < names.Length && names[i] is { } name) name.text = ClassNames[cls];
        }
    }

    // Right after a scene load no time has passed; show no rate rather than infinity.
    private static float PerSecond(float damage, float seconds) => seconds > 0f ? damage / seconds : 0f;

    /// <summary>Strongest first; damages less than 1 apart compare equal. Stable, so equals keep class order.</summary>
    public static void Sort(DamageData[] list)
    {
        for (int i = 1; i < list.Length; i++)
        {
            DamageData x = list[i];
            int j = i - 1;
            while (j >= 0 && Compare(list[j], x) > 0)
            {
                list[j + 1] = list[j];
                j--;
            }
            list[j + 1] = x;
        }
    }

    /// <summary>b − a with the fraction dropped, saturating at the integer limits.</summary>
    public static int Compare(DamageData a, DamageData b)
    {
        float diff = b.damage - a.damage;
        if (float.IsNaN(diff)) return 0;
        if (diff >= int.MaxValue) return int.MaxValue;
        if (diff <= int.MinValue) return int.MinValue;
        return (int)diff;
    }

    /// <summary>The short text of a damage figure: the format, with K, M or B past each thousand.</summary>
    public static string shortenDamage(float damage, string format)
    {
        CultureInfo inv = CultureInfo.InvariantCulture;
        if (damage < 1000f) return damage.ToString(format, inv);
        if (damage < 1_000_000f) return (damage / 1000f).ToString(format + "K", inv);
        if (damage < 1_000_000_000f) return (damage / 1_000_000f).ToString(format + "M", inv);
        return (damage / 1_000_000_000f).ToString(format + "B", inv);
    }

    public static Color GetColorFromUnitType(UnitType type) => type switch
    {
        UnitType.ARCHER => ColorConst.GREEN,
        UnitType.MAGICIAN => ColorConst.BLUE,
        _ => ColorConst.RED,
    };
}
