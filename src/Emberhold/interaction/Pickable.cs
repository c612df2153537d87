using Emberhold.Engine;

namespace Emberhold;

/// <summary>
/// Everything the hand can carry (units, bonfires). <see cref="OnPickUp"/> is called when the item is
/// taken and again on every frame while it is carried, so it must be idempotent.
/// </summary>
public interface Pickable
{
    bool IsPickable();
    void OnPickUp();
    /// <summary>The item is put down on the player tile at <paramref name="position"/>.</summary>
    void OnPickDown(Vector3 position);
    GameObject getGameObject();
}
