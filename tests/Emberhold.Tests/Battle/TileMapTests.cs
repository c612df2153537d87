/*
 * Tests the hexagonal tile map's layers, growth and lookups, and the outline shown under the
 * pointer. The map tests load a map, call InitTileMap and step one frame before asking anything,
 * since tiles removed during a frame stay findable until it ends. Lookups are judged against
 * ScanOverlap and ScanAdjacent, the plain linear scans, so the scans define the right answer,
 * including its order. AssertLayersNested checks the shape of the whole map after building and
 * after growth.
 */
using Emberhold.Engine;

namespace Emberhold.Tests.Battle;

public class TileMapTests : BattleTest
{
    /// <summary>
    /// A missing layer gives -1, which no real count can equal, so the assertion fails with a
    /// number instead of a null exception.
    /// </summary>
    private static int Count(Transform? t) => t?.childCount ?? -1;

    /// <summary>
    /// The counts are hexagon rings around the centre: 1 + 6 = 7 player tiles, then 6 × 2 = 12 path
    /// tiles, then 6 × 3 = 18 boundary tiles.
    /// </summary>
    [Fact]
    public void Initial_map_has_the_described_layers_portal_and_limits()
    {
        (TileManager tm, _) = LoadMap();
        tm.InitTileMap();
        Step();

        Assert.Equal(7, Count(tm.playerTileManager));
        Assert.Equal(12, Count(tm.enemyTileManager));
        Assert.Equal(18, Count(tm.boundaryTileManager));
        GameObject centre = tm.GetOverlapPlayerTile(Vector3.Zero)!;
        Assert.True(centre.GetComponent<PlayerTileComponent>()!.isOccupied);
        Assert.Equal(UnitTypes.ALL, tm.fireplaceManager!.GetChild(0).gameObject.GetComponent<FirePlace>()!.unitType);
        Assert.Equal(P(2, 0), tm.portalTile!.transform.position);
        Assert.True(tm.portalTile.transform.Find("Portal")!.gameObject.activeSelf);
        Assert.Equal((-3f, 3f, -3f, 3f), (tm.xLowerLimit, tm.xUpperLimit, tm.yLowerLimit, tm.yUpperLimit));
        AssertLayersNested(tm);
        // Fog covers the ±12 rectangle and lies under nothing else.
        for (int i = 0; i < tm.fogTileManager!.childCount; i++)
        {
            Vector3 p = tm.fogTileManager.GetChild(i).position;
            Assert.InRange(p.X, -12f, 12f);
            Assert.InRange(p.Y, -12f, 12f);
        }
        // A lattice point takes up about 0.866 square units, so the 24 × 24 rectangle holds
        // roughly 665; less the 37 inner tiles, some 628 remain for fog.
        Assert.InRange(Count(tm.fogTileManager), 550, 700);
    }

    /// <summary>
    /// Stages 2 to 40 make 39 expansions of one player tile each, which is where 7 + 39 comes from.
    /// The portal must stay the same object, not merely an equal tile at the same place.
    /// </summary>
    [Fact]
    public void Expansion_grows_only_at_negative_x_and_never_over_the_portal()
    {
        (TileManager tm, _) = LoadMap();
        tm.InitTileMap();
        Step();
        GameObject portal = tm.portalTile!;
        for (int stage = 2; stage <= 40; stage++)
        {
            int before = tm.playerTileManager!.childCount;
            tm.ExpandTileMap();
            Step();
            Assert.Equal(before + 1, tm.playerTileManager.childCount);
            // A new tile is appended as the last child, so the count taken before growing is its
            // index.
            Vector3 p = tm.playerTileManager.GetChild(before).position;
            Assert.True(p.X < 0f, $"stage {stage} grew at x = {p.X}");
            Assert.Same(portal, tm.portalTile);
            Assert.False(portal.IsDestroyed);
        }
        Assert.Equal(7 + 39, Count(tm.playerTileManager));
        Assert.Equal(P(2, 0), tm.portalTile!.transform.position);
        Assert.True(tm.xLowerLimit < -3f);
        // The right limit stays at its initial 3 because growth happens only on the negative side.
        Assert.Equal(3f, tm.xUpperLimit);
        AssertLayersNested(tm);
    }

