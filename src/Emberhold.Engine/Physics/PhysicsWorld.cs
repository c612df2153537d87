namespace Emberhold.Engine;

/// <summary>
/// Colliders on a uniform grid. Things to be aware of:
/// - Moved colliders (position, scale, radius, offset, parent) are re-filed lazily before the next query
///   or step, so a query always sees current positions.
/// - Results are sorted by creation order, which makes them equal to a linear scan's.
/// - Only usable colliders (enabled, alive, active in the hierarchy) are filed; enabling one or activating
///   its object marks it to be filed again.
/// - Large colliders are kept off the grid in a short list every query checks, and a query wider than
///   the colliders are many scans them all: neither a huge collider nor a huge query costs more than a
///   linear scan.
/// </summary>
internal sealed class PhysicsWorld
{
    public const float CellSize = 2f;
    // A collider spanning more cells than this on an axis is not filed in the grid.
    private const int MaxFiledSpan = 16;
    // Widens the cells a query visits, so float rounding at a cell edge never loses a touching collider.
    private const float Slack = 1e-3f;

    /// <summary>The slots of the colliders filed in one cell.</summary>
    private sealed class Cell
    {
        public int[] items = new int[4];
        public int count;

        public void Add(int slot)
        {
            if (count == items.Length) Array.Resize(ref items, count * 2);
            items[count++] = slot;
        }

        public void Remove(int slot)
        {
            for (int i = 0; i < count; i++)
            {
                if (items[i] != slot) continue;
                items[i] = items[--count]; // order inside a cell does not matter: results are sorted
                return;
            }
        }
    }

    /// <summary>A collider's circle as filed, and the query that last met it.</summary>
    private struct Slot
    {
        public float x, y, radius;
        public int stamp;
    }

    // PERF: every collider owns a slot for its life; cells hold slot numbers and the circles live here
    // side by side, so a move within its cells writes one slot and a query never touches a collider it
    // does not hit.
    private Slot[] slots = new Slot[256];
    private Collider2D?[] slotColliders = new Collider2D?[256];
    private int slotsUsed;
    private readonly Stack<int> freeSlots = new();

    private void TakeSlot(Collider2D c)
    {
        if (c.slot >= 0) return;
        int s;
        if (freeSlots.Count > 0)
        {
            s = freeSlots.Pop();
        }
        else
        {
            if (slotsUsed == slots.Length)
            {
                Array.Resize(ref slots, slotsUsed * 2);
                Array.Resize(ref slotColliders, slotsUsed * 2);
            }
            s = slotsUsed++;
        }
        slots[s] = default;
        slotColliders[s] = c;
        c.slot = s;
    }

    // PERF: cells near the origin (where the map is) live in a flat array; the rest in a dictionary whose
    // hash mixes both coordinates (a plain long hash folds x and y together and collides badly).
    private const int DenseHalf = 64;
    private const int DenseSize = DenseHalf * 2;
    private readonly Cell?[] dense = new Cell?[DenseSize * DenseSize];
    private readonly Dictionary<long, Cell> sparse = new(new MixedKey());

    private sealed class MixedKey : IEqualityComparer<long>
    {
        public bool Equals(long a, long b) => a == b;
        public int GetHashCode(long k) => (int)((ulong)(k * unchecked((long)0x9E3779B97F4A7C15UL)) >> 32);
    }

    private Cell? CellAt(int x, int y)
    {
        uint dx = (uint)(x + DenseHalf), dy = (uint)(y + DenseHalf);
        if (dx < DenseSize && dy < DenseSize) return dense[dy * DenseSize + dx];
        return sparse.TryGetValue(Key(x, y), out Cell? c) ? c : null;
    }

    private Cell CellOrNew(int x, int y)
    {
        uint dx = (uint)(x + DenseHalf), dy = (uint)(y + DenseHalf);
        if (dx < DenseSize && dy < DenseSize) return dense[dy * DenseSize + dx] ??= new Cell();
        long k = Key(x, y);
        if (!sparse.TryGetValue(k, out Cell? c))
        {
            c = new Cell();
            sparse[k] = c;
        }
        return c;
    }
    private readonly List<Collider2D> all = new(1024);
    private readonly List<Collider2D> oversized = new(32);
    private readonly List<Collider2D> bodies = new(512);
    private readonly List<Collider2D> dirtyList = new(512);
    private HashSet<long> contacts = new(new MixedKey());
    private HashSet<long> nextContacts = new(new MixedKey());
    private readonly List<Collider2D> stepScratch = new(64);
    internal readonly List<Collider2D> pointScratch = new(8);
    private int stamp;

    public int ColliderCount => all.Count;

    public void Add(Collider2D c)
    {
        TakeSlot(c);
        all.Add(c);
        if (c.gameObject.GetComponent<Rigidbody2D>() is not null) SetBody(c, true);
        MarkMoved(c);
    }

