using Emberhold.Engine;

namespace Emberhold.Drivers;

/// <summary>
/// A queue of input steps that a driver plays one frame at a time into the frame's input: pointer moves,
/// presses and releases at world or screen points, and key taps. World points go through the main
/// camera when the step plays, so a moving view is followed.
/// </summary>
public sealed class PointerSteps
{
    public enum Kind { Move, Press, Release, KeyDown, KeyUp, Wait, Tap, KeyTap }

    public struct Step
    {
        public Kind kind;
        public Vector2 point;
        public bool world;
        public bool hasPoint;
        public Key key;
        /// <summary>When set, the screen point is asked for as the step plays (the held slot, a button).</summary>
        public Func<Vector2?>? resolve;
        /// <summary>Frames a wait lasts.</summary>
        public int frames;
    }

    private readonly Queue<Step> steps = new(32);
    private int waitLeft;
    private bool owning;
    private bool placed;

    /// <summary>Keep the pointer where the last step put it (scripts), instead of handing it back to the mouse between drags.</summary>
    public bool sticky;
    private Vector2 pointer;

    public bool busy => steps.Count > 0 || waitLeft > 0;

    public void Clear()
    {
        steps.Clear();
        waitLeft = 0;
        owning = false;
    }

    public void Enqueue(Step s) => steps.Enqueue(s);

    public void Move(Vector2 p, bool world) => steps.Enqueue(new Step { kind = Kind.Move, point = p, world = world, hasPoint = true, frames = 1 });

    public void Press(Vector2 p, bool world) => steps.Enqueue(new Step { kind = Kind.Press, point = p, world = world, hasPoint = true, frames = 1 });

    public void Release(Vector2 p, bool world) => steps.Enqueue(new Step { kind = Kind.Release, point = p, world = world, hasPoint = true, frames = 1 });

    public void Wait(int frames) => steps.Enqueue(new Step { kind = Kind.Wait, frames = Math.Max(1, frames) });

    /// <summary>A key pressed for one frame.</summary>
    public void Tap(Key k)
    {
        steps.Enqueue(new Step { kind = Kind.KeyDown, key = k, frames = 1 });
        steps.Enqueue(new Step { kind = Kind.KeyUp, key = k, frames = 1 });
    }

    /// <summary>Press at <paramref name="from"/>, carry to <paramref name="to"/> over two frames, release there.</summary>
    public void Drag(Vector2 from, bool fromWorld, Vector2 to, bool toWorld)
    {
        Press(from, fromWorld);
        Move(to, toWorld);
        Move(to, toWorld);
        Release(to, toWorld);
    }

    /// <summary>A click: press, then release on the next frame at the same point.</summary>
    public void Click(Vector2 p, bool world)
    {
        Press(p, world);
        Release(p, world);
    }

    public static Vector2 ToScreen(Vector2 p, bool world)
    {
        if (!world) return p;
        return Camera.main is { } cam ? cam.WorldToScreenPoint(new Vector3(p.X, p.Y, 0f)) : p;
    }

    // The pointer this driver places is in the window, wherever the real mouse is.
    private void Put(InputState s)
    {
        s.MoveMouse(pointer);
        s.pointerInWindow = true;
    }

    /// <summary>
    /// Plays the next step into <paramref name="s"/>. From a press to its release the driver owns the
    /// pointer: every frame it restates its position and held button over whatever the host sampled
    /// (in the window the host reads the real mouse each frame, which would drop a drag half-way).
    /// </summary>
    public void Play(InputState s)
    {
        if (owning)
        {
            Put(s);
            s.buttonsHeld[0] = true;
        }
        else if (sticky && placed) Put(s);
        if (waitLeft > 0)
        {
            waitLeft--;
            return;
        }
        if (steps.Count == 0) return;
        Step st = steps.Dequeue();
        if (st.resolve is not null)
        {
            if (st.resolve() is { } at) pointer = at;
            Put(s);
            placed = true;
        }
        else if (st.hasPoint)
        {
            pointer = ToScreen(st.point, st.world);
            Put(s);
            placed = true;
        }
        switch (st.kind)
        {
            case Kind.Press:
                if (!owning) s.buttonsDown[0] = true;
                s.buttonsHeld[0] = true;
                owning = true;
                break;
            case Kind.Release:
                if (owning || s.buttonsHeld[0]) s.buttonsUp[0] = true;
                s.buttonsHeld[0] = false;
                owning = false;
                break;
            case Kind.Tap:
                // Press and release inside one frame, as a touchpad tap or a remote desktop delivers them.
                s.TapButton(0);
                owning = false;
                break;
            case Kind.KeyTap: s.TapKey(st.key); break;
            case Kind.KeyDown: s.PressKey(st.key); break;
            case Kind.KeyUp: s.ReleaseKey(st.key); break;
            case Kind.Wait: waitLeft = st.frames - 1; break;
        }
    }
}
