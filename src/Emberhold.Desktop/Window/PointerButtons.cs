using Emberhold.Engine;

namespace Emberhold.Desktop;

/// <summary>
/// One view of the pointer buttons made from two: the window library's, which sees every press that
/// lasts but loses a press and release that reach it together (a tap), and the raw device events of a
/// second display connection, which see every press and release. Things to be aware of:
/// - The two connections read the same events at slightly different moments: either may see one a
///   picture before the other. A press or release that one side already gave is not given again, so a
///   slow click counts once; the library's edges count only when the raw side gave none close by.
/// - Raw events come first in each picture (they are read before the library's poll), then the library's.
/// - Raw presses count only while the window may take them (focused, pointer inside); raw releases always,
///   so a press that ends outside the window still ends.
/// </summary>
internal sealed class PointerButtons
{
    public const int Count = InputState.MouseButtons;

    /// <summary>The buttons held, as far as both sides know.</summary>
    public readonly bool[] held = new bool[Count];
    /// <summary>Edges since <see cref="Take"/>; both set with the button up again is a tap.</summary>
    public readonly bool[] down = new bool[Count];
    public readonly bool[] up = new bool[Count];
    // Pictures since the raw side last gave a press / a release (0: this picture).
    private readonly int[] rawPressAge = new int[Count];
    private readonly int[] rawReleaseAge = new int[Count];

    public PointerButtons()
    {
        Array.Fill(rawPressAge, int.MaxValue);
        Array.Fill(rawReleaseAge, int.MaxValue);
    }

    public void BeginPicture()
    {
        for (int b = 0; b < Count; b++)
        {
            if (rawPressAge[b] != int.MaxValue) rawPressAge[b]++;
            if (rawReleaseAge[b] != int.MaxValue) rawReleaseAge[b]++;
        }
    }

    /// <summary>One raw press or release, in the order they happened.</summary>
    public void Raw(int b, bool press, bool mayPress)
    {
        if (press)
        {
            if (!mayPress || held[b]) return;
            held[b] = true;
            down[b] = true;
            rawPressAge[b] = 0;
        }
        else if (held[b])
        {
            held[b] = false;
            up[b] = true;
            rawReleaseAge[b] = 0;
        }
    }

    /// <summary>The library's edges for this picture; alone (no raw side) they are taken as they are.</summary>
    public void Library(int b, bool pressed, bool released)
    {
        // Up to one picture apart, the same press was already given by the raw side.
        if (pressed && !held[b] && rawPressAge[b] > 1)
        {
            held[b] = true;
            down[b] = true;
        }
        if (released && held[b] && rawReleaseAge[b] > 1)
        {
            held[b] = false;
            up[b] = true;
        }
    }

    /// <summary>Adds the edges to the frame's state and forgets them.</summary>
    public void Take(InputState s)
    {
        for (int b = 0; b < Count; b++)
        {
            s.buttonsDown[b] |= down[b];
            s.buttonsUp[b] |= up[b];
            s.buttonsHeld[b] = held[b];
            down[b] = false;
            up[b] = false;
        }
    }
}
