using Emberhold.Engine;

namespace Emberhold.Tests.Engine;

/// <summary>
/// An object remembers its last component lookup; whatever is attached, removed or asked in between, the
/// answer must stay the one a walk of its components gives.
/// </summary>
public class ComponentLookupTests : EngineTest
{
    private interface IMarked;
    private class Base : Behaviour;
    private sealed class Derived : Base, IMarked;
    private sealed class Other : Behaviour, IMarked;

    private static T? Walk<T>(GameObject go) where T : class
    {
        foreach (Component c in go.components)
            if (c is T t && !c.IsDestroyed) return t;
        return null;
    }

    [Fact]
    public void Lookups_answer_as_a_walk_whatever_changes_between_them()
    {
        var rng = new Random(7);
        var go = new GameObject("looked at");
        var kinds = new Func<Component>[] { () => go.AddComponent<Base>(), () => go.AddComponent<Derived>(), () => go.AddComponent<Other>(), () => go.AddComponent<Collider2D>() };
        for (int round = 0; round < 400; round++)
        {
            switch (rng.Next(4))
            {
                case 0: kinds[rng.Next(kinds.Length)](); break;
                case 1 when go.components.Count > 0:
                    EngineObject.Destroy(go.components[rng.Next(go.components.Count)]);
                    break;
                case 2: Step(); break; // removals take effect
            }
            // Asked in a changing order, so the remembered lookup is sometimes another type's.
            for (int ask = 0; ask < 3; ask++)
            {
                switch (rng.Next(5))
                {
                    case 0: Assert.Same(Walk<Base>(go), go.GetComponent<Base>()); break;
                    case 1: Assert.Same(Walk<Derived>(go), go.GetComponent<Derived>()); break;
                    case 2: Assert.Same(Walk<IMarked>(go), go.GetComponent<IMarked>()); break;
                    case 3: Assert.Same(Walk<Other>(go), go.GetComponent<Other>()); break;
                    case 4: Assert.Same(Walk<Collider2D>(go), go.GetComponent<Collider2D>()); break;
                }
            }
        }
    }
}
