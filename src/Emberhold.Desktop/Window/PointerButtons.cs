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
/// - A frame carries at most two edges of a button (a tap, or a release and a new press). More in one
///   picture (a double click) wait their turn: each further tap reaches a frame of its own.
/// </summary>
internal sealed class PointerButtons
{
    public const int Count = InputState.MouseButtons;

    /// <summary>The buttons held, as far as both sides know.</summary>
    public readonly bool[] held = new bool[Count];
    // Edges not handed to a frame yet. Presses and releases of a button alternate, so the count and the
    // state the last frame was given say which they are.
    private readonly int[] pending = new int[Count];
    private readonly bool[] given = new bool[Count];
    /// <summary>More waiting edges than this are a flood, not a player: the oldest taps are let go.</summary>
    public const int MaxPending = 1024;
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
            Edge(b);
            rawPressAge[b] = 0;
        }
        else if (held[b])
        {
            Edge(b);
            rawReleaseAge[b] = 0;
        }
    }

    /// <summary>The library's edges for this picture; alone (no raw side) they are taken as they are.</summary>
    public void Library(int b, bool pressed, bool released)
    {
        // Up to one picture apart, the same press was already given by the raw side.
        if (pressed && !held[b] && rawPressAge[b] > 1) Edge(b);
        if (released && held[b] && rawReleaseAge[b] > 1) Edge(b);
    }

    // The button changed state: one more edge waits for a frame.
    private void Edge(int b)
    {
        held[b] = !held[b];
        // PERF: a count per button, nothing queued.
        if (pending[b] >= MaxPending) pending[b] -= 2;
        pending[b]++;
    }

    /// <summary>Adds up to two waiting edges of each button to the frame's state; the rest wait for the next.</summary>
    public void Take(InputState s)
    {
        for (int b = 0; b < Count; b++)
        {
            int n = Math.Min(pending[b], 2);
            for (int i = 0; i < n; i++)
            {
                given[b] = !given[b];
                if (given[b]) s.buttonsDown[b] = true;
                else s.buttonsUp[b] = true;
            }
            pending[b] -= n;
            s.buttonsHeld[b] = given[b];
        }
    }

    /// <summary>Edges of button <paramref name="b"/> not yet handed to a frame.</summary>
    public int Waiting(int b) => pending[b];
}
