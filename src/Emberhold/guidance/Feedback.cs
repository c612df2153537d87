using System.Globalization;
using Emberhold.Engine;

namespace Emberhold;

/// <summary>
/// How the game answers the player: the rules call in here when an action succeeds or is refused, and
/// this posts the notice and hands the looks (floating texts, bursts, banners, the view's shake) to the
/// scene's <see cref="FeedbackView"/>. Things to be aware of:
/// - Nothing here changes a rule or draws from the game's random stream; without a view (a bare test
///   fixture, the title's silent field) only the notices remain, and without a notice stack nothing.
/// - Texts the rules fix (the unit notices, "Not enough gold") stay with the rules; these are the rest.
/// </summary>
public static class Feedback
{
    public const string NO_FREE_TILE = "No free tile";
    public const string NOTHING_TO_PLACE = "Nothing to place: buy a unit (Q)";
    public const string EPIC_WAITS = "Place or exchange the epic unit first";
    public const string TUTORIAL_LOCK = "Not yet: follow the tutorial";
    public const string EXCHANGE_FROM_SLOT = "To exchange: place it, then drag it back to HELD";
    public const string EXCHANGE_CARRY = "To exchange: carry an epic unit and press R";
    public const string EXCHANGE_EPIC_ONLY = "Only lv.5+ units can be exchanged";
    public const string EXCHANGE_SLOT_BUSY = "To exchange: empty the held slot first";
    public const string NO_FEVER = "No fever charges left";
    public const string FEVER_BOSS = "Fever cannot skip a boss stage";
    public const string NEW_BEST = "New best stage!";

    /// <summary>Why an exchange cannot happen now; null when it can.</summary>
    public enum ExchangeRefusal { None, NoFreeTile, NothingCarried, WaitsInSlot, NotEpic, SlotBusy, NotEnoughGold }

    private static FeedbackView? View => FeedbackView.instance is { IsDestroyed: false } v ? v : null;

    private static void Post(string text) => Notice.Post(text);

    /// <summary>A refused action: the reason as a notice, a low buzz, and the reason at the place when there is one.</summary>
    public static void Refused(string reason, Vector3? at = null, bool post = true)
    {
        if (post) Post(reason);
        FeedbackView? v = View;
        if (v is null) return;
        v.PlayRefusal();
        if (at is { } p) v.Float(reason, p, FeedbackView.RefusalColor, small: true);
    }

    public static void NoFreeTile(Vector3 at) => Refused(NO_FREE_TILE, at);

    /// <summary>The exchange's refusal in words. "Not enough gold" is posted by the hand itself for a drop.</summary>
    public static string ExchangeHelp(ExchangeRefusal why) => why switch
    {
        ExchangeRefusal.NoFreeTile => NO_FREE_TILE,
        ExchangeRefusal.WaitsInSlot => EXCHANGE_FROM_SLOT,
        ExchangeRefusal.NotEpic => EXCHANGE_EPIC_ONLY,
        ExchangeRefusal.SlotBusy => EXCHANGE_SLOT_BUSY,
        ExchangeRefusal.NotEnoughGold => Notice.NOT_ENOUGH_GOLD,
        _ => EXCHANGE_CARRY,
    };

    /// <summary>"Exchanged for a lv.7 archer", the class word in its colour, and a burst over the held slot.</summary>
    public static void Exchanged(UnitComponent unit)
    {
        Post(ExchangedText(unit.stat.level, unit.unitType));
        View?.Burst(unit.transform.position, ColorConst.BuffOf(UnitTypes.FromString(unit.unitType)), 1.6f);
    }

    public static string ExchangedText(int level, string classWord)
    {
        string name = UnitTypes.TryGetClass(classWord, out UnitType cls) ? StringUtil.ApplyColor(classWord, ColorConst.OfType(cls)) : classWord;
        return string.Format(CultureInfo.InvariantCulture, "Exchanged for a lv.{0} {1}", level, name);
    }

    /// <summary>A class upgrade: a burst on every unit of the class and on its LV button.</summary>
    public static void Upgraded(UnitType type) => View?.UpgradeBursts(type);

    /// <summary>A sale: "+N" rising from the tile the unit stood on.</summary>
    public static void Sold(int gold, Vector3 tile) => View?.FloatGold(gold, tile);

    /// <summary>A unit or bonfire set down on a tile: a small ring where it landed.</summary>
    public static void Landed(Vector3 at) => View?.Burst(at, FeedbackView.LandColor, 0.9f);

    /// <summary>A stage begins: its banner ("STAGE 12", "BOSS: 180 s"), and the best-stage line when the run passes the best.</summary>
    public static void StageBegins(int stage, bool boss, float seconds) => View?.StageBanner(stage, boss, seconds);

    /// <summary>A fever charge skipped ahead: "FEVER: skipped to stage 8".</summary>
    public static void FeverSkipped(int stage) => View?.FeverBanner(stage);

    public static string FeverText(int stage) => "FEVER: skipped to stage " + stage.ToString(CultureInfo.InvariantCulture);

    public static string BossText(float seconds) => "BOSS: " + MathF.Round(seconds).ToString(CultureInfo.InvariantCulture) + " s";

    public static string StageText(int stage) => "STAGE " + stage.ToString(CultureInfo.InvariantCulture);

    /// <summary>A strike lands: a short shake of the view (unless the player turned shaking off).</summary>
    public static void Impact(float strength) => View?.Shake(strength);
}