    /// <summary>
    /// Layer numbers for the scans are 0 player, 1 enemy, 2 boundary and 3 fog; adjacency is
    /// compared for the first two only.
    /// </summary>
    [Fact]
    public void Queries_equal_a_linear_scan_on_and_off_the_lattice_and_within_a_build_frame()
    {
        (TileManager tm, _) = LoadMap();
        tm.InitTileMap();
        Step();
        for (int i = 0; i < 12; i++)
        {
            tm.ExpandTileMap();
            Step();
        }
        // A second expansion in one frame: removed tiles must still be found until the frame ends.
        tm.ExpandTileMap();
        tm.ExpandTileMap();
        // The fixed seed repeats the same probes on each run, so a failure can be reproduced.
        var rng = new Random(7);
        var index = new List<GameObject>();
        var scan = new List<GameObject>();
        for (int n = 0; n < 3000; n++)
        {
            // Half the probes on lattice points (what the builders ask), half anywhere.
            Vector3 pos = n % 2 == 0
                ? HexGrid.PointOf(rng.Next(-14, 14), rng.Next(-14, 14))
                : P((float)(rng.NextDouble() * 30 - 15), (float)(rng.NextDouble() * 30 - 15));
            // Where the scan finds nothing it gives null, and Same then demands null from the
            // lookup too, so false hits fail as well as misses.
            Assert.Same(tm.ScanOverlap(0, pos), tm.GetOverlapPlayerTile(pos));
            Assert.Same(tm.ScanOverlap(1, pos), tm.GetOverlapEnemyTile(pos));
            Assert.Same(tm.ScanOverlap(2, pos), tm.GetOverlapBoundaryTile(pos));
            Assert.Same(tm.ScanOverlap(3, pos), tm.GetOverlapFogTile(pos));
            for (int layer = 0; layer < 2; layer++)
            {
                tm.ScanAdjacent(layer, pos, scan);
                if (layer == 0) tm.GetAdjacentPlayerTiles(pos, index); else tm.GetAdjacentEnemyTiles(pos, index);
                // Compares element by element, so the neighbours must also come in the scan's
                // order.
                Assert.Equal(scan, index);
            }
        }
        Step();
    }

    /// <summary>
    /// Asks the same points before growth, within the growing frame and after it in the next round.
    /// A neighbour list remembered from an earlier question and not renewed would differ from the
    /// fresh scan.
    /// </summary>
    [Fact]
    public void Neighbours_asked_again_after_the_map_grows_equal_a_fresh_scan()
    {
        (TileManager tm, _) = LoadMap();
        tm.InitTileMap();
        Step();
        var points = new List<Vector3>();
        for (int a = -10; a <= 4; a++)
        for (int b = -8; b <= 8; b++)
            points.Add(HexGrid.PointOf(a, b));
        var index = new List<GameObject>();
        var scan = new List<GameObject>();
        // Covers 15 × 17 = 255 lattice points in both layers, and names the moment, point and
        // layer when the lists differ.
        void Probe(string when)
        {
            foreach (Vector3 pos in points)
            for (int layer = 0; layer < 2; layer++)
            {
                tm.ScanAdjacent(layer, pos, scan);
                if (layer == 0) tm.GetAdjacentPlayerTiles(pos, index); else tm.GetAdjacentEnemyTiles(pos, index);
                Assert.True(scan.SequenceEqual(index), $"{when} at {pos}, layer {layer}");
            }
        }
        for (int round = 0; round < 6; round++)
        {
            Probe($"round {round}");
            tm.ExpandTileMap(); // path tiles give way to player tiles: removed at the end of the frame
            Probe($"round {round}, within the growing frame");
            Step();
        }
    }

    /// <summary>
    /// The tile at (5.3, 7.1) lies closest to lattice point (5, 6.928), but the first probe, (5.5,
    /// 7.3), lies closest to (5.5, 7.794). Looking only at the probe's own lattice point would
    /// therefore miss it. The second probe is 0.7 away and must list the tile as a neighbour.
    /// </summary>
    [Fact]
    public void Tile_placed_off_the_lattice_is_still_found_like_a_scan()
    {
        (TileManager tm, _) = LoadMap();
        tm.InitTileMap();
        Step();
        GameObject odd = tm.CreateEnemyTile(P(5.3f, 7.1f))!;
        Assert.NotNull(odd);
        Assert.Same(odd, tm.GetOverlapEnemyTile(P(5.5f, 7.3f)));
        Assert.Contains(odd, tm.GetAdjacentEnemyTiles(P(4.6f, 7.1f)));
    }

    [Fact]
    public void Adjacency_excludes_the_tile_itself_and_nearest_prefers_the_earlier_tile()
    {
        (TileManager tm, _) = LoadMap();
        tm.InitTileMap();
        Step();
        GameObject portal = tm.portalTile!;
        List<GameObject> around = tm.GetAdjacentEnemyTiles(portal.transform.position);
        Assert.DoesNotContain(portal, around);
        // Only two of the portal's six neighbours are path tiles: (1, 0) belongs to the player,
        // and the three further right are boundary. The order of the list is checked too.
        Assert.Equal(new[] { P(1.5f, 0.866f), P(1.5f, -0.866f) }, around.Select(t => Round(t.transform.position)));
        // (1, 0) and (0.5, 0.866) are both 0.5 from (0.75, 0.433): the earlier-created wins.
        GameObject? nearest = tm.GetNearestPlayerTile(P(0.75f, 0.4330127f), false);
        Assert.Equal(P(1, 0), Round(nearest!.transform.position));
        // The centre holds the bonfire: asking for a free tile skips it.
        Assert.NotSame(tm.GetOverlapPlayerTile(Vector3.Zero), tm.GetNearestPlayerTile(Vector3.Zero, true));
    }

