using Emberhold.Engine;

namespace Emberhold;

/// <summary>
/// Builds and grows the hexagonal map: player tiles inside, the enemy path around them, a boundary band
/// and fog beyond. Things to be aware of:
/// - A removed tile stays in its container, and is found by every query, until the end of the frame; the
///   builders rely on that (a tile removed earlier in a build still blocks its position).
/// - Queries look tiles up by lattice point (see <see cref="TileLayer"/>), so their cost does not grow
///   with the fog; the results are those of a scan in creation order.
/// - The map only grows at negative x; the portal is never built over.
/// </summary>
public sealed class TileManager : Behaviour
{
    private static readonly WorldLocal<TileManager?> instanceSlot = new(static () => null);
    public static TileManager? instance { get => instanceSlot.Value; set => instanceSlot.Value = value; }

    public GameObject? portalTile;
    public float xUpperLimit = 3f;
    public float xLowerLimit = -3f;
    public float yUpperLimit = 3f;
    public float yLowerLimit = -3f;

    public Template? playerTilePrefab;
    public Template? enemyTilePrefab;
    public Template? boundaryTilePrefab;
    public Template? fogTilePrefab;
    public Template? warriorFirePrefab;
    public Template? archerFirePrefab;
    public Template? magicianFirePrefab;
    public Template? firePlacePrefab;

    public Transform? playerTileManager;
    public Transform? enemyTileManager;
    public Transform? boundaryTileManager;
    public Transform? fogTileManager;
    public Transform? fireplaceManager;

    private readonly TileLayer playerLayer = new();
    private readonly TileLayer enemyLayer = new();
    private readonly TileLayer boundaryLayer = new();
    private readonly TileLayer fogLayer = new();

    // PERF: reused by the flood fill and the expansion; no allocation once warm.
    private readonly List<(Vector3 pos, int next)> fillStack = new(256);
    private readonly List<GameObject> scratch = new(64);

    protected override void Awake()
    {
        instance = this;
        FindContainers();
    }

    protected override void Start()
    {
        instance = this;
        FindContainers();
    }

    protected override void OnDestroy()
    {
        if (instance == this) instance = null;
    }

    protected override void Update()
    {
        if (portalTile is null) SetPortalTile();
    }

    private void FindContainers()
    {
        playerTileManager ??= Child("PlayerTileManager");
        enemyTileManager ??= Child("EnemyTileManager");
        boundaryTileManager ??= Child("BoundaryTileManager");
        fogTileManager ??= Child("FogTileManager");
        fireplaceManager ??= Child("FirePlaceManager");
        playerLayer.container = playerTileManager;
        enemyLayer.container = enemyTileManager;
        boundaryLayer.container = boundaryTileManager;
        fogLayer.container = fogTileManager;
    }

    private Transform? Child(string name) => transform.Find(name) ?? GameObject.Find(name)?.transform;

    // ---- queries ----------------------------------------------------------------------------------

    public GameObject? GetOverlapPlayerTile(Vector3 pos) => playerLayer.FirstWithin(pos);
    public GameObject? GetOverlapEnemyTile(Vector3 pos) => enemyLayer.FirstWithin(pos);
    public GameObject? GetOverlapBoundaryTile(Vector3 pos) => boundaryLayer.FirstWithin(pos);
    public GameObject? GetOverlapFogTile(Vector3 pos) => fogLayer.FirstWithin(pos);

    /// <summary>Enemy tiles at a centre distance strictly between 0.1 and 1.1, in creation order.</summary>
    public List<GameObject> GetAdjacentEnemyTiles(Vector3 pos)
    {
        var list = new List<GameObject>(6);
        enemyLayer.Adjacent(pos, list);
        return list;
    }

    /// <summary>Player tiles at a centre distance strictly between 0.1 and 1.1, in creation order.</summary>
    public List<GameObject> GetAdjacentPlayerTiles(Vector3 pos)
    {
        var list = new List<GameObject>(6);
        playerLayer.Adjacent(pos, list);
        return list;
    }

    /// <summary>As <see cref="GetAdjacentEnemyTiles(Vector3)"/>, into a list of the caller's (cleared first).</summary>
    public void GetAdjacentEnemyTiles(Vector3 pos, List<GameObject> results) => enemyAdjacent.Get(enemyLayer, pos, results);

    public void GetAdjacentPlayerTiles(Vector3 pos, List<GameObject> results) => playerAdjacent.Get(playerLayer, pos, results);

    private readonly AdjacentMemo enemyAdjacent = new(), playerAdjacent = new();

    /// <summary>
    /// The neighbours of the points enemies ask about (the path tiles they enter), kept per point while the
    /// layer's container has not changed: a tile that comes, goes or moves changes its counter, and the
    /// answer is worked out afresh. PERF: every path decision asks twice; no allocation once each point
    /// has been asked about.
    /// </summary>
    private sealed class AdjacentMemo
    {
        private const int MaxPoints = 4096;

        private sealed class Answer
        {
            public long changes;
            public readonly List<GameObject> tiles = new(6);
        }

        private readonly Dictionary<(int, int, int), Answer> byPoint = new();

