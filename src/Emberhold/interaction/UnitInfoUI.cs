/*
 * Copies one unit's stats, badge and portrait into the widgets of a panel, or hides the panel when
 * there is no unit. UnitInfoManager calls SetUnit with each unit it selects and with null to
 * clear. Every widget field may be unset, and its step is then skipped. The values are a snapshot,
 * so SetUnit has to run again to show a changed unit.
 */
using System.Collections;
using System.Globalization;
using Emberhold.Engine;

namespace Emberhold;

/// <summary>
/// The unit info panel: level and class, attack with its class bonus and advantage, speed, targets and the
/// damage dealt, with the unit's badge and animated portrait. The texts are filled once per unit shown;
/// they do not follow later changes of the unit.
/// </summary>
public sealed class UnitInfoUI : Behaviour
{
    public Text? nameText;
    public Text? atkText;
    public Text? speedText;
    public Text? targetText;
    public Text? killCountText;
    public Button? cancel;
    public Button? left;
    public Button? right;
    public Animator? rank;
    public Animator? unitAnimator;

    public void SetUnit(UnitComponent? component)
    {
        if (component is null)
        {
            gameObject.SetActive(false);
            return;
        }
        gameObject.SetActive(true);
        // Ends coroutines started on this panel, so a Close countdown left from an earlier unit
        // can't hide the one now shown.
        StopAllCoroutines();

        UnitStat stat = component.stat;
        string tag;
        Color tagColor;
        // The match is exact and case-sensitive; any type other than these two gets the HP tag in
        // blue.
        switch (component.unitType)
        {
            case "warrior": tag = "SP"; tagColor = ColorConst.RED; break;
            case "archer": tag = "AP"; tagColor = ColorConst.GREEN; break;
            default: tag = "HP"; tagColor = ColorConst.BLUE; break;
        }
        int percent = component.isBuffed ? 225 : 150;

        // The invariant culture keeps the decimal point the same on every machine.
        CultureInfo inv = CultureInfo.InvariantCulture;
        if (nameText is not null) nameText.text = string.Format(inv, "lv.{0} {1}", stat.level, component.unitType);
        if (atkText is not null)
        {
            // The bonus counts from class level 1: level 1 reads "+0", level 3 reads "+2".
            string bonus = StringUtil.ApplyColor("+" + (component.classLevel - 1).ToString(inv), ColorConst.RED);
            string advantage = "(X" + percent.ToString(inv) + "% to " + StringUtil.ApplyColor(tag, tagColor) + ")";
            atkText.text = string.Format(inv, "atk {0} {1} {2}", stat.attackDamage.ToString(inv), bonus, advantage);
        }
        if (speedText is not null) speedText.text = string.Format(inv, "speed {0} {1}", stat.attackSpeed.ToString(inv), "");
        if (targetText is not null) targetText.text = string.Format(inv, "targets {0} {1}", stat.maxTagetNum, "");
        // The cast drops the fraction: 12.9 is shown as 12.
        if (killCountText is not null)
            killCountText.text = string.Format(inv, "damages {0} {1}", StringUtil.ApplyColor(((int)component.totalDamages).ToString(inv), ColorConst.RED), "");

        if (rank is not null && component.levelUI is { } badge)
        {
            rank.runtimeAnimatorController = badge.animator?.runtimeAnimatorController;
            if (rank.GetComponent<Image>() is { } img && badge.renderer is { } br) img.sprite = br.sprite;
        }
        // The portrait is read from the unit's first child, so the body must stay at index 0.
        if (unitAnimator is not null && component.transform.childCount > 0)
        {
            GameObject body = component.transform.GetChild(0).gameObject;
            unitAnimator.runtimeAnimatorController = body.GetComponent<Animator>()?.runtimeAnimatorController;
            if (unitAnimator.GetComponent<Image>() is { } img && body.GetComponent<SpriteRenderer>() is { } sr) img.sprite = sr.sprite;
        }
        cancel?.gameObject.SetActive(true);
    }

    /// <summary>Hides the object after 5 seconds of game time.</summary>
    public IEnumerator Close(GameObject target)
    {
        yield return new WaitForSeconds(5f);
        target.SetActive(false);
    }
}
