using Emberhold.Engine;

namespace Emberhold;

/// <summary>Marks a player tile; occupied while a unit or a bonfire stands on it.</summary>
public sealed class PlayerTileComponent : Behaviour
{
    public bool isOccupied;
}
