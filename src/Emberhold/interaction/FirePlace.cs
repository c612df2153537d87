using Emberhold.Engine;

namespace Emberhold;

/// <summary>A bonfire standing on a player tile. "all" strengthens every class.</summary>
public sealed class FirePlace : Behaviour
{
    public string unitType = "all";
    public bool isPickable;
}
