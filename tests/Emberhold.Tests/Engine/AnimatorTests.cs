using Emberhold.Engine;

namespace Emberhold.Tests.Engine;

/// <summary>
/// An animator remembers what it draws on and looks again only when something new is attached; what it
/// shows must still land on the component a fresh lookup would find.
/// </summary>
public class AnimatorTests : EngineTest
{
    private static readonly Sprite first = new("first", 1, 1), second = new("second", 1, 1);

    // Two frames, half a second each: the second shows from 0.5 s on.
    private static AnimationController TwoFrames() =>
        new AnimationController { name = "two" }.AddState(new AnimationState { name = "idle", frames = [first, second], length = 1f });

    public static TheoryData<string> Changes => ["renderer attached after waking", "image attached after waking", "image replaced"];

    [Theory]
    [MemberData(nameof(Changes))]
    public void Frames_reach_the_component_attached_or_left_after_the_animator_woke(string change)
    {
        var go = new GameObject("animated");
        if (change == "image replaced")
        {
            go.AddComponent<UIRect>();
            go.AddComponent<Image>();
        }
        Animator a = go.AddComponent<Animator>();
        a.runtimeAnimatorController = TwoFrames();
        Step(5);
        Func<Sprite?> shown;
        switch (change)
        {
            case "renderer attached after waking":
            {
                SpriteRenderer sr = go.AddComponent<SpriteRenderer>();
                shown = () => sr.sprite;
                break;
            }
            case "image attached after waking":
            {
                go.AddComponent<UIRect>();
                Image img = go.AddComponent<Image>();
                shown = () => img.sprite;
                break;
            }
            default:
            {
                EngineObject.Destroy(go.GetComponent<Image>());
                Step();
                Image img = go.AddComponent<Image>();
                shown = () => img.sprite;
                break;
            }
        }
        Step();
        Assert.Same(first, shown());
        Step(30);
        Assert.Same(second, shown());
    }
}
