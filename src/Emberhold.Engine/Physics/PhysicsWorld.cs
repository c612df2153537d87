namespace Emberhold.Engine;

/// <summary>
/// Colliders on a uniform grid. Things to be aware of:
/// - Moved colliders (position, scale, radius, offset, parent) are re-filed lazily before the next query
///   or step, so a query always sees current positions.
/// - Results are sorted by creation order, which makes them equal to a linear scan's.
/// - Large colliders are kept off the grid in a short list every query checks, and a query wider than
///   the colliders are many scans them all: neither a huge collider nor a huge query costs more than a
///   linear scan.
/// </summary>
internal sealed class PhysicsWorld
{
    public const float CellSize = 1f;
    // A collider spanning more cells than this on an axis is not filed in the grid.
    private const int MaxFiledSpan = 8;
    // Widens the cells a query visits, so float rounding at a cell edge never loses a touching collider.
    private const float Slack = 1e-3f;

    private readonly Dictionary<long, List<Collider2D>> cells = new();
    private readonly List<Collider2D> all = new(1024);
    private readonly List<Collider2D> oversized = new(32);
    private readonly List<Collider2D> bodies = new(512);
    private readonly List<Collider2D> dirtyList = new(512);
    private HashSet<long> contacts = new();
    private HashSet<long> nextContacts = new();
    private readonly List<Collider2D> stepScratch = new(64);
    internal readonly List<Collider2D> pointScratch = new(8);
    private int stamp;

    public int ColliderCount => all.Count;

    public void Add(Collider2D c)
    {
        all.Add(c);
        if (c.gameObject.GetComponent<Rigidbody2D>() is not null) SetBody(c, true);
        MarkMoved(c);
    }

    public void SetBody(Collider2D c, bool body)
    {
        if (c.isBody == body) return;
        c.isBody = body;
        if (body) bodies.Add(c);
        else bodies.Remove(c);
    }

    public void Remove(Collider2D c)
    {
        Unfile(c);
        c.dirty = false;
    }

    public void MarkMoved(Collider2D c)
    {
        if (c.dirty || c.IsDestroyed || !c.awoken) return;
        c.dirty = true;
        dirtyList.Add(c);
    }

    public void Compact()
    {
        all.RemoveAll(static c => c.IsDestroyed);
        bodies.RemoveAll(static c => c.IsDestroyed);
        dirtyList.RemoveAll(static c => c.IsDestroyed);
        oversized.RemoveAll(static c => c.IsDestroyed);
    }

    private void Flush()
    {
        for (int i = 0; i < dirtyList.Count; i++)
        {
            Collider2D c = dirtyList[i];
            c.dirty = false;
            if (c.IsDestroyed) continue;
            c.cachedCenter = c.worldCenter;
            c.cachedRadius = c.worldRadius;
            Refile(c);
        }
        dirtyList.Clear();
    }

    private static int CellOf(float v)
    {
        float f = MathF.Floor(v / CellSize);
        // Far-off or broken (NaN) positions share the outermost cells instead of overflowing.
        if (!(f > -1e9f)) return -1_000_000_000;
        if (f > 1e9f) return 1_000_000_000;
        return (int)f;
    }

    private static long Key(int x, int y) => ((long)x << 32) ^ (uint)y;

    private void Refile(Collider2D c)
    {
        float r = c.cachedRadius;
        int minX = CellOf(c.cachedCenter.X - r), maxX = CellOf(c.cachedCenter.X + r);
        int minY = CellOf(c.cachedCenter.Y - r), maxY = CellOf(c.cachedCenter.Y + r);
        bool big = (long)maxX - minX >= MaxFiledSpan || (long)maxY - minY >= MaxFiledSpan;
        // PERF: most moves stay within the same cells; then there is nothing to do.
        if (c.inGrid && !big && minX == c.cellMinX && maxX == c.cellMaxX && minY == c.cellMinY && maxY == c.cellMaxY) return;
        if (c.oversized && big) return;
        Unfile(c);
        if (big)
        {
            c.oversized = true;
            oversized.Add(c);
            return;
        }
        c.cellMinX = minX;
        c.cellMaxX = maxX;
        c.cellMinY = minY;
        c.cellMaxY = maxY;
        for (int x = minX; x <= maxX; x++)
        for (int y = minY; y <= maxY; y++)
        {
            long k = Key(x, y);
            if (!cells.TryGetValue(k, out List<Collider2D>? list))
            {
                list = new List<Collider2D>(4);
                cells[k] = list;
            }
            list.Add(c);
        }
        c.inGrid = true;
    }

