using System.Globalization;
using Emberhold.Engine;

namespace Emberhold;

/// <summary>
/// One leaderboard line: rank, name, stage and damage of a record. A name from outside is drawn with its
/// control characters replaced, so it can never break the line; the damage shows only where it is known.
/// </summary>
public sealed class LeaderBoardItemUI : Behaviour
{
    public Text? rank;
    public Text? userName;
    public Text? stage;
    public Text? damages;
    public Image? icon;
    /// <summary>Watch: shown on rows whose replay the backend keeps; its label shows the download's progress.</summary>
    public Button? watch;
    public Text? watchLabel;
    /// <summary>The line's own panel, tinted when the line is the player's.</summary>
    public Image? background;
    public Color normalColor = Hud.PanelFill;
    public Color highlightColor = Color.FromBytes(92, 52, 22, 235);

    /// <summary>The record shown, or null before any.</summary>
    public Record? shown { get; private set; }

    public void UpdateData(Record record)
    {
        shown = record;
        if (rank is not null) rank.text = record.rank.ToString(CultureInfo.InvariantCulture);
        if (userName is not null) userName.text = ShortName(record.displayName ?? record.userName ?? "");
        if (stage is not null) stage.text = "Stage " + record.stage.ToString(CultureInfo.InvariantCulture);
        if (damages is not null) damages.text = DamageText(record);
        watch?.gameObject.SetActive(record.replayId is not null);
    }

    public void OnClickWatch()
    {
        if (shown?.replayId is { } id) RowReplay.Fetch(id, this);
    }

    /// <summary>The damage figure, or nothing when the row's backend does not know it.</summary>
    public static string DamageText(Record record) =>
        record.damageKnown ? shortenDamage(record.totalDamages, "0.0") + " Damages" : "";

    /// <summary>17 characters or more become the first 15 and "..."; never a control character.</summary>
    public static string ShortName(string name)
    {
        string shown = DisplayNames.Printable(name);
        if (shown.Length < 17) return shown;
        // Never half a letter that takes two units.
        int cut = char.IsHighSurrogate(shown[14]) ? 14 : 15;
        return shown[..cut] + "...";
    }

    public void SetHighlighted(bool on)
    {
        if (background is not null) background.color = on ? highlightColor : normalColor;
    }

    /// <summary>Like the chart's short form, except that below 1000 it is a whole number.</summary>
    public static string shortenDamage(float damage, string format) =>
        damage < 1000f ? damage.ToString("0", CultureInfo.InvariantCulture) : StatisticUI.shortenDamage(damage, format);
}
