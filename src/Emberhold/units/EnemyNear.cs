using Emberhold.Engine;

namespace Emberhold;

/// <summary>
/// The living enemies bucketed by unit cell, rebuilt once a frame (and again when the enemy containers
/// "MonsterManager" / "BossManager" gain or lose a child). A unit's search asks it instead of a circle
/// query: it tests the enemies of the nearby cells at their current positions with the query's own
/// overlap rule and usability, and hands them over in the query's order (creation). Things to be aware of:
/// - Its answer equals the query's enemies provided every enemy lives under the two containers (the enemy
///   manager spawns them there and puts the dead away elsewhere, switched off); an "Enemy" kept anywhere
///   else is not seen by it.
/// - A margin covers enemies that move after the buckets were made, within the frame.
/// - Without an enemy manager in the scene, or with enemies scattered too far for a grid, it declines and
///   the caller runs the real query.
/// PERF: a ready unit with nothing in reach searches every frame; this keeps that search to a few
/// array reads instead of a query over every collider (tiles mostly) around it. No allocation after warm-up.
/// </summary>
public static class EnemyNear
{
    private const float MARGIN = 1f;

    // One grid per world: the buckets describe that world's enemies.
    private static readonly WorldLocal<Grid> grid = new(static () => new Grid());

    /// <summary>
    /// Adds to <paramref name="targets"/> (and their creation numbers to <paramref name="ids"/>), until it
    /// holds <paramref name="max"/>, the enemies a circle query at <paramref name="p"/> with radius
    /// <paramref name="r"/> would find that are not in it yet, in the query's order. False when it cannot
    /// answer (nothing was added): run the query.
    /// </summary>
    public static bool TopUp(Vector2 p, float r, List<GameObject> targets, List<long> ids, int max)
        => grid.Value.TopUp(p, r, targets, ids, max);

    private sealed class Grid
    {
        private EnemyManager? builtFor;
        private int builtFrame = -1;
        private int builtCount = -1;
        private bool usable;
        private int minX, minY, width, height;
        private int[] cellStart = new int[257];
        private Collider2D[] sorted = new Collider2D[256];
        private Vector2[] sortedAt = new Vector2[256];
        private int[] cellOf = new int[256];
        private readonly List<Collider2D> gathered = new(256);
        private Vector2[] gatheredAt = new Vector2[256];
        private float maxRadius;
        // Enemies found by one search, before they are put in creation order.
        private Collider2D[] found = new Collider2D[16];
        private long[] foundIds = new long[16];

        private static int Cell(float v) => (int)MathF.Floor(v);

        private static int Count(EnemyManager em) => em.monsterManager!.childCount + em.bossManager!.childCount;

        private void Build(EnemyManager em)
        {
            builtFor = em;
            builtFrame = Time.frameCount;
            builtCount = Count(em);
            usable = true;
            gathered.Clear();
            maxRadius = 0f;
            float x0 = float.MaxValue, y0 = float.MaxValue, x1 = float.MinValue, y1 = float.MinValue;
            int seen = 0;
            for (int k = 0; k < 2; k++)
            {
                Transform c = k == 0 ? em.monsterManager! : em.bossManager!;
                for (int i = 0; i < c.childCount; i++)
                {
                    Transform t = c.GetChild(i);
                    if (ColliderOf(t, seen++) is not { } col) continue;
                    // The collider's own worldCenter, read through the transform in hand.
                    Vector3 q = t.position;
                    Vector2 o = col.offset;
                    Vector2 p = new(q.X + o.X, q.Y + o.Y);
                    x0 = MathF.Min(x0, p.X);
                    y0 = MathF.Min(y0, p.Y);
                    x1 = MathF.Max(x1, p.X);
                    y1 = MathF.Max(y1, p.Y);
                    // Its worldRadius, read through the same transform.
                    Vector3 s = t.lossyScale;
                    maxRadius = MathF.Max(maxRadius, col.radius * MathF.Max(MathF.Abs(s.X), MathF.Abs(s.Y)));
                    if (gatheredAt.Length <= gathered.Count) Array.Resize(ref gatheredAt, gatheredAt.Length * 2);
                    gatheredAt[gathered.Count] = p;
                    gathered.Add(col);
                }
            }
            int n = gathered.Count;
            if (n == 0)
            {
                width = height = 0;
                return;
            }
            minX = Cell(x0);
            minY = Cell(y0);
            width = Cell(x1) - minX + 1;
            height = Cell(y1) - minY + 1;
            int cells = width * height;
            if ((long)width * height > 1 << 20)
            {
                usable = false; // scattered far apart: not worth a grid
                return;
            }
            if (cellStart.Length < cells + 1) cellStart = new int[Math.Max(cells + 1, cellStart.Length * 2)];
            if (sorted.Length < n)
            {
                sorted = new Collider2D[Math.Max(n, sorted.Length * 2)];
                sortedAt = new Vector2[sorted.Length];
                cellOf = new int[sorted.Length];
            }
            Array.Clear(cellStart, 0, cells + 1);
            for (int i = 0; i < n; i++)
            {
                Vector2 p = gatheredAt[i];
                int cell = (Cell(p.Y) - minY) * width + Cell(p.X) - minX;
                cellOf[i] = cell;
                cellStart[cell + 1]++;
            }
            for (int c = 0; c < cells; c++) cellStart[c + 1] += cellStart[c];
            // Counting sort into cell order; cellStart[c] then walks from the cell's start to the next's.
            for (int i = 0; i < n; i++)
            {
                int at = cellStart[cellOf[i]]++;
                sorted[at] = gathered[i];
                sortedAt[at] = gatheredAt[i];
            }
            for (int c = cells; c > 0; c--) cellStart[c] = cellStart[c - 1];
            cellStart[0] = 0;
        }

