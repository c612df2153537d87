namespace Emberhold.Engine;

/// <summary>
/// Colliders on a uniform grid. Moved colliders are re-filed lazily before the next query or step, so a
/// query always sees current positions; results are sorted by creation order, which makes them equal to a
/// linear scan's.
/// </summary>
internal sealed class PhysicsWorld
{
    public const float CellSize = 1f;

    private readonly Dictionary<long, List<Collider2D>> cells = new();
    private readonly List<Collider2D> all = new(1024);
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
    }

    private void Flush()
    {
        for (int i = 0; i < dirtyList.Count; i++)
        {
            Collider2D c = dirtyList[i];
            c.dirty = false;
            if (c.IsDestroyed) continue;
            Unfile(c);
            c.cachedCenter = c.worldCenter;
            c.cachedRadius = c.worldRadius;
            File(c);
        }
        dirtyList.Clear();
    }

    private static int CellOf(float v) => (int)MathF.Floor(v / CellSize);

    private static long Key(int x, int y) => ((long)x << 32) ^ (uint)y;

    private void File(Collider2D c)
    {
        float r = c.cachedRadius;
        c.cellMinX = CellOf(c.cachedCenter.X - r);
        c.cellMaxX = CellOf(c.cachedCenter.X + r);
        c.cellMinY = CellOf(c.cachedCenter.Y - r);
        c.cellMaxY = CellOf(c.cachedCenter.Y + r);
        for (int x = c.cellMinX; x <= c.cellMaxX; x++)
        for (int y = c.cellMinY; y <= c.cellMaxY; y++)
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

    private void Gather(Vector2 point, float radius, Collider2D? except, List<Collider2D> results)
    {
        int s = ++stamp;
        // A query may reach colliders filed up to their own radius away: widen by the largest radius seen
        // through the cells it covers, which the per-cell filing already accounts for.
        int minX = CellOf(point.X - radius), maxX = CellOf(point.X + radius);
        int minY = CellOf(point.Y - radius), maxY = CellOf(point.Y + radius);
        for (int x = minX; x <= maxX; x++)
        for (int y = minY; y <= maxY; y++)
        {
            if (!cells.TryGetValue(Key(x, y), out List<Collider2D>? list)) continue;
            for (int i = 0; i < list.Count; i++)
            {
                Collider2D c = list[i];
                if (c.queryStamp == s) continue;
                c.queryStamp = s;
                if (c == except || !c.Usable) continue;
                float reach = radius + c.cachedRadius;
                if (Vector2.DistanceSquared(point, c.cachedCenter) <= reach * reach) results.Add(c);
            }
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
        for (int i = 0; i < n; i++)
        {
            Collider2D body = bodies[i];
            if (!body.Usable) continue;
            stepScratch.Clear();
            Flush();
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
