using Emberhold.Engine;

namespace Emberhold;

/// <summary>Which damage numbers the field shows (a setting).</summary>
public enum DamageNumberMode { All = 0, BigHits = 1, Off = 2 }

public static class DamageNumberModes
{
    private static readonly string[] names = { "All", "BigHits", "Off" };
    private static readonly string[] labels = { "All", "Big hits", "Off" };

    public static string Name(DamageNumberMode m) => names[Index(m)];

    /// <summary>What the options panel shows.</summary>
    public static string Label(DamageNumberMode m) => labels[Index(m)];

    /// <summary>The stored word back; anything else is "all".</summary>
    public static DamageNumberMode Parse(string? s)
    {
        for (int i = 0; i < names.Length; i++)
            if (string.Equals(s, names[i], StringComparison.OrdinalIgnoreCase)) return (DamageNumberMode)i;
        return DamageNumberMode.All;
    }

    private static int Index(DamageNumberMode m) => (int)m is >= 0 and < 3 ? (int)m : 0;
}

/// <summary>
/// The damage numbers on the field, all enemies together: how many may show at once, and the setting.
/// A full field lands hundreds of hits a second; with a cap the oldest number gives way to the newest,
/// so the numbers that show are the fresh ones. Looks only: nothing here reaches a rule.
/// </summary>
public static class DamageNumbers
{
    /// <summary>Hits on one enemy within this much game time of its number's first hit add to that number.</summary>
    public const float MERGE_WINDOW = 0.4f;
    /// <summary>The most numbers shown at once.</summary>
    public const int CAP = 40;
    /// <summary>With "big hits only": a number shows once it has taken this share of the enemy's full strength.</summary>
    public const float BIG_SHARE = 0.05f;

    private static readonly WorldLocal<DamageNumberMode> modeSlot = new(static () => DamageNumberMode.All);
    private static readonly WorldLocal<List<DamagePopup>> liveSlot = new(static () => new List<DamagePopup>(CAP + 1));

    public static DamageNumberMode mode { get => modeSlot.Value; set => modeSlot.Value = value; }

    /// <summary>Numbers on the field now, oldest first.</summary>
    public static IReadOnlyList<DamagePopup> Live => liveSlot.Value;

    /// <summary>A number starts showing; at the cap the oldest one goes.</summary>
    internal static void Shown(DamagePopup p)
    {
        List<DamagePopup> live = liveSlot.Value;
        while (live.Count >= CAP) live[0].Retire();
        live.Add(p);
    }

    internal static void Gone(DamagePopup p) => liveSlot.Value.Remove(p);

    internal static void Clear() => liveSlot.Value.Clear();

    /// <summary>Whether a number of <paramref name="total"/> on an enemy of <paramref name="strength"/> shows under the setting.</summary>
    public static bool Shows(float total, float strength) => mode switch
    {
        DamageNumberMode.Off => false,
        DamageNumberMode.BigHits => (int)total >= 1 && total >= BIG_SHARE * strength,
        _ => (int)total >= 1,
    };
}

/// <summary>
/// One enemy's running damage number: hits within <see cref="DamageNumbers.MERGE_WINDOW"/> of the first
/// add up in one number that counts up; a later hit starts a new number, lifted clear of those still rising.
/// </summary>
public struct DamageTally
{
    private DamagePopup? popup;
    private int serial;
    private float startedAt;
    private float total;
    private float biggest;
    private Color tint;
    private float size;
    private bool open;
    private PopupStack stack;

    public void Reset()
    {
        popup = null;
        open = false;
        stack.Reset();
    }

    /// <summary>A hit of <paramref name="dealt"/> on <paramref name="enemy"/>, in the hit's colour and size.</summary>
    public void Hit(EnemyComponent enemy, Template? prefab, Transform? parent, float dealt, Color hitTint, float sizeFactor, float strength)
    {
        // PERF: a world nobody watches (a replay being checked) shows no numbers: nothing here reaches a rule,
        // the jitter draws from the cosmetic stream, and a number has no collider and is never waited on.
        if (!Application.looksShown || DamageNumbers.mode == DamageNumberMode.Off || prefab is null || !(dealt > 0f)) return;
        float now = Time.time;
        if (!open || now - startedAt > DamageNumbers.MERGE_WINDOW)
        {
            open = true;
            startedAt = now;
            total = 0f;
            biggest = 0f;
            size = 1f;
            popup = null;
            serial = 0;
        }
        total += dealt;
        if (dealt >= biggest)
        {
            biggest = dealt;
            tint = hitTint;
        }
        size = MathF.Max(size, sizeFactor);
        if (popup is not null)
        {
            // Taken back for another enemy (the cap, or its time ran out): this tally shows no more.
            if (popup.serial != serial || !popup.isRunning) return;
            popup.CountTo((int)total, tint, size);
            return;
        }
        if (!DamageNumbers.Shows(total, strength)) return;
        Vector3 at = enemy.transform.position;
        DamagePopup p = DamagePopup.Spawn(prefab, at, parent);
        p.Show((int)total, tint, size);
        float rise = p.duration > 0f ? p.transitionY / p.duration : 0f;
        p.Lift(stack.Next(now, p.riseStart.Y - at.Y, rise, p.duration));
        popup = p;
        serial = p.serial;
    }
}
