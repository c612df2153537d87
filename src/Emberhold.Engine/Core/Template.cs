namespace Emberhold.Engine;

/// <summary>
/// A template (prefab): builds a fresh object tree each time it is instantiated. Fields set by the builder
/// are in place before Awake runs, like editor-set fields. Data assets the builder hands over are shared;
/// copy them explicitly where a copy is meant.
/// </summary>
public sealed class Template
{
    public readonly string name;
    private readonly Func<GameObject> build;

    public Template(string name, Func<GameObject> build)
    {
        this.name = name;
        this.build = build;
    }

    internal GameObject Build()
    {
        GameObject root = build();
        return root;
    }

    public override string ToString() => $"Template({name})";
}
