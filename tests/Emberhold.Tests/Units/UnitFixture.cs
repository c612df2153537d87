/*
 * Sets up the scene that the unit tests share and gives them helpers for units, enemies and player
 * input. BuildScene comes first, because it fills the manager fields and creates the camera that
 * the pointer helpers need. MakeUnit and MakeEnemy then populate the world. The input helpers each
 * write an input state and step the world so that the game reacts to it; Drag chains them into a
 * full gesture.
 */
using Emberhold.Engine;
using Emberhold.Tests.Engine;

namespace Emberhold.Tests.Units;

/// <summary>
/// A small player's side: camera, canvas with the shop HUD, the seven starting tiles with the centre
/// bonfire, and helpers to make units and standing enemies.
/// </summary>
public abstract class UnitFixture : EngineTest
{
    /// <summary>The notices on screen, first notice first.</summary>
    protected static List<string> notices => DialogHelper.instance?.OnScreen() ?? new List<string>();

    /// <summary>
    /// These four are null until BuildScene has run.
    /// </summary>
    protected UnitManager um = null!;
    protected TileManager tm = null!;
    protected HandManager hand = null!;
    protected UnitOnHold slot = null!;


    /// <summary>Builds the scene; with <paramref name="tiles"/> the starting map is laid.</summary>
    protected void BuildScene(bool tiles = true)
    {
        World.BeginBuild();
        var cam = new GameObject("Main Camera") { tag = "MainCamera" };
        cam.transform.position = new Vector3(0, 0, -10);
        cam.AddComponent<Camera>().orthographicSize = 4.6f;
        new GameObject("UnitManager").AddComponent<UnitManager>();
        tm = MainScene.BuildTileManager();
        var canvas = new GameObject("Canvas");
        canvas.AddComponent<Canvas>();
        um = ShopLayout.Build(canvas);
        NoticeLayout.Build();
        World.EndBuild();
        Step();
        // Without tiles there is no centre bonfire either, so a test can place its own and know
        // where each buff comes from.
        if (tiles)
        {
            tm.InitTileMap();
            Step();
        }
        // Read only after the build has ended and a frame has run, when the shop layout's objects
        // are in place.
        hand = HandManager.instance!;
        slot = UnitOnHold.instance!;
    }

    /// <summary>
    /// Levels differ only in their number, so results do not depend on the level drawn. Entry k - 1
    /// holds level k, the order the level lookup relies on.
    /// </summary>
    protected static List<UnitStat> Levels(int n, float damage = 10f, float speed = 1f, float range = 2f, int targets = 3, int price = 4)
    {
        var list = new List<UnitStat>();
        for (int k = 1; k <= n; k++)
            list.Add(new UnitStat { level = k, attackDamage = damage, attackSpeed = speed, attackRange = range, maxTagetNum = targets, price = price });
        return list;
    }

    /// <summary>A unit standing at <paramref name="at"/> (placed, attacking) of the given level.</summary>
    protected T MakeUnit<T>(Vector3 at, int level = 1, List<UnitStat>? stats = null, bool place = true) where T : UnitComponent
    {
        // Types other than warrior and archer get the magician template, so a custom unit class
        // would not be found on the object and has to be built by hand.
        Template t = typeof(T) == typeof(WarriorComponent) ? UnitTemplates.Warrior()
            : typeof(T) == typeof(ArcherComponent) ? UnitTemplates.Archer() : UnitTemplates.Magician();
        GameObject go = World.Instantiate(t, at);
        T u = go.GetComponent<T>()!;
        // The table must be in place before InitStat, which takes the unit's stat from it.
        if (stats is not null) u.stats = stats;
        u.InitStat(level);
        if (UnitManager.instance is { } m) m.PlaceNewUnitOnUnitManager(u);
        Step();
        // Set after the frame has run, so it overrides whatever scale the unit has by then.
        go.transform.localScale = Vector3.One;
        if (place)
        {
            u.OnPickDown(at);
            // A tile is marked occupied only if its centre is within 0.1 of the unit; elsewhere
            // the unit stands without a tile.
            if (TileManager.instance?.GetNearestPlayerTile(at, false)?.GetComponent<PlayerTileComponent>() is { } tile
                && Vector3.Distance(tile.transform.position, at) < 0.1f) tile.isOccupied = true;
        }
        return u;
    }