        // The enemies' colliders by their place among the containers' children at the last build.
        private Transform?[] childSeen = new Transform?[256];
        private Collider2D?[] childCollider = new Collider2D?[256];

        // What GetComponent<Collider2D>() answers. PERF: the answer of the last build stands while the
        // same enemy holds that place and its collider lives (a later collider would come after it).
        private Collider2D? ColliderOf(Transform t, int at)
        {
            if (at >= childSeen.Length)
            {
                Array.Resize(ref childSeen, Math.Max(at + 1, childSeen.Length * 2));
                Array.Resize(ref childCollider, childSeen.Length);
            }
            if (ReferenceEquals(childSeen[at], t) && childCollider[at] is { IsDestroyed: false } kept) return kept;
            childSeen[at] = t;
            return childCollider[at] = t.gameObject.GetComponent<Collider2D>();
        }

        public bool TopUp(Vector2 p, float r, List<GameObject> targets, List<long> ids, int max)
        {
            if (EnemyManager.instance is not { IsDestroyed: false, monsterManager: not null, bossManager: not null } em) return false;
            if (builtFrame != Time.frameCount || builtCount != Count(em) || !ReferenceEquals(builtFor, em)) Build(em);
            if (!usable) return false;
            if (width == 0) return true;
            float reach = r + maxRadius + MARGIN;
            float reach2 = reach * reach;
            int cx0 = Math.Max(Cell(p.X - reach) - minX, 0), cx1 = Math.Min(Cell(p.X + reach) - minX, width - 1);
            int cy0 = Math.Max(Cell(p.Y - reach) - minY, 0), cy1 = Math.Min(Cell(p.Y + reach) - minY, height - 1);
            if (cx0 > cx1 || cy0 > cy1) return true; // wholly beside every enemy
            int n = 0;
            for (int y = cy0; y <= cy1; y++)
            {
                int row = y * width;
                int end = cellStart[row + cx1 + 1];
                // PERF: the cells of a row lie side by side in the sorted array: one run per row.
                for (int i = cellStart[row + cx0]; i < end; i++)
                {
                    // Where it stood at the build, give or take the margin: most are ruled out here unread.
                    Vector2 b = sortedAt[i];
                    float bx = p.X - b.X, by = p.Y - b.Y;
                    if (bx * bx + by * by > reach2) continue;
                    Collider2D col = sorted[i];
                    if (!Touches(col, p, r, targets)) continue;
                    if (n == found.Length)
                    {
                        Array.Resize(ref found, n * 2);
                        Array.Resize(ref foundIds, n * 2);
                    }
                    found[n] = col;
                    foundIds[n++] = col.instanceId;
                }
            }
            if (n == 0) return true;
            // The query's order: creation. PERF: insertion sort, one or two found most times.
            for (int i = 1; i < n; i++)
            {
                long id = foundIds[i];
                Collider2D c = found[i];
                int j = i - 1;
                for (; j >= 0 && foundIds[j] > id; j--)
                {
                    foundIds[j + 1] = foundIds[j];
                    found[j + 1] = found[j];
                }
                foundIds[j + 1] = id;
                found[j + 1] = c;
            }
            for (int i = 0; i < n && targets.Count < max; i++)
            {
                GameObject g = found[i].gameObject;
                targets.Add(g);
                ids.Add(g.instanceId);
            }
            Array.Clear(found, 0, n);
            return true;
        }

        // What the circle query and the search's filter would both let through: a usable collider of an
        // enemy touching the circle (the query's arithmetic, to the bit), not a target yet.
        private static bool Touches(Collider2D col, Vector2 p, float r, List<GameObject> targets)
        {
            if (col.IsDestroyed || !col.enabled) return false;
            GameObject g = col.gameObject;
            if (g.IsDestroyed || !g.activeInHierarchy || !g.CompareTag("Enemy")) return false;
            Vector2 c = col.worldCenter;
            float dx = p.X - c.X, dy = p.Y - c.Y, touch = r + col.worldRadius;
            if (dx * dx + dy * dy > touch * touch) return false;
            for (int k = 0; k < targets.Count; k++)
                if (ReferenceEquals(targets[k], g)) return false;
            return true;
        }
    }
}
