namespace Emberhold.Engine;

/// <summary>
/// Position, scale and rotation of a scene object, and its place in the hierarchy. Children keep creation
/// order. Rotation is about z in degrees; a y-rotation of 180 mirrors the object horizontally (facing).
/// </summary>
public sealed class Transform
{
    public readonly GameObject gameObject;
    private Transform? parentTransform;
    internal readonly List<Transform> children = new();

    private Vector3 localPos;
    private Vector3 localScl = Vector3.One;
    private float localRotZ;
    private float localRotY;

    internal Transform(GameObject owner) => gameObject = owner;

    public Transform? parent => parentTransform;

    public Transform root
    {
        get
        {
            Transform t = this;
            while (t.parentTransform is not null) t = t.parentTransform;
            return t;
        }
    }

    public int childCount => children.Count;

    public Transform GetChild(int index) => children[index];

    /// <summary>Children in order. PERF: a struct, so foreach over it allocates nothing.</summary>
    public ChildList Children => new(children);

    public Vector3 localPosition
    {
        get => localPos;
        set { localPos = value; Moved(); }
    }

    public Vector3 localScale
    {
        get => localScl;
        set { localScl = value; Moved(); }
    }

    /// <summary>Rotation about z, degrees.</summary>
    public float localRotation
    {
        get => localRotZ;
        set { localRotZ = value; Moved(); }
    }

    /// <summary>Rotation about y, degrees: 180 faces the other way (mirrors x).</summary>
    public float localRotationY
    {
        get => localRotY;
        set
        {
            localRotY = value;
            // PERF: worked out here once rather than on every point transformed (a float remainder).
            mirrored = MathF.Abs(MathF.IEEERemainder(value, 360f)) > 90f;
            Moved();
        }
    }

    private bool mirrored;

    // The world position as last worked out; good while moves has not changed (a parent's move changes it too).
    private Vector3 worldPos;
    private long worldPosMoves = -1;

    /// <summary>World position.</summary>
    public Vector3 position
    {
        get
        {
            if (parentTransform is null) return localPos;
            long m = moves;
            if (worldPosMoves != m)
            {
                worldPos = parentTransform.TransformPoint(localPos);
                worldPosMoves = m;
            }
            return worldPos;
        }
        set
        {
            localPos = parentTransform is null || parentTransform.IsPlainChain() ? value : parentTransform.InverseTransformPoint(value);
            Moved();
        }
    }

    // The chain the answer below was worked out at, by its change count then.
    private long plainCheckedMoves = -1;
    private bool plainAnswer;

    /// <summary>
    /// True when this transform and every ancestor turn a world point into their space unchanged, bit for
    /// bit: +0 offset (a -0 would turn -0 into +0), no turn, no mirroring, a scale of exactly one. PERF:
    /// containers of many moving things stand so, and a move under them then skips the conversion.
    /// </summary>
    private bool IsPlainChain()
    {
        long m = moves;
        if (m == plainCheckedMoves) return plainAnswer;
        plainCheckedMoves = m;
        plainAnswer = true;
        for (Transform? a = this; a is not null && plainAnswer; a = a.parentTransform) plainAnswer = a.IsPlain();
        return plainAnswer;
    }

    private bool IsPlain()
    {
        Vector3 at = localPos, scale = localScale;
        return BitConverter.SingleToInt32Bits(at.X) == 0 && BitConverter.SingleToInt32Bits(at.Y) == 0
            && BitConverter.SingleToInt32Bits(at.Z) == 0 && localRotation == 0f && localRotationY == 0f
            && scale == Vector3.One;
    }

