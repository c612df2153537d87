namespace Emberhold.Engine;

/// <summary>
/// A circle collider. Trigger areas raise OnTriggerEnter2D on both objects the first time they touch a
/// body (an object with a <see cref="Rigidbody2D"/>). The radius scales with the object's scale.
/// </summary>
public sealed class Collider2D : Component
{
    private float radiusValue = 0.5f;
    private Vector2 offsetValue;

    /// <summary>Radius in local units; queries see a change at once.</summary>
    public float radius
    {
        get => radiusValue;
        set
        {
            if (radiusValue == value) return;
            radiusValue = value;
            Refile();
        }
    }

    public Vector2 offset
    {
        get => offsetValue;
        set
        {
            if (offsetValue == value) return;
            offsetValue = value;
            Refile();
        }
    }
    public bool isTrigger = true;

    private bool enabledFlag = true;

    /// <summary>A disabled collider is found by no query and raises no contact.</summary>
    public bool enabled
    {
        get => enabledFlag;
        set
        {
            if (enabledFlag == value) return;
            enabledFlag = value;
            Refile();
        }
    }

    // Queries see a change at once; the grid holds only usable colliders, so one that may have become
    // usable is filed again too.
    private void Refile()
    {
        if (awoken) gameObject.world.physics.MarkMoved(this);
    }

    /// <summary>Whether the pointer's enter/leave/press reach this object.</summary>
    public bool receivesPointer = true;

    // Grid bookkeeping, owned by PhysicsWorld.
    internal Vector2 cachedCenter;
    internal float cachedRadius;
    internal int cellMinX, cellMinY, cellMaxX, cellMaxY;
    internal bool inGrid;
    internal bool oversized;
    internal bool dirty;
    internal bool isBody;
    // Its place in the physics world's slots while it lives there (-1 before and after).
    internal int slot = -1;

    /// <summary>Centre in world space.</summary>
    public Vector2 worldCenter
    {
        get
        {
            Vector3 p = transform.position;
            return new Vector2(p.X + offsetValue.X, p.Y + offsetValue.Y);
        }
    }

    public float worldRadius
    {
        get
        {
            Vector3 s = transform.lossyScale;
            return radiusValue * MathF.Max(MathF.Abs(s.X), MathF.Abs(s.Y));
        }
    }

    internal bool Usable => enabledFlag && !IsDestroyed && gameObjectRef is { IsDestroyed: false } go && go.activeInHierarchy;

    internal override void OnAwake() => gameObject.world.physics.Add(this);

    internal override void OnRemoved() => gameObject.world.physics.Remove(this);
}

/// <summary>Marks an object as a moving body whose colliders get trigger contacts.</summary>
public sealed class Rigidbody2D : Component
{
    internal override void OnAwake() => MarkColliders(true);

    internal override void OnRemoved() => MarkColliders(false);

    private void MarkColliders(bool body)
    {
        List<Component> list = gameObject.components;
        for (int i = 0; i < list.Count; i++)
            if (list[i] is Collider2D { awoken: true, IsDestroyed: false } c) World.Current.physics.SetBody(c, body);
    }
}

/// <summary>Circle-overlap queries over the live colliders.</summary>
public static class Physics2D
{
    /// <summary>Colliders whose circle overlaps the given one, in creation order. Allocates an array.</summary>
    public static Collider2D[] OverlapCircleAll(Vector2 point, float radius)
    {
        var list = new List<Collider2D>();
        World.Current.physics.Overlap(point, radius, list);
        return list.ToArray();
    }

    /// <summary>Fills <paramref name="results"/> (cleared first) in creation order; allocates nothing.</summary>
    public static int OverlapCircle(Vector2 point, float radius, List<Collider2D> results)
    {
        results.Clear();
        World.Current.physics.Overlap(point, radius, results);
        return results.Count;
    }

    /// <summary>The topmost-created collider containing the point, or null.</summary>
    public static Collider2D? OverlapPoint(Vector2 point)
    {
        var list = World.Current.physics.pointScratch;
        list.Clear();
        World.Current.physics.Overlap(point, 0f, list);
        return list.Count == 0 ? null : list[^1];
    }
}