        public void Get(TileLayer layer, Vector3 pos, List<GameObject> results)
        {
            if (layer.container is not { } c)
            {
                layer.Adjacent(pos, results);
                return;
            }
            long changes = c.subtreeChanges;
            var key = (BitConverter.SingleToInt32Bits(pos.X), BitConverter.SingleToInt32Bits(pos.Y), BitConverter.SingleToInt32Bits(pos.Z));
            if (!byPoint.TryGetValue(key, out Answer? a))
            {
                if (byPoint.Count >= MaxPoints) byPoint.Clear(); // asked about far too many points: start over
                a = new Answer { changes = changes - 1 };
                byPoint[key] = a;
            }
            if (a.changes != changes)
            {
                layer.Adjacent(pos, a.tiles);
                a.changes = changes;
            }
            results.Clear();
            results.AddRange(a.tiles);
        }
    }

    /// <summary>The nearest player tile; the earlier-created one wins a tie.</summary>
    public GameObject? GetNearestPlayerTile(Vector3 pos, bool onlyUnoccupied)
    {
        if (playerTileManager is null) return null;
        GameObject? best = null;
        float bestDistance = 999f;
        for (int i = 0; i < playerTileManager.childCount; i++)
        {
            GameObject t = playerTileManager.GetChild(i).gameObject;
            float d = HexGrid.Distance(pos, t.transform.position);
            if (d >= bestDistance) continue;
            if (onlyUnoccupied && t.GetComponent<PlayerTileComponent>() is { isOccupied: true }) continue;
            best = t;
            bestDistance = d;
        }
        return best;
    }

    /// <summary>True when every player tile is occupied, and when there is none.</summary>
    public bool IsAllOccupied()
    {
        if (playerTileManager is null) return true;
        for (int i = 0; i < playerTileManager.childCount; i++)
            if (playerTileManager.GetChild(i).gameObject.GetComponent<PlayerTileComponent>() is { isOccupied: false }) return false;
        return true;
    }

    // ---- builders ---------------------------------------------------------------------------------

    public GameObject? CreatePlayerTile(Vector3 pos)
    {
        GameObject? player = GetOverlapPlayerTile(pos);
        GameObject? enemy = GetOverlapEnemyTile(pos);
        if (HexGrid.Distance(pos, Vector3.Zero) > 0f && enemy is not null && enemy == portalTile) return null;
        if (enemy is not null) Destroy(enemy);
        if (player is not null) return null;
        GameObject? tile = Make(playerTilePrefab, pos, playerTileManager, playerLayer);
        if (tile is null) return null;
        TileLooks.VaryGrass(tile);
        for (int i = 0; i < 6; i++) CreateEnemyTile(pos + HexGrid.neighbourOffsets[i]);
        return tile;
    }

    public GameObject? CreateEnemyTile(Vector3 pos)
    {
        GameObject? player = GetOverlapPlayerTile(pos);
        GameObject? enemy = GetOverlapEnemyTile(pos);
        GameObject? boundary = GetOverlapBoundaryTile(pos);
        if (boundary is not null) Destroy(boundary);
        if (player is not null || enemy is not null) return null;
        GameObject? tile = Make(enemyTilePrefab, pos, enemyTileManager, enemyLayer);
        if (tile is null) return null;
        for (int i = 0; i < 6; i++) CreateBoundaryTile(pos + HexGrid.neighbourOffsets[i]);
        return tile;
    }

    public GameObject? CreateBoundaryTile(Vector3 pos)
    {
        GameObject? enemy = GetOverlapEnemyTile(pos);
        GameObject? boundary = GetOverlapBoundaryTile(pos);
        GameObject? fog = GetOverlapFogTile(pos);
        if (fog is not null) Destroy(fog);
        if (enemy is not null || boundary is not null) return null;
        GameObject? tile = Make(boundaryTilePrefab, pos, boundaryTileManager, boundaryLayer);
        if (tile is null) return null;
        for (int i = 0; i < 6; i++) CreateFogTile(pos + HexGrid.neighbourOffsets[i]);
        return tile;
    }

    /// <summary>
    /// Depth-first flood fill of fog from pos, bounded by four times the limits. Runs on an explicit stack
    /// in exactly the order a recursive fill would, so a large map cannot overflow the call stack.
    /// </summary>
    public GameObject? CreateFogTile(Vector3 pos)
    {
        GameObject? first = TryFog(pos);
        if (first is null) return null;
        fillStack.Clear();
        fillStack.Add((pos, 0));
        while (fillStack.Count > 0)
        {
            int top = fillStack.Count - 1;
            (Vector3 p, int next) = fillStack[top];
            if (next == 6)
            {
                fillStack.RemoveAt(top);
                continue;
            }
            fillStack[top] = (p, next + 1);
            Vector3 n = p + HexGrid.neighbourOffsets[next];
            if (TryFog(n) is not null) fillStack.Add((n, 0));
        }
        return first;
    }