    /// <summary>
    /// Marks every tile occupied by hand, so the reward finds no free place and has to expand the
    /// map first.
    /// </summary>
    [Fact]
    public void Fire_reward_on_a_full_map_grows_it_by_one_tile_and_stands_there()
    {
        (TileManager tm, _) = LoadMap();
        tm.InitTileMap();
        Step();
        for (int i = 0; i < tm.playerTileManager!.childCount; i++)
            tm.playerTileManager.GetChild(i).gameObject.GetComponent<PlayerTileComponent>()!.isOccupied = true;
        Assert.True(tm.IsAllOccupied());

        tm.RewardFireTile(1);
        Step();

        Assert.Equal(8, tm.playerTileManager.childCount);
        GameObject added = tm.playerTileManager.GetChild(7).gameObject;
        Assert.True(added.GetComponent<PlayerTileComponent>()!.isOccupied);
        // Child 0 is the centre's own fireplace, so the rewarded one is child 1.
        FirePlace fire = tm.fireplaceManager!.GetChild(1).gameObject.GetComponent<FirePlace>()!;
        Assert.Equal(UnitTypes.ARCHER, fire.unitType);
        Assert.Equal(added.transform.position, fire.transform.position);
        // The new fireplace occupies the tile that was added for it, so the map is full again.
        Assert.True(tm.IsAllOccupied());
    }

    /// <summary>
    /// Four decimals hide float noise in lattice positions: 0.8660254 becomes 0.866, which then
    /// equals the literals in the tests.
    /// </summary>
    private static Vector3 Round(Vector3 p) => new(MathF.Round(p.X, 4), MathF.Round(p.Y, 4), 0f);

    /// <summary>At most one tile per lattice point; player next to player/enemy, enemy next to no fog.</summary>
    private static void AssertLayersNested(TileManager tm)
    {
        // One dictionary for all four layers, so TryAdd also fails when tiles of different layers
        // share a lattice point.
        var kind = new Dictionary<(int, int), char>();
        void Add(Transform c, char k)
        {
            for (int i = 0; i < c.childCount; i++)
            {
                var key = HexGrid.Nearest(c.GetChild(i).position);
                Assert.True(kind.TryAdd(key, k), $"two tiles at {key}");
            }
        }
        Add(tm.playerTileManager!, 'p');
        Add(tm.enemyTileManager!, 'e');
        Add(tm.boundaryTileManager!, 'b');
        Add(tm.fogTileManager!, 'f');
        foreach (((int a, int b) key, char k) in kind)
        {
            // The six steps from a lattice point to its neighbours, in lattice coordinates.
            foreach ((int da, int db) in new[] { (1, 0), (0, 1), (-1, 1), (-1, 0), (0, -1), (1, -1) })
            {
                // A point without a tile leaves n at the default char, which matches none of the
                // allowed kinds, so a hole beside a player or path tile fails too. Boundary and
                // fog tiles are not checked for neighbours.
                kind.TryGetValue((key.a + da, key.b + db), out char n);
                if (k == 'p') Assert.True(n is 'p' or 'e', $"player tile {key} next to '{n}'");
                if (k == 'e') Assert.True(n is 'p' or 'e' or 'b', $"enemy tile {key} next to '{n}'");
            }
        }
    }
}

/// <summary>
/// Moves the mouse to a tile's projected position and steps a frame, after which the tile's
/// "border" child tells the hover state: active under the pointer, white on a free tile, red on a
/// taken one.
/// </summary>
public class TileHoverTests : BattleTest
{
    [Fact]
    public void Pointer_over_a_player_tile_shows_its_outline_red_when_taken()
    {
        EventSystem.Install();
        LoadMain();
        Step(2);
        TileManager tm = TileManager.instance!;
        // With false the search accepts taken tiles and so returns the occupied centre; with true,
        // on the next line, it considers free ones only.
        GameObject centre = tm.GetNearestPlayerTile(Vector3.Zero, false)!;
        GameObject free = tm.GetNearestPlayerTile(new Vector3(1, 0, 0), true)!;
        GameObject freeBorder = free.transform.Find("border")!.gameObject;
        Assert.False(freeBorder.activeSelf);

        input.State.MoveMouse(Camera.main!.WorldToScreenPoint(free.transform.position));
        Step();
        Assert.True(freeBorder.activeSelf);
        Assert.Equal(Color.white, freeBorder.GetComponent<SpriteRenderer>()!.color);

        input.State.BeginFrame();
        input.State.MoveMouse(Camera.main!.WorldToScreenPoint(centre.transform.position));
        Step();
        GameObject takenBorder = centre.transform.Find("border")!.gameObject;
        // Leaving a tile must switch its outline off in the same step that lights the new one.
        Assert.False(freeBorder.activeSelf);
        Assert.True(takenBorder.activeSelf);
        Assert.Equal(new Color(1, 0, 0, 1), takenBorder.GetComponent<SpriteRenderer>()!.color);
    }
}
