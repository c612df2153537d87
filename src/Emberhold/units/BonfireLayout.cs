using Emberhold.Engine;

namespace Emberhold;

/// <summary>
/// The bonfires as the units' buff check reads them: each one's place and class, in the container's
/// order, and a <see cref="version"/> that moves whenever one of them moves, comes or goes. Things to be
/// aware of:
/// - A bonfire's glow pulses below it every frame, which moves the container's own change counter too;
///   so on a change of that counter the bonfires themselves are compared (object, place, class), and
///   the version only moves when one of them really changed.
/// - One per world.
/// PERF: every ready unit checks its buff before every search; with this it redoes the distance test
/// only when it or a bonfire moved, instead of every frame.
/// </summary>
internal sealed class BonfireLayout
{
    private static readonly WorldLocal<BonfireLayout> slot = new(static () => new BonfireLayout());

    /// <summary>The current world's layout, brought up to date with <paramref name="container"/>.</summary>
    public static BonfireLayout Of(GameObject? container)
    {
        BonfireLayout layout = slot.Value;
        layout.Refresh(container);
        return layout;
    }

    private GameObject? container;
    private long confirmedAt = -1;
    private long versionValue;
    private int count;
    private Transform[] fires = new Transform[8];
    private long[] moves = new long[8];
    private FirePlace?[] places = new FirePlace?[8];
    private string?[] kinds = new string?[8];
    private Vector3[] at = new Vector3[8];

    /// <summary>Changes whenever the answer of <see cref="Buffs"/> might; never repeats an earlier value.</summary>
    public long version => versionValue;

    private void Refresh(GameObject? c)
    {
        if (!ReferenceEquals(c, container))
        {
            container = c;
            confirmedAt = -1;
            count = 0;
            versionValue++;
        }
        if (c is null) return;
        long changes = c.transform.subtreeChanges;
        if (changes == confirmedAt) return;
        confirmedAt = changes;
        if (!Same(c.transform)) Take(c.transform);
    }

    private bool Same(Transform c)
    {
        if (c.childCount != count) return false;
        for (int i = 0; i < count; i++)
        {
            Transform f = c.GetChild(i);
            if (!ReferenceEquals(f, fires[i]) || f.moves != moves[i]) return false;
            // PERF: the kept bonfire stands for the component lookup while it lives (components are not
            // swapped on a bonfire); only a child that had none is looked at again.
            FirePlace? place = places[i];
            if (place is null ? f.gameObject.GetComponent<FirePlace>() is not null : place.IsDestroyed) return false;
            if (!ReferenceEquals(place?.unitType, kinds[i])) return false;
        }
        return true;
    }

    private void Take(Transform c)
    {
        versionValue++;
        count = c.childCount;
        if (fires.Length < count)
        {
            int n = Math.Max(count, fires.Length * 2);
            fires = new Transform[n];
            moves = new long[n];
            places = new FirePlace?[n];
            kinds = new string?[n];
            at = new Vector3[n];
        }
        for (int i = 0; i < count; i++)
        {
            Transform f = c.GetChild(i);
            fires[i] = f;
            moves[i] = f.moves;
            places[i] = f.gameObject.GetComponent<FirePlace>();
            kinds[i] = places[i]?.unitType;
            at[i] = f.position;
        }
        for (int i = count; i < fires.Length && fires[i] is not null; i++)
        {
            fires[i] = null!;
            places[i] = null;
        }
    }

    /// <summary>Whether a bonfire of <paramref name="unitType"/>, or for all classes, stands within <paramref name="reach"/> of <paramref name="p"/>.</summary>
    public bool Buffs(string unitType, Vector3 p, float reach)
    {
        for (int i = 0; i < count; i++)
        {
            if (places[i] is null) continue;
            string? kind = kinds[i];
            if (kind != "all" && kind != unitType) continue;
            if (Vector3.Distance(at[i], p) < reach) return true;
        }
        return false;
    }
}
