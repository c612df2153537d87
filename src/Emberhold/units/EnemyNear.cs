using Emberhold.Engine;

namespace Emberhold;

/// <summary>
/// The living enemies bucketed by unit cell, rebuilt once a frame (and again when the enemy containers
/// "MonsterManager" / "BossManager" gain or lose a child). Before its circle query a unit asks whether
/// the query could add anything: it tests the enemies of the nearby cells at their current positions
/// with the query's own overlap rule, and only when one of them is not a target yet does the real query
/// run (in its own order). Things to be aware of:
/// - It only ever says "no" when the query would add no enemy, provided every enemy lives under the two
///   containers (the enemy manager spawns them there); an "Enemy" kept anywhere else is not seen by it.
///   Any other doubt says "yes".
/// - A margin covers enemies that move after the buckets were made, within the frame.
/// - Without an enemy manager in the scene it always says "yes" (the query runs as usual).
/// PERF: a ready unit with nothing new in reach searches every frame; this keeps that search to a few
/// array reads instead of a grid query over the tiles around it. No allocation after warm-up.
/// </summary>
public static class EnemyNear
{
    private const float MARGIN = 1f;

    // One grid per world: the buckets describe that world's enemies.
    private static readonly WorldLocal<Grid> grid = new(static () => new Grid());

    /// <summary>
    /// Whether a circle query at <paramref name="p"/> with radius <paramref name="r"/> could find an
    /// enemy that is not in <paramref name="targets"/> yet.
    /// </summary>
    public static bool MayAdd(Vector2 p, float r, List<GameObject> targets) => grid.Value.MayAdd(p, r, targets);

    private sealed class Grid
    {
        private EnemyManager? builtFor;
        private int builtFrame = -1;
        private int builtCount = -1;
        private bool usable;
        private int minX, minY, width, height;
        private int[] cellStart = new int[257];
        private Collider2D[] sorted = new Collider2D[256];
        private int[] cellOf = new int[256];
        private readonly List<Collider2D> gathered = new(256);
        private float maxRadius;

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
            for (int k = 0; k < 2; k++)
            {
                Transform c = k == 0 ? em.monsterManager! : em.bossManager!;
                for (int i = 0; i < c.childCount; i++)
                {
                    if (c.GetChild(i).gameObject.GetComponent<Collider2D>() is not { } col) continue;
                    Vector2 p = col.worldCenter;
                    x0 = MathF.Min(x0, p.X);
                    y0 = MathF.Min(y0, p.Y);
                    x1 = MathF.Max(x1, p.X);
                    y1 = MathF.Max(y1, p.Y);
                    maxRadius = MathF.Max(maxRadius, col.worldRadius);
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
                cellOf = new int[sorted.Length];
            }
            Array.Clear(cellStart, 0, cells + 1);
            for (int i = 0; i < n; i++)
            {
                Vector2 p = gathered[i].worldCenter;
                int cell = (Cell(p.Y) - minY) * width + Cell(p.X) - minX;
                cellOf[i] = cell;
                cellStart[cell + 1]++;
            }
            for (int c = 0; c < cells; c++) cellStart[c + 1] += cellStart[c];
            // Counting sort into cell order; cellStart[c] then walks from the cell's start to the next's.
            for (int i = 0; i < n; i++) sorted[cellStart[cellOf[i]]++] = gathered[i];
            for (int c = cells; c > 0; c--) cellStart[c] = cellStart[c - 1];
            cellStart[0] = 0;
        }

        public bool MayAdd(Vector2 p, float r, List<GameObject> targets)
        {
            if (EnemyManager.instance is not { IsDestroyed: false, monsterManager: not null, bossManager: not null } em) return true;
            if (builtFrame != Time.frameCount || builtCount != Count(em) || !ReferenceEquals(builtFor, em)) Build(em);
            if (!usable) return true;
            if (width == 0) return false;
            float reach = r + maxRadius + MARGIN;
            int cx0 = Math.Max(Cell(p.X - reach) - minX, 0), cx1 = Math.Min(Cell(p.X + reach) - minX, width - 1);
            int cy0 = Math.Max(Cell(p.Y - reach) - minY, 0), cy1 = Math.Min(Cell(p.Y + reach) - minY, height - 1);
            for (int y = cy0; y <= cy1; y++)
            {
                int row = y * width;
                for (int x = cx0; x <= cx1; x++)
                {
                    int end = cellStart[row + x + 1];
                    for (int i = cellStart[row + x]; i < end; i++)
                    {
                        Collider2D col = sorted[i];
                        if (col.IsDestroyed) continue;
                        float touch = r + col.worldRadius;
                        if (Vector2.DistanceSquared(p, col.worldCenter) > touch * touch) continue;
                        if (!targets.Contains(col.gameObject)) return true;
                    }
                }
            }
            return false;
        }
    }
}
