namespace Emberhold.Engine;

/// <summary>
/// Base of scene objects and components. Things to be aware of:
/// - <see cref="Destroy(EngineObject)"/> takes effect at the end of the frame; until then the object is
///   still found by lookups and still counted among its parent's children.
/// - Destroyed objects are not null: test <see cref="IsDestroyed"/> (or <see cref="Alive"/>).
/// </summary>
public abstract class EngineObject
{
    /// <summary>Creation order within its world; lookups and queries sort by it.</summary>
    public long instanceId { get; private set; } = ++World.Current.nextObjectId;

    /// <summary>Takes the next creation number of its world, as a newly made object would (see <see cref="World.Renew"/>).</summary>
    internal void Renumber() => instanceId = ++World.Current.nextObjectId;

    public string name = "";

    /// <summary>Removed for good (after the end of the frame of its removal).</summary>
    public bool IsDestroyed { get; internal set; }

    /// <summary>Removal requested; the object goes at the end of this frame.</summary>
    public bool IsDestroying { get; internal set; }

    public static bool Alive(EngineObject? o) => o is not null && !o.IsDestroyed;

    public static void Destroy(EngineObject? obj) => World.Destroy(obj);

    public static void Destroy(EngineObject? obj, float delay) => World.Destroy(obj, delay);

    public static void DontDestroyOnLoad(GameObject obj) => obj.transform.root.gameObject.persistent = true;

    public static GameObject Instantiate(Template template, Vector3 position, float rotationZ = 0f, Transform? parent = null)
        => World.Instantiate(template, position, rotationZ, parent);

    public static GameObject Instantiate(Template template, Transform? parent = null)
        => World.Instantiate(template, parent);

    public override string ToString() => $"{GetType().Name}({name})";
}