    /// <summary>An enemy that stands still with the given value in every layer.</summary>
    protected static EnemyComponent MakeEnemy(Vector3 at, float layer = 1e6f)
    {
        GameObject go = World.Instantiate(EnemyLooks.Enemy(null, null), at);
        EnemyComponent e = go.GetComponent<EnemyComponent>()!;
        e.stat.speed = 0f;
        // A million per layer lets an enemy take thousands of hits without dying. The maxima are
        // set to match, so it counts as full.
        e.shield = e.armor = e.hp = layer;
        e.stat.maxShield = e.stat.maxArmor = e.stat.maxHp = layer;
        return e;
    }

    /// <summary>
    /// The layer value must equal the one given to MakeEnemy. Near 3,000,000 a float moves in steps
    /// of 0.25, so use this to tell a hit from a miss and not to measure exact damage.
    /// </summary>
    protected static float Lost(EnemyComponent e, float layer = 1e6f) => 3 * layer - (e.shield + e.armor + e.hp);

    protected PlayerTileComponent[] PlayerTiles()
    {
        var list = new List<PlayerTileComponent>();
        foreach (Transform t in tm.playerTileManager!.Children) list.Add(t.gameObject.GetComponent<PlayerTileComponent>()!);
        return list.ToArray();
    }

    protected void Press(Vector3 world)
    {
        // A button still down would not count as a new press, so it is first released in a frame
        // of its own.
        if (input.State.buttonsHeld[0])
        {
            input.State.BeginFrame();
            input.State.ReleaseButton(0);
            Step();
        }
        input.State.BeginFrame();
        // The pointer moves before the button goes down, so the press lands on the target point.
        // The button stays held afterwards.
        input.State.MoveMouse(Camera.main!.WorldToScreenPoint(world));
        input.State.PressButton(0);
        Step();
    }

    /// <summary>
    /// Takes a screen point, unlike Press, and leaves the button as it was, so after a Press it
    /// acts as a drag.
    /// </summary>
    protected void MoveTo(Vector2 screen)
    {
        input.State.BeginFrame();
        input.State.MoveMouse(screen);
        Step();
    }

    protected void ReleaseAt(Vector2 screen)
    {
        input.State.BeginFrame();
        input.State.MoveMouse(screen);
        input.State.ReleaseButton(0);
        Step();
        // Opens a new input frame so that the release is not seen again by a later plain Step.
        input.State.BeginFrame();
    }

    protected static void Near(Vector3 expected, Vector3 actual, float within = 1e-4f) =>
        Assert.True(Vector3.Distance(expected, actual) < within, $"expected {expected}, got {actual}");

    protected static Vector2 Screen(Vector3 world) => Camera.main!.WorldToScreenPoint(world);

    /// <summary>
    /// Screen centre of the holding slot, usable directly as the end point of Drag.
    /// </summary>
    protected Vector2 SlotCentre => hand.unitOnHold!.rect!.screenRect.center;

    /// <summary>Press on a world point, carry to a screen point over two frames, release.</summary>
    protected void Drag(Vector3 from, Vector2 to)
    {
        Press(from);
        MoveTo(to);
        MoveTo(to);
        ReleaseAt(to);
    }

    /// <summary>
    /// The key is down for exactly one frame. The release is not stepped here, so the game sees it
    /// with the caller's next Step.
    /// </summary>
    protected void Tap(Key k)
    {
        input.State.BeginFrame();
        input.State.PressKey(k);
        Step();
        input.State.BeginFrame();
        input.State.ReleaseKey(k);
    }
}