    /// <summary>World rotation about z in degrees (mirroring flips its sense).</summary>
    public float rotation
    {
        get
        {
            float r = localRotZ;
            for (Transform? p = parentTransform; p is not null; p = p.parentTransform) r = (p.mirrored ? -r : r) + p.localRotZ;
            return r;
        }
        set
        {
            // World rotation is sign × local + offset, the sign flipping once per mirrored ancestor.
            float offset = 0f;
            bool flipped = false;
            for (Transform? p = parentTransform; p is not null; p = p.parentTransform)
            {
                if (p.mirrored)
                {
                    offset = -offset;
                    flipped = !flipped;
                }
                offset += p.localRotZ;
            }
            localRotation = flipped ? offset - value : value - offset;
        }
    }

    /// <summary>Product of the scales up the hierarchy.</summary>
    public Vector3 lossyScale
    {
        get
        {
            Vector3 s = localScl;
            for (Transform? p = parentTransform; p is not null; p = p.parentTransform) s *= p.localScl;
            return s;
        }
    }

    /// <summary>True when an odd number of ancestors (or this) face the other way.</summary>
    public bool isMirrored
    {
        get
        {
            bool m = mirrored;
            for (Transform? p = parentTransform; p is not null; p = p.parentTransform) m ^= p.mirrored;
            return m;
        }
    }

    public Vector3 TransformPoint(Vector3 local)
    {
        Vector3 p = LocalToParent(local);
        return parentTransform is null ? p : parentTransform.TransformPoint(p);
    }

    public Vector3 InverseTransformPoint(Vector3 world)
    {
        Vector3 p = parentTransform is null ? world : parentTransform.InverseTransformPoint(world);
        return ParentToLocal(p);
    }

    private Vector3 LocalToParent(Vector3 v)
    {
        v *= localScl;
        if (mirrored) v.X = -v.X;
        if (localRotZ != 0f)
        {
            Trig.SinCosDegrees(localRotZ, out float s, out float c);
            v = new Vector3(v.X * c - v.Y * s, v.X * s + v.Y * c, v.Z);
        }
        return v + localPos;
    }

    private Vector3 ParentToLocal(Vector3 v)
    {
        v -= localPos;
        if (localRotZ != 0f)
        {
            Trig.SinCosDegrees(-localRotZ, out float s, out float c);
            v = new Vector3(v.X * c - v.Y * s, v.X * s + v.Y * c, v.Z);
        }
        if (mirrored) v.X = -v.X;
        // PERF: most transforms are unscaled, and a division by one gives back its operand to the bit.
        if (localScl == Vector3.One) return v;
        return new Vector3(
            localScl.X == 0 ? 0 : v.X / localScl.X,
            localScl.Y == 0 ? 0 : v.Y / localScl.Y,
            localScl.Z == 0 ? 0 : v.Z / localScl.Z);
    }

    public void Translate(Vector3 delta) => position += delta;

    public void SetParent(Transform? newParent, bool worldPositionStays = true)
    {
        if (newParent == parentTransform) return;
        for (Transform? p = newParent; p is not null; p = p.parentTransform)
            if (p == this) throw new InvalidOperationException("A transform cannot be parented under itself.");
        Vector3 world = position;
        BumpAncestors(parentTransform);
        parentTransform?.children.Remove(this);
        parentTransform = newParent;
        newParent?.children.Add(this);
        if (collidersBelow) MarkCollidersAbove(newParent);
        if (worldPositionStays) position = world; else Moved();
        gameObject.ParentChanged();
    }

    public void SetAsFirstSibling() => SetSiblingIndex(0);

    public void SetAsLastSibling() => SetSiblingIndex(int.MaxValue);

    public void SetSiblingIndex(int index)
    {
        if (parentTransform is null) return;
        List<Transform> list = parentTransform.children;
        list.Remove(this);
        list.Insert(Math.Clamp(index, 0, list.Count), this);
        BumpAncestors(parentTransform);
    }

    public int GetSiblingIndex() => parentTransform?.children.IndexOf(this) ?? 0;

