using Emberhold.Engine;

namespace Emberhold.Tests.UI;

public sealed class HitTestTests : UITest
{
    // The hit test keeps each element's first rectangle at hand: once that one is gone, the element is
    // found where its next rectangle puts it, as a walk of its components would.
    [Fact]
    public void An_element_whose_first_rectangle_is_removed_is_hit_where_the_next_one_lies()
    {
        var go = new GameObject("Panel", canvas.transform);
        UIRect first = go.AddComponent<UIRect>();
        first.Place(Vector2.Zero, new Vector2(100, 100), new Vector2(200, 80));
        go.AddComponent<Image>();
        go.AddComponent<UIRect>().Place(Vector2.Zero, new Vector2(600, 600), new Vector2(100, 100));

        Assert.Same(go, EventSystem.RaycastUI(new Vector2(150, 130)));
        Assert.Null(EventSystem.RaycastUI(new Vector2(650, 650)));

        EngineObject.Destroy(first);
        Step();
        Assert.Null(EventSystem.RaycastUI(new Vector2(150, 130)));
        Assert.Same(go, EventSystem.RaycastUI(new Vector2(650, 650)));
    }
}