    private GameObject? TryFog(Vector3 pos)
    {
        GameObject? boundary = GetOverlapBoundaryTile(pos);
        GameObject? fog = GetOverlapFogTile(pos);
        if (pos.X > 4f * xUpperLimit || pos.X < 4f * xLowerLimit || pos.Y > 4f * yUpperLimit || pos.Y < 4f * yLowerLimit) return null;
        if (boundary is not null || fog is not null) return null;
        GameObject? tile = Make(fogTilePrefab, pos, fogTileManager, fogLayer);
        if (tile is not null) TileLooks.ShadeFog(tile);
        return tile;
    }

    private static GameObject? Make(Template? prefab, Vector3 pos, Transform? container, TileLayer layer)
    {
        if (prefab is null || container is null) return null;
        GameObject tile = Instantiate(prefab, pos, 0f, container);
        tile.transform.localScale = Vector3.One;
        layer.Add(tile);
        return tile;
    }

    // ---- map operations ---------------------------------------------------------------------------

    /// <summary>Stage 1: the centre with its bonfire and the six tiles around it, then the portal and limits.</summary>
    public void InitTileMap()
    {
        FindContainers();
        // PERF: the whole map is born in one batch rather than tile by tile.
        World.BeginBuild();
        try
        {
            BuildInitialMap();
        }
        finally
        {
            World.EndBuild();
        }
    }

    private void BuildInitialMap()
    {
        GameObject? centre = CreatePlayerTile(Vector3.Zero);
        if (centre is not null)
        {
            if (centre.GetComponent<PlayerTileComponent>() is { } c) c.isOccupied = true;
            if (firePlacePrefab is not null) Instantiate(firePlacePrefab, centre.transform.position, 0f, fireplaceManager);
        }
        for (int i = 0; i < 6; i++) CreatePlayerTile(HexGrid.neighbourOffsets[i]);
        SetPortalTile();
        SetCameraLimit();
    }

    /// <summary>Turns one enemy tile west of the centre into a player tile.</summary>
    public void ExpandTileMap()
    {
        if (enemyTileManager is null) return;
        scratch.Clear();
        for (int i = 0; i < enemyTileManager.childCount; i++)
        {
            GameObject t = enemyTileManager.GetChild(i).gameObject;
            if (t.transform.position.X < 0f) scratch.Add(t);
        }
        int n = scratch.Count;
        if (n == 0) return;
        int r = GameRandom.Range(0, n - 1);
        Vector3 pos = scratch[r].transform.position;
        scratch.Clear();
        World.BeginBuild();
        try
        {
            CreatePlayerTile(pos);
        }
        finally
        {
            World.EndBuild();
        }
        SetCameraLimit();
    }

    /// <summary>The enemy tile farthest from the origin; the first created wins a tie.</summary>
    public void SetPortalTile()
    {
        if (enemyTileManager is null) return;
        GameObject? best = null;
        float bestDistance = 0f;
        for (int i = 0; i < enemyTileManager.childCount; i++)
        {
            GameObject t = enemyTileManager.GetChild(i).gameObject;
            float d = HexGrid.Distance(t.transform.position, Vector3.Zero);
            if (d > bestDistance)
            {
                best = t;
                bestDistance = d;
            }
        }
        if (best is null) return;
        portalTile = best;
        best.transform.Find("Portal")?.gameObject.SetActive(true);
    }

    /// <summary>Widens the limits to every enemy tile; they never shrink.</summary>
    public void SetCameraLimit()
    {
        if (enemyTileManager is null) return;
        for (int i = 0; i < enemyTileManager.childCount; i++)
        {
            Vector3 p = enemyTileManager.GetChild(i).position;
            if (p.X < xLowerLimit) xLowerLimit = p.X;
            if (p.X > xUpperLimit) xUpperLimit = p.X;
            if (p.Y < yLowerLimit) yLowerLimit = p.Y;
            if (p.Y > yUpperLimit) yUpperLimit = p.Y;
        }
    }

    /// <summary>A class bonfire (0 warrior, 1 archer, 2 magician) on the free player tile nearest the centre.</summary>
    public void RewardFireTile(int type)
    {
        GameObject? tile = GetNearestPlayerTile(Vector3.Zero, true);
        if (tile is null)
        {
            ExpandTileMap();
            tile = GetNearestPlayerTile(Vector3.Zero, true);
        }
        if (tile is null) return;
        if (tile.GetComponent<PlayerTileComponent>() is { } c) c.isOccupied = true;
        Template? prefab = type switch
        {
            0 => warriorFirePrefab,
            1 => archerFirePrefab,
            2 => magicianFirePrefab,
            _ => null,
        };
        if (prefab is not null) Instantiate(prefab, tile.transform.position, 0f, fireplaceManager);
    }

    // ---- for tests and benchmarks: the plain scans the index must agree with ------------------------

    internal GameObject? ScanOverlap(int layer, Vector3 pos) => Layer(layer).ScanFirstWithin(pos);

    internal void ScanAdjacent(int layer, Vector3 pos, List<GameObject> results)
    {
        results.Clear();
        Layer(layer).ScanAdjacent(pos, results);
    }

    private TileLayer Layer(int i) => i switch { 0 => playerLayer, 1 => enemyLayer, 2 => boundaryLayer, _ => fogLayer };
}