    /// <summary>A reused collider goes to the end, where a new one would be; its new number forgets its contacts.</summary>
    public void Renew(Collider2D c)
    {
        World.ToEnd(all, c);
        if (c.isBody) World.ToEnd(bodies, c);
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
        if (c.slot < 0) return;
        slotColliders[c.slot] = null;
        freeSlots.Push(c.slot);
        c.slot = -1;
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
            // PERF: no query returns an unusable collider (a unit's disabled reach, a hidden object's), so
            // it stays out of the grid until it may be usable again (enabling and activation mark it).
            if (!c.Usable)
            {
                Unfile(c);
                continue;
            }
            Vector2 center = c.worldCenter;
            float radius = c.worldRadius;
            // PERF: many moves set the place it already had; a filed circle that stays to the bit needs nothing.
            if ((c.inGrid || c.oversized) && SameBits(center.X, c.cachedCenter.X) && SameBits(center.Y, c.cachedCenter.Y)
                && SameBits(radius, c.cachedRadius)) continue;
            c.cachedCenter = center;
            c.cachedRadius = radius;
            ref Slot slot = ref slots[c.slot];
            slot.x = center.X;
            slot.y = center.Y;
            slot.radius = radius;
            Refile(c);
        }
        dirtyList.Clear();
    }

    private static bool SameBits(float a, float b) => BitConverter.SingleToInt32Bits(a) == BitConverter.SingleToInt32Bits(b);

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
        if (c.oversized && big) return;
        // PERF: most moves stay within the same cells; only the slot's circle changed.
        if (c.inGrid && !big && minX == c.cellMinX && maxX == c.cellMaxX && minY == c.cellMinY && maxY == c.cellMaxY) return;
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
            CellOrNew(x, y).Add(c.slot);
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
            CellAt(x, y)?.Remove(c.slot);
        c.inGrid = false;
    }

    /// <summary>Appends every usable collider overlapping the circle (touching counts), in creation order.</summary>
    public void Overlap(Vector2 point, float radius, List<Collider2D> results)
    {
        Flush();
        int n = Gather(point, radius, null);
        for (int i = 0; i < n; i++) results.Add(hits[i]);
    }

    private static bool Touches(Collider2D c, Vector2 point, float radius)
    {
        // The same arithmetic as the grid walk, so both paths agree to the last bit.
        float dx = point.X - c.cachedCenter.X, dy = point.Y - c.cachedCenter.Y, reach = radius + c.cachedRadius;
        return dx * dx + dy * dy <= reach * reach;
    }

    // Filled by Gather, sorted by creation; valid until the next query.
    private long[] hitIds = new long[64];
    private Collider2D[] hits = new Collider2D[64];
    private int hitCount;

    private void AddHit(Collider2D c)
    {
        if (hitCount == hits.Length)
        {
            Array.Resize(ref hits, hitCount * 2);
            Array.Resize(ref hitIds, hitCount * 2);
        }
        hitIds[hitCount] = c.instanceId;
        hits[hitCount++] = c;
    }

    private void SortHits()
    {
        if (hitCount > 32)
        {
            // Keys and items apart, default comparer: sorts without allocating.
            Array.Sort(hitIds, hits, 0, hitCount);
            return;
        }
        // PERF: insertion sort over the ids; short lists, often nearly in order.
        for (int i = 1; i < hitCount; i++)
        {
            long id = hitIds[i];
            Collider2D c = hits[i];
            int j = i - 1;
            while (j >= 0 && hitIds[j] > id)
            {
                hitIds[j + 1] = hitIds[j];
                hits[j + 1] = hits[j];
                j--;
            }
            hitIds[j + 1] = id;
            hits[j + 1] = c;
        }
    }

    /// <summary>Fills <see cref="hits"/> with the usable colliders touching the circle, sorted by creation.</summary>
    private int Gather(Vector2 point, float radius, Collider2D? except)
    {
        hitCount = 0;
        int minX = CellOf(point.X - radius - Slack), maxX = CellOf(point.X + radius + Slack);
        int minY = CellOf(point.Y - radius - Slack), maxY = CellOf(point.Y + radius + Slack);
        long span = ((long)maxX - minX + 1) * ((long)maxY - minY + 1);
        if (span > all.Count)
        {
            // Wider than the colliders are many: one pass over all of them is cheaper.
            for (int i = 0; i < all.Count; i++)
            {
                Collider2D c = all[i];
                if (c != except && (c.inGrid || c.oversized) && Touches(c, point, radius) && c.Usable) AddHit(c);
            }
        }
        else
        {
            int s = ++stamp;
            for (int x = minX; x <= maxX; x++)
            for (int y = minY; y <= maxY; y++)
            {
                Cell? cell = CellAt(x, y);
                if (cell is null) continue;
                int[] items = cell.items;
                Slot[] circles = slots;
                for (int i = 0; i < cell.count; i++)
                {
                    // PERF: the circle test reads the slots alone; only hits touch the collider.
                    int k = items[i];
                    ref Slot e = ref circles[k];
                    float dx = point.X - e.x, dy = point.Y - e.y, reach = radius + e.radius;
                    if (dx * dx + dy * dy > reach * reach) continue;
                    if (e.stamp == s) continue;
                    e.stamp = s;
                    Collider2D c = slotColliders[k]!;
                    if (c != except && c.Usable) AddHit(c);
                }
            }
            for (int i = 0; i < oversized.Count; i++)
            {
                Collider2D c = oversized[i];
                if (c != except && Touches(c, point, radius) && c.Usable) AddHit(c);
            }
        }
        SortHits();
        return hitCount;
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
            int found = Gather(body.cachedCenter, body.cachedRadius, body);
            // Copied out: the handlers raised below may run queries of their own.
            for (int h = 0; h < found; h++) stepScratch.Add(hits[h]);
            for (int j = 0; j < stepScratch.Count; j++)
            {
                Collider2D other = stepScratch[j];
                if (other.gameObjectRef == body.gameObjectRef) continue;
                if (!body.isTrigger && !other.isTrigger) continue;
                long a = body.instanceId, b = other.instanceId;
                long key = a < b ? (a << 32) | b : (b << 32) | a;
                if (!nextContacts.Add(key) || contacts.Contains(key)) continue;
                World.Current.RaiseTrigger(body, other);
                World.Current.RaiseTrigger(other, body);
            }
        }
        (contacts, nextContacts) = (nextContacts, contacts);
    }
}