    private void Unfile(Collider2D c)
    {
        if (c.oversized)
        {
            oversized.Remove(c);
            c.oversized = false;
        }
        if (!c.inGrid) return;
        for (int x = c.cellMinX; x <= c.cellMaxX; x++)
        for (int y = c.cellMinY; y <= c.cellMaxY; y++)
            if (cells.TryGetValue(Key(x, y), out List<Collider2D>? list)) list.Remove(c);
        c.inGrid = false;
    }

    /// <summary>Appends every usable collider overlapping the circle (touching counts), in creation order.</summary>
    public void Overlap(Vector2 point, float radius, List<Collider2D> results)
    {
        Flush();
        int start = results.Count;
        Gather(point, radius, null, results);
        SortByCreation(results, start);
    }

    private static bool Touches(Collider2D c, Vector2 point, float radius)
    {
        float reach = radius + c.cachedRadius;
        return Vector2.DistanceSquared(point, c.cachedCenter) <= reach * reach;
    }

    private void Gather(Vector2 point, float radius, Collider2D? except, List<Collider2D> results)
    {
        int minX = CellOf(point.X - radius - Slack), maxX = CellOf(point.X + radius + Slack);
        int minY = CellOf(point.Y - radius - Slack), maxY = CellOf(point.Y + radius + Slack);
        long span = ((long)maxX - minX + 1) * ((long)maxY - minY + 1);
        if (span > all.Count)
        {
            // Wider than the colliders are many: one pass over all of them is cheaper.
            for (int i = 0; i < all.Count; i++)
            {
                Collider2D c = all[i];
                if (c != except && c.Usable && (c.inGrid || c.oversized) && Touches(c, point, radius)) results.Add(c);
            }
            return;
        }
        int s = ++stamp;
        for (int x = minX; x <= maxX; x++)
        for (int y = minY; y <= maxY; y++)
        {
            if (!cells.TryGetValue(Key(x, y), out List<Collider2D>? list)) continue;
            for (int i = 0; i < list.Count; i++)
            {
                Collider2D c = list[i];
                if (c.queryStamp == s) continue;
                c.queryStamp = s;
                if (c != except && c.Usable && Touches(c, point, radius)) results.Add(c);
            }
        }
        for (int i = 0; i < oversized.Count; i++)
        {
            Collider2D c = oversized[i];
            if (c != except && c.Usable && Touches(c, point, radius)) results.Add(c);
        }
    }

    private static void SortByCreation(List<Collider2D> list, int start)
    {
        // PERF: insertion sort; the lists are short and usually nearly sorted already.
        for (int i = start + 1; i < list.Count; i++)
        {
            Collider2D v = list[i];
            int j = i - 1;
            while (j >= start && list[j].instanceId > v.instanceId)
            {
                list[j + 1] = list[j];
                j--;
            }
            list[j + 1] = v;
        }
    }

    /// <summary>One physics step: trigger-enter for every body/area pair that touches now and did not before.</summary>
    public void Step()
    {
        Flush();
        nextContacts.Clear();
        int n = bodies.Count;
        for (int i = 0; i < n && i < bodies.Count; i++)
        {
            Collider2D body = bodies[i];
            if (!body.Usable || !body.isBody) continue;
            stepScratch.Clear();
            Flush(); // handlers of the previous body may have moved things
            Gather(body.cachedCenter, body.cachedRadius, body, stepScratch);
            SortByCreation(stepScratch, 0);
            for (int j = 0; j < stepScratch.Count; j++)
            {
                Collider2D other = stepScratch[j];
                if (other.gameObjectRef == body.gameObjectRef) continue;
                if (!body.isTrigger && !other.isTrigger) continue;
                long a = body.instanceId, b = other.instanceId;
                long key = a < b ? (a << 32) | b : (b << 32) | a;
                if (!nextContacts.Add(key) || contacts.Contains(key)) continue;
                World.RaiseTrigger(body, other);
                World.RaiseTrigger(other, body);
            }
        }
        (contacts, nextContacts) = (nextContacts, contacts);
    }
}
