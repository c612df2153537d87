using Emberhold.Engine;
using Emberhold.Tests.Controls;

namespace Emberhold.Tests.Shell;

/// <summary>Escape on the real title scene: open panels close first, only the bare title quits.</summary>
public sealed class TitleEscapeTests : ControlsFixture
{
    private void Escape()
    {
        Frame(s => s.PressKey(Key.Escape));
        Frame(s => s.ReleaseKey(Key.Escape));
    }

    private static IntroManager Intro() => Find<IntroManager>("IntroManager");

    [Fact]
    public void Escape_closes_the_credits_and_the_name_panel_before_it_quits()
    {
        Boot(1, scene: Scenes.Start);
        Frames(2);
        IntroManager intro = Intro();
        Button creditsButton = World.AllObjects.First(o => o.name == "Credits" && o.GetComponent<Button>() is not null).GetComponent<Button>()!;

        // The credits: Escape in their first second does nothing at all; after it, they close into a fresh title.
        creditsButton.Click();
        Frames(2);
        Escape();
        Assert.False(Application.quitRequested);
        Assert.True(intro.credits!.activeSelf);
        Frames(60);
        Escape();
        Assert.False(Application.quitRequested);
        Assert.NotSame(intro, Intro());
        intro = Intro();
        Assert.False(intro.credits!.activeSelf);

        // The name panel, typed in: one Escape drops the edit and closes the panel.
        Frames(2);
        intro.OnClickChangeUserName();
        Assert.True(intro.userNameText!.isFocused);
        Escape();
        Assert.False(Application.quitRequested);
        Assert.False(intro.userNameInputPanel!.activeSelf);

        Escape();
        Assert.True(Application.quitRequested);
    }
}
