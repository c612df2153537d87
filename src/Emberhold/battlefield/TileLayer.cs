using Emberhold.Engine;

namespace Emberhold;

/// <summary>
/// The tiles of one layer, filed by lattice point so position queries touch a few buckets instead of the
/// whole layer. Things to be aware of:
/// - A removed tile stays filed (and is found) until the engine really destroys it at the end of the
///   frame; buckets drop destroyed tiles lazily.
/// - Results equal a linear scan over the container in creation order: ties go to the lowest instance id.
///   A tile placed off the lattice switches the layer to plain scans, so exactness never depends on it.
/// - Tiles are filed at the centre they were made at; the map never moves a tile once placed.
/// </summary>
internal sealed class TileLayer
{
    // Further than this from its lattice point and a tile is "off the lattice".
    private const float OnLattice = 1e-3f;

    public Transform? container;
    // Tiles never move once placed, so each bucket keeps the centre it was filed at.
    private readonly Dictionary<long, List<(GameObject tile, Vector3 at)>> buckets = new(1024);
    private bool allOnLattice = true;

    public void Add(GameObject tile)
    {
        Vector3 p = tile.transform.position;
        (int a, int b) = HexGrid.Nearest(p);
        if (HexGrid.Distance(p, HexGrid.PointOf(a, b)) > OnLattice) allOnLattice = false;
        long k = HexGrid.Key(a, b);
        if (!buckets.TryGetValue(k, out List<(GameObject, Vector3)>? list))
        {
            list = new List<(GameObject, Vector3)>(2);
            buckets[k] = list;
        }
        list.Add((tile, p));
    }

    public void Clear()
    {
        buckets.Clear();
        allOnLattice = true;
    }

    /// <summary>The first tile (creation order) whose centre lies closer than 0.5 to pos.</summary>
    public GameObject? FirstWithin(Vector3 pos)
    {
        if (!allOnLattice) return ScanFirstWithin(pos);
        (int a, int b) = HexGrid.Nearest(pos);
        GameObject? best = Within(HexGrid.Key(a, b), pos, null);
        // Off a lattice point, a tile of a neighbouring point may be the closer one.
        if (HexGrid.Distance(pos, HexGrid.PointOf(a, b)) > OnLattice)
            foreach ((int da, int db) in HexGrid.ring1) best = Within(HexGrid.Key(a + da, b + db), pos, best);
        return best;
    }

    private GameObject? Within(long key, Vector3 pos, GameObject? best)
    {
        if (!buckets.TryGetValue(key, out List<(GameObject tile, Vector3 at)>? list)) return best;
        for (int i = list.Count - 1; i >= 0; i--)
        {
            (GameObject t, Vector3 at) = list[i];
            if (t.IsDestroyed)
            {
                list.RemoveAt(i);
                continue;
            }
            if (HexGrid.Distance(pos, at) < 0.5f && (best is null || t.instanceId < best.instanceId)) best = t;
        }
        return best;
    }

    /// <summary>Appends the tiles whose centre distance d satisfies 0.1 &lt; d &lt; 1.1, in creation order.</summary>
    public void Adjacent(Vector3 pos, List<GameObject> results)
    {
        results.Clear();
        if (!allOnLattice)
        {
            ScanAdjacent(pos, results);
            return;
        }
        (int a, int b) = HexGrid.Nearest(pos);
        if (HexGrid.Distance(pos, HexGrid.PointOf(a, b)) <= OnLattice)
            foreach ((int da, int db) in HexGrid.ring1) AdjacentIn(HexGrid.Key(a + da, b + db), pos, results);
        else
            foreach ((int da, int db) in HexGrid.within2) AdjacentIn(HexGrid.Key(a + da, b + db), pos, results);
        SortByCreation(results);
    }

    private void AdjacentIn(long key, Vector3 pos, List<GameObject> results)
    {
        if (!buckets.TryGetValue(key, out List<(GameObject tile, Vector3 at)>? list)) return;
        for (int i = list.Count - 1; i >= 0; i--)
        {
            (GameObject t, Vector3 at) = list[i];
            if (t.IsDestroyed)
            {
                list.RemoveAt(i);
                continue;
            }
            if (IsAdjacent(pos, at)) results.Add(t);
        }
    }

    internal static bool IsAdjacent(Vector3 pos, Vector3 tile)
    {
        double d = HexGrid.Distance(pos, tile);
        return d > 0.1 && d < 1.1;
    }

    private static void SortByCreation(List<GameObject> list)
    {
        // PERF: insertion sort; at most a handful of tiles.
        for (int i = 1; i < list.Count; i++)
        {
            GameObject v = list[i];
            int j = i - 1;
            while (j >= 0 && list[j].instanceId > v.instanceId)
            {
                list[j + 1] = list[j];
                j--;
            }
            list[j + 1] = v;
        }
    }

    // ---- linear scans: the reference the index must agree with ----------------------------------

    internal GameObject? ScanFirstWithin(Vector3 pos)
    {
        if (container is null) return null;
        for (int i = 0; i < container.childCount; i++)
        {
            GameObject t = container.GetChild(i).gameObject;
            if (HexGrid.Distance(pos, t.transform.position) < 0.5f) return t;
        }
        return null;
    }

    internal void ScanAdjacent(Vector3 pos, List<GameObject> results)
    {
        if (container is null) return;
        for (int i = 0; i < container.childCount; i++)
        {
            GameObject t = container.GetChild(i).gameObject;
            if (IsAdjacent(pos, t.transform.position)) results.Add(t);
        }
    }
}
