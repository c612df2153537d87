using Emberhold.Engine;

namespace Emberhold;

/// <summary>Where the automatic view looks when the whole map cannot be shown legibly.</summary>
public static class FightFinder
{
    /// <summary>
    /// Where the fight is: the portal and the densest crowd of enemies when both fit in the band at the
    /// legible zoom, else the crowd alone (the portal alone on an empty field).
    /// </summary>
    public static Vector2 Focus(TileManager tm, float ppu, Rect band)
    {
        Vector2 portal = tm.portalTile is { IsDestroyed: false } p ? new Vector2(p.transform.position.X, p.transform.position.Y) : Vector2.Zero;
        if (EnemyManager.instance is not { IsDestroyed: false } em || !Densest(em, out Vector2 crowd)) return portal;
        float spanX = MathF.Abs(crowd.X - portal.X) + 2f * CameraFit.MARGIN_SIDE;
        float spanY = MathF.Abs(crowd.Y - portal.Y) + CameraFit.MARGIN_ABOVE + CameraFit.MARGIN_BELOW;
        if (spanX * ppu <= band.width && spanY * ppu <= band.height) return (portal + crowd) * 0.5f;
        return crowd;
    }

    private const float CROWD_RADIUS = 3f;

    // The places of the shown enemies (monsters, then bosses), read once per search: a world place is
    // worked out up the parents, too dear to ask n² times. One per thread, as worlds run side by side.
    [ThreadStatic] private static Vector2[]? places;

    // The centre of the enemies around the one with the most neighbours. PERF: O(n²) over a few hundred
    // enemies, a few times a second, with no allocation once the scratch has grown.
    private static bool Densest(EnemyManager em, out Vector2 crowd)
    {
        int n = Gather(em);
        Vector2[] at = places!;
        int best = 0;
        Vector2 bestAt = Vector2.Zero;
        for (int i = 0; i < n; i++)
        {
            Vector2 p = at[i];
            Vector2 sum = Vector2.Zero;
            int count = 0;
            for (int j = 0; j < n; j++)
            {
                Vector2 q = at[j];
                float dx = q.X - p.X, dy = q.Y - p.Y;
                if (dx * dx + dy * dy > CROWD_RADIUS * CROWD_RADIUS) continue;
                sum += q;
                count++;
            }
            if (count > best)
            {
                best = count;
                bestAt = sum / count;
            }
        }
        crowd = bestAt;
        return best > 0;
    }

    private static int Gather(EnemyManager em)
    {
        places ??= new Vector2[256];
        int n = 0;
        for (int a = 0; a < 2; a++)
        {
            Transform? list = a == 0 ? em.monsterManager : em.bossManager;
            if (list is null) continue;
            for (int i = 0; i < list.childCount; i++)
            {
                Transform t = list.GetChild(i);
                if (!t.gameObject.activeInHierarchy) continue;
                if (n == places.Length) Array.Resize(ref places, n * 2);
                Vector3 q = t.position;
                places[n++] = new Vector2(q.X, q.Y);
            }
        }
        return n;
    }
}