    /// <summary>Finds a descendant by name or by a path like "HPUI/HpUI"; inactive children included.</summary>
    public Transform? Find(string path)
    {
        Transform current = this;
        int start = 0;
        while (start <= path.Length)
        {
            int slash = path.IndexOf('/', start);
            int end = slash < 0 ? path.Length : slash;
            ReadOnlySpan<char> part = path.AsSpan(start, end - start);
            Transform? next = null;
            foreach (Transform c in current.children)
                if (part.SequenceEqual(c.gameObject.name)) { next = c; break; }
            if (next is null) return null;
            current = next;
            if (slash < 0) return current;
            start = slash + 1;
        }
        return null;
    }

    public bool IsChildOf(Transform other)
    {
        for (Transform? t = this; t is not null; t = t.parentTransform) if (t == other) return true;
        return false;
    }

    // Every change of place below takes the next tick of the world's clock. A transform keeps the tick of
    // its own last change and of the last change below it; what a parent's move means for its children is
    // read up the chain when asked, so a move costs a walk of the subtree only where colliders must hear.
    private long movedAt;
    private long changedBelowAt;
    // True once this object or one below it had a collider (kept true: a walk too many is harmless).
    private bool collidersBelow;
    // True once a child had collidersBelow: a collider's own leaf children are not walked on its moves.
    private bool collidersInChildren;

    /// <summary>
    /// Changes on every change of this transform's place, scale, turn or parent, and on every change of a
    /// parent's (it only grows, so it never comes back to an earlier value): callers keep an answer that
    /// depends on where things are until it changes.
    /// </summary>
    public long moves
    {
        get
        {
            long m = movedAt;
            for (Transform? p = parentTransform; p is not null; p = p.parentTransform)
                if (p.movedAt > m) m = p.movedAt;
            return m;
        }
    }

    /// <summary>
    /// Changes when this transform or anything below it moves (a parent's move included), and when a child
    /// anywhere below comes, goes or changes place. It only grows, so two layouts never share a value by
    /// chance (a container's answer stays good while this has not changed).
    /// </summary>
    public long subtreeChanges => Math.Max(changedBelowAt, moves);

    private void Moved()
    {
        long now = ++gameObject.world.poseClock;
        movedAt = now;
        changedBelowAt = now;
        // Colliders keep a grid cell; tell them (and those of our children) that they moved.
        if (collidersBelow) MarkCollidersBelow();
        for (Transform? t = parentTransform; t is not null; t = t.parentTransform) t.changedBelowAt = now;
    }

    private void MarkCollidersBelow()
    {
        gameObject.MarkMoved();
        if (!collidersInChildren) return;
        List<Transform> list = children;
        for (int i = 0; i < list.Count; i++)
            if (list[i].collidersBelow) list[i].MarkCollidersBelow();
    }

    /// <summary>A collider came to this object: moves here and above must reach it.</summary>
    internal void ColliderAdded()
    {
        collidersBelow = true;
        MarkCollidersAbove(parentTransform);
    }

    private static void MarkCollidersAbove(Transform? t)
    {
        // An ancestor already marked has its own ancestors marked too.
        for (; t is not null && !t.collidersInChildren; t = t.parentTransform)
        {
            t.collidersBelow = true;
            t.collidersInChildren = true;
        }
    }

    internal static void BumpAncestors(Transform? t)
    {
        if (t is null) return;
        long now = ++t.gameObject.world.poseClock;
        for (; t is not null; t = t.parentTransform) t.changedBelowAt = now;
    }
}

/// <summary>A read-only view of a transform's children whose foreach does not allocate.</summary>
public readonly struct ChildList : IReadOnlyList<Transform>
{
    private readonly List<Transform> list;

    internal ChildList(List<Transform> list) => this.list = list;

    public int Count => list.Count;
    public Transform this[int index] => list[index];
    public List<Transform>.Enumerator GetEnumerator() => list.GetEnumerator();
    IEnumerator<Transform> IEnumerable<Transform>.GetEnumerator() => list.GetEnumerator();
    System.Collections.IEnumerator System.Collections.IEnumerable.GetEnumerator() => list.GetEnumerator();
}
