using Emberhold.Engine;

namespace Emberhold.Drivers;

/// <summary>
/// Plays a tape into each frame's input, over whatever the host sampled, so a viewer's own mouse and keys
/// never reach the run. The pointer goes back onto what it pointed at: where the recorded position still
/// finds the same thing it is used as it is (a replay checked on the machine that made it is exact),
/// otherwise it is moved onto the UI element or world point the run saw.
/// </summary>
public sealed class ReplayPlayer
{
    private readonly ReplayCursor cursor;
    public readonly ReplayTape tape;
    /// <summary>Sets the window size the run saw (headless); a window keeps its own and lets the pointer follow.</summary>
    public bool applyWindow;
    private Vector2 pointer;
    private readonly Dictionary<int, GameObject?> found = new();
    private int foundBlock = -1;

    /// <summary>The frame the next <see cref="Drive"/> plays.</summary>
    public long frame => cursor.next;
    public bool done => cursor.atEnd || frame >= stopAt;
    /// <summary>Plays no further than this (a record's frame count); the whole tape by default.</summary>
    public long stopAt = long.MaxValue;

    public ReplayPlayer(ReplayTape tape, bool applyWindow)
    {
        this.tape = tape;
        this.applyWindow = applyWindow;
        cursor = new ReplayCursor(tape);
    }

    /// <summary>The input driver: the frame's whole input comes from the tape.</summary>
    public void Drive(InputState s)
    {
        if (done) return;
        cursor.Advance();
        ReplayFrame f = cursor.frame;
        int mask = cursor.mask;
        Array.Copy(f.keysHeld, s.keysHeld, s.keysHeld.Length);
        Array.Copy(f.keysPressed, s.keysPressed, s.keysPressed.Length);
        Array.Copy(f.keysReleased, s.keysReleased, s.keysReleased.Length);
        for (int i = 0; i < InputState.MouseButtons; i++)
        {
            s.buttonsHeld[i] = (f.buttons & (1 << i)) != 0;
            s.buttonsDown[i] = (f.buttons & (1 << (i + 3))) != 0;
            s.buttonsUp[i] = (f.buttons & (1 << (i + 6))) != 0;
        }
        s.wheel = f.wheel;
        s.typed.Clear().Append(f.typed);
        s.touches.Clear();
        s.touches.AddRange(f.touches);
        s.pointerInWindow = f.inWindow;
        Application.isFocused = f.focused;
        Application.isMinimized = f.minimized;
        if (applyWindow)
        {
            Screen.width = f.width;
            Screen.height = f.height;
        }
        Vector2 before = pointer;
        if ((mask & (ReplayFrame.Pointer | ReplayFrame.PointerExact | ReplayFrame.Anchor | ReplayFrame.Window)) != 0) pointer = Place(f);
        s.mousePosition = pointer;
        s.mouseDelta = mask == 0 ? Vector2.Zero : (mask & ReplayFrame.Delta) != 0 && pointer == f.mouse ? f.delta : pointer - before;
        if (f.action == ReplayRecorder.ActionSkipTutorial && TutorialManager.instance is { IsDestroyed: false } t) t.SkipTutorial();
    }

    private Vector2 Place(ReplayFrame f)
    {
        // Ids name paths within one block.
        if (cursor.block != foundBlock)
        {
            found.Clear();
            foundBlock = cursor.block;
        }
        switch (f.anchorKind)
        {
            case ReplayFrame.AnchorUi when f.pathId >= 0 && f.pathId < cursor.paths.Count:
            {
                GameObject? g = Element(f.pathId);
                if (g is null) return f.mouse;
                if (EventSystem.RaycastUI(f.mouse) == g) return f.mouse;
                if (g.GetComponent<UIRect>() is not { } rect) return f.mouse;
                Rect r = rect.screenRect;
                return new Vector2(r.x + f.relX / (float)ushort.MaxValue * r.width, r.y + f.relY / (float)ushort.MaxValue * r.height);
            }
            case ReplayFrame.AnchorWorld when Camera.main is { } cam:
            {
                Vector3 w = cam.ScreenToWorldPoint(f.mouse);
                if (EventSystem.RaycastUI(f.mouse) is null && ReplayRecorder.Quantize(w.X) == f.anchorX && ReplayRecorder.Quantize(w.Y) == f.anchorY)
                    return f.mouse;
                return cam.WorldToScreenPoint(new Vector3(f.anchorX / ReplayFrame.WorldQuantum, f.anchorY / ReplayFrame.WorldQuantum, 0f));
            }
            default:
                return f.mouse;
        }
    }

    private GameObject? Element(int id)
    {
        if (found.TryGetValue(id, out GameObject? g) && g is { IsDestroyed: false }) return g;
        g = ReplayPaths.Find(cursor.paths[id]);
        found[id] = g;
        return g;
    }
}
