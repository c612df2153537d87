/*
 * Turns one frame of input into a record of only the parts that changed, and back. ReplayRecorder
 * quiets the previous frame, Diff compares the new one with it to get a bit mask, Write stores the
 * mask and the parts it names, and CopyFrom makes the new frame the next base. Read lays a record
 * over the frame before it. Both sides must start from equal frames: a block's first record is
 * taken against a blank frame, later ones against a quieted one. Parts carry no tags or lengths,
 * so Write and Read must keep the same order.
 */
using Emberhold.Engine;

namespace Emberhold.Drivers;

/// <summary>What a replay holds about one frame: the input as the game saw it and the window facts that act as input.</summary>
internal sealed class ReplayFrame
{
    // Which parts a frame record carries (a varint mask); docs/replay-format.md lists them.
    public const int Pointer = 1 << 0, Buttons = 1 << 1, Keys = 1 << 2, Wheel = 1 << 3, Typed = 1 << 4,
        Window = 1 << 5, Flags = 1 << 6, Anchor = 1 << 7, Touches = 1 << 8, Delta = 1 << 9,
        Action = 1 << 10, Stage = 1 << 11, Speed = 1 << 12, PointerExact = 1 << 13;
    /// <summary>Every part a block's first record states (the pointer in one of its two forms, see <see cref="Complete"/>).</summary>
    public const int Everything = Pointer | PointerExact | Buttons | Keys | Wheel | Typed | Window | Flags | Anchor | Touches | Delta | Speed;

    public const byte AnchorNone = 0, AnchorWorld = 1, AnchorUi = 2;
    /// <summary>World anchors are kept to 1/4096 of a world unit: far below a pixel at any zoom.</summary>
    public const float WorldQuantum = 4096f;
    public const int MaxTouches = 10, MaxTyped = 256, MaxPath = 512;

    public readonly bool[] keysHeld = new bool[(int)Key.Count];
    public readonly bool[] keysPressed = new bool[(int)Key.Count];
    public readonly bool[] keysReleased = new bool[(int)Key.Count];
    /// <summary>
    /// Bits 0-2 are the buttons held, 3-5 those that went down this frame, 6-8 those that went up.
    /// </summary>
    public int buttons;
    public Vector2 mouse, delta;
    public float wheel;
    public readonly System.Text.StringBuilder typed = new(16);
    public readonly List<Touch> touches = new(4);
    public bool inWindow = true, focused = true, minimized;
    public int width = 1280, height = 720;
    public byte anchorKind;
    /// <summary>
    /// World anchors count in 1/WorldQuantum units, so 1.5 is kept as 6144. A pathId indexes the
    /// block's path list and means nothing outside that block; -1 is no element.
    /// </summary>
    public int anchorX, anchorY, pathId = -1;
    /// <summary>
    /// Place within the UI element's rectangle, 0 to 65535 across its size: a pointer at 150 over
    /// an element starting at 100 and 200 wide gives 0.25, kept as 16384.
    /// </summary>
    public ushort relX, relY;
    /// <summary>
    /// Zero means nothing happened, which is why neither part belongs to Everything.
    /// </summary>
    public int action, stage;
    public float speed = 1f;

    /// <summary>
    /// Copies contents, not references, so the two frames can change apart afterwards. The source
    /// must be another frame, because typed and touches are emptied before they are filled. A new
    /// field needs a line here as well as in Diff, Write and Read.
    /// </summary>
    public void CopyFrom(ReplayFrame o)
    {
        Array.Copy(o.keysHeld, keysHeld, keysHeld.Length);
        Array.Copy(o.keysPressed, keysPressed, keysPressed.Length);
        Array.Copy(o.keysReleased, keysReleased, keysReleased.Length);
        buttons = o.buttons;
        mouse = o.mouse;
        delta = o.delta;
        wheel = o.wheel;
        typed.Clear().Append(o.typed);
        touches.Clear();
        touches.AddRange(o.touches);
        inWindow = o.inWindow;
        focused = o.focused;
        minimized = o.minimized;
        width = o.width;
        height = o.height;
        anchorKind = o.anchorKind;
        anchorX = o.anchorX;
        anchorY = o.anchorY;
        pathId = o.pathId;
        relX = o.relX;
        relY = o.relY;
        action = o.action;
        stage = o.stage;
        speed = o.speed;
    }

    public static int ButtonBits(InputState s)
    {
        int b = 0;
        for (int i = 0; i < InputState.MouseButtons; i++)
        {
            if (s.buttonsHeld[i]) b |= 1 << i;
            // The shifts of 3 and 6 leave room for three buttons. Button 1 going down while held
            // gives 2 | 16 = 18; once Quiet has run, 2 is left.
            if (s.buttonsDown[i]) b |= 1 << (i + 3);
            if (s.buttonsUp[i]) b |= 1 << (i + 6);
        }
        return b;
    }

    /// <summary>The parts that differ from <paramref name="last"/> (the one-frame events count when set).</summary>
    public int Diff(ReplayFrame last)
    {
        int m = 0;
        // Moving from (100, 50) to (103, 48) sets Pointer and is written as 3 and -2; moving to
        // (103.5, 48) sets PointerExact and is written as two floats. Below 2^20 whole floats
        // subtract without rounding, so the reader lands on the same position.
        if (mouse != last.mouse) m |= WholePixels(mouse, last.mouse) ? Pointer : PointerExact;
        if (buttons != last.buttons) m |= Buttons;
        if (!keysHeld.AsSpan().SequenceEqual(last.keysHeld) || !keysPressed.AsSpan().SequenceEqual(last.keysPressed)
            || !keysReleased.AsSpan().SequenceEqual(last.keysReleased)) m |= Keys;
        if (wheel != last.wheel) m |= Wheel;
        // Typed text is an event, not a state: the same text on two frames running must be written
        // twice, so length is tested rather than equality.
        if (typed.Length > 0 || last.typed.Length > 0) m |= Typed;
        if (width != last.width || height != last.height) m |= Window;
        if (inWindow != last.inWindow || focused != last.focused || minimized != last.minimized) m |= Flags;
        if (anchorKind != last.anchorKind || anchorX != last.anchorX || anchorY != last.anchorY || pathId != last.pathId
            || relX != last.relX || relY != last.relY) m |= Anchor;
        if (touches.Count > 0 || last.touches.Count > 0) m |= Touches;
        // The reader works the delta out from the two positions, so it is stored only when the
        // input reported something else.
        if (delta != mouse - last.mouse) m |= Delta;
        if (action != 0) m |= Action;
        if (stage != 0) m |= Stage;
        if (speed != last.speed) m |= Speed;
        return m;
    }

    // Whole pixels (what a mouse gives) go as small differences; anything else as it is.
    private static bool WholePixels(Vector2 p, Vector2 from)
        => MathF.Round(p.X) == p.X && MathF.Round(p.Y) == p.Y && MathF.Round(from.X) == from.X && MathF.Round(from.Y) == from.Y
           && MathF.Abs(p.X) < 1 << 20 && MathF.Abs(p.Y) < 1 << 20 && MathF.Abs(from.X) < 1 << 20 && MathF.Abs(from.Y) < 1 << 20;

    /// <summary>The mask to write: a block's first record states the pointer in the form its value needs.</summary>
    public int Complete(int mask, ReplayFrame last)
    {
        // Everything names both pointer forms, and Read refuses a record holding both. Against a
        // blank frame at (0, 0), a pointer at (640, 360) keeps Pointer and one at (640.5, 360)
        // keeps PointerExact.
        if ((mask & (Pointer | PointerExact)) == (Pointer | PointerExact)) mask &= ~(WholePixels(mouse, last.mouse) ? PointerExact : Pointer);
        return mask;
    }

    public void Write(ReplayWriter w, int mask, ReplayFrame last, List<string> paths, bool newPath)
    {
        w.VarU((ulong)mask);
        if ((mask & Pointer) != 0)
        {
            w.VarS((long)(mouse.X - last.mouse.X));
            w.VarS((long)(mouse.Y - last.mouse.Y));
        }
        else if ((mask & PointerExact) != 0)
        {
            w.Float(mouse.X);
            w.Float(mouse.Y);
        }
        if ((mask & Buttons) != 0) w.VarU((ulong)buttons);
        if ((mask & Keys) != 0)
        {
            int n = 0;
            // The count goes ahead of the entries, so the keys are walked twice. Keys that are
            // idle are left out, and Read takes a missing key as up.
            for (int k = 0; k < keysHeld.Length; k++) if (keysHeld[k] || keysPressed[k] || keysReleased[k]) n++;
            w.VarU((ulong)n);
            for (int k = 0; k < keysHeld.Length; k++)
            {
                if (!(keysHeld[k] || keysPressed[k] || keysReleased[k])) continue;
                w.VarU((ulong)k);
                // A key pressed and held gives 3, and its release alone gives 4. The frames
                // between need no record, since Quiet leaves the held flag in place.
                w.Byte((byte)((keysHeld[k] ? 1 : 0) | (keysPressed[k] ? 2 : 0) | (keysReleased[k] ? 4 : 0)));
            }
        }
        if ((mask & Wheel) != 0) w.Float(wheel);
        if ((mask & Typed) != 0) w.Text(typed);
        if ((mask & Window) != 0)
        {
            w.VarU((ulong)width);
            w.VarU((ulong)height);
        }
        if ((mask & Flags) != 0) w.Byte((byte)((inWindow ? 1 : 0) | (focused ? 2 : 0) | (minimized ? 4 : 0)));
        if ((mask & Anchor) != 0)
        {
            w.Byte(anchorKind);
            if (anchorKind == AnchorWorld)
            {
                w.VarS(anchorX);
                w.VarS(anchorY);
            }
            else if (anchorKind == AnchorUi)
            {
                w.VarU((ulong)pathId);
                // The text follows the id only on the path's first use in a block; later records
                // give the id alone.
                if (newPath) w.Text(paths[pathId]);
                w.VarU(relX);
                w.VarU(relY);
            }
        }
        if ((mask & Touches) != 0)
        {
            w.VarU((ulong)touches.Count);
            for (int i = 0; i < touches.Count; i++)
            {
                Touch t = touches[i];
                w.VarS(t.fingerId);
                w.Float(t.position.X);
                w.Float(t.position.Y);
                w.Float(t.deltaPosition.X);
                w.Float(t.deltaPosition.Y);
                w.Byte((byte)t.phase);
            }
        }
        if ((mask & Delta) != 0)
        {
            w.Float(delta.X);
            w.Float(delta.Y);
        }
        if ((mask & Action) != 0) w.VarU((ulong)action);
        if ((mask & Stage) != 0) w.VarU((ulong)stage);
        if ((mask & Speed) != 0) w.Float(speed);
    }

    /// <summary>Reads one record's parts over this frame (the one-frame events start from nothing).</summary>
    public int Read(ref ReplayReader r, List<string> paths)
    {
        // Kept from before the pointer part is applied, since a record without a Delta part gets
        // its delta from this.
        Vector2 before = mouse;
        // Capped before the cast: 2^32 + 1 would otherwise shrink to 1 and pass for a valid mask,
        // while the cap has unknown bits set and is refused below.
        int mask = (int)Math.Min(r.VarU(), int.MaxValue);
        // An unknown part cannot be skipped, because nothing in the record tells how long it is.
        if ((mask & ~(Everything | Action | Stage | PointerExact)) != 0) throw new ReplayDamaged("a frame has parts this game does not know");
        if ((mask & (Pointer | PointerExact)) == (Pointer | PointerExact)) throw new ReplayDamaged("a pointer position is given twice");
        action = 0;
        stage = 0;
        // X is read before Y, as written. The writer's steps stay under 2^21, so the clamp never
        // alters them.
        if ((mask & Pointer) != 0) mouse = new Vector2(mouse.X + Math.Clamp(r.VarS(), -(1 << 22), 1 << 22), mouse.Y + Math.Clamp(r.VarS(), -(1 << 22), 1 << 22));
        else if ((mask & PointerExact) != 0) mouse = new Vector2(r.Float(), r.Float());
        if (!float.IsFinite(mouse.X) || !float.IsFinite(mouse.Y)) throw new ReplayDamaged("a pointer position is not a number");
        if ((mask & Buttons) != 0) buttons = r.Count(511);
        if ((mask & Keys) != 0)
        {
            // The part restates the whole keyboard, so keys it does not name must end up released.
            // Without the part the arrays stay as they are, and old presses end only through
            // Quiet.
            Array.Clear(keysHeld);
            Array.Clear(keysPressed);
            Array.Clear(keysReleased);
            int n = r.Count((int)Key.Count);
            for (int i = 0; i < n; i++)
            {
                int k = r.Count((int)Key.Count - 1);
                byte f = r.Byte();
                keysHeld[k] = (f & 1) != 0;
                keysPressed[k] = (f & 2) != 0;
                keysReleased[k] = (f & 4) != 0;
            }
        }
        if ((mask & Wheel) != 0)
        {
            wheel = r.Float();
            if (!float.IsFinite(wheel)) throw new ReplayDamaged("a wheel turn is not a number");
        }
        typed.Clear();
        if ((mask & Typed) != 0) typed.Append(r.Text(MaxTyped * 4));
        if ((mask & Window) != 0)
        {
            // A size of zero is raised to 1.
            width = Math.Max(1, r.Count(16384));
            height = Math.Max(1, r.Count(16384));
        }
        if ((mask & Flags) != 0)
        {
            byte f = r.Byte();
            inWindow = (f & 1) != 0;
            focused = (f & 2) != 0;
            minimized = (f & 4) != 0;
        }
        if ((mask & Anchor) != 0)
        {
            // Only the fields of the kind read here are set; the others keep earlier values, so
            // anchorKind must be checked before using them.
            anchorKind = r.Byte();
            if (anchorKind == AnchorWorld)
            {
                anchorX = (int)Math.Clamp(r.VarS(), int.MinValue, int.MaxValue);
                anchorY = (int)Math.Clamp(r.VarS(), int.MinValue, int.MaxValue);
            }
            else if (anchorKind == AnchorUi)
            {
                pathId = r.Count(paths.Count);
                // An id equal to the list's length announces a new path: with two paths known, 2
                // is followed by text and added, while 1 refers back. Ids therefore have to arrive
                // in the order they were given out.
                if (pathId == paths.Count)
                {
                    if (paths.Count >= 4096) throw new ReplayDamaged("a block names too many elements");
                    paths.Add(r.Text(MaxPath * 4));
                }
                relX = (ushort)r.Count(ushort.MaxValue);
                relY = (ushort)r.Count(ushort.MaxValue);
            }
            else if (anchorKind != AnchorNone) throw new ReplayDamaged("a pointer target is damaged");
        }
        // No Touches part means no fingers down, so a resting finger is recorded again on each
        // frame.
        touches.Clear();
        if ((mask & Touches) != 0)
        {
            int n = r.Count(MaxTouches);
            for (int i = 0; i < n; i++)
            {
                // The initializers run in the order written, which has to match Write. A phase
                // beyond Canceled is taken as Canceled.
                var t = new Touch
                {
                    fingerId = (int)Math.Clamp(r.VarS(), int.MinValue, int.MaxValue),
                    position = new Vector2(r.Float(), r.Float()),
                    deltaPosition = new Vector2(r.Float(), r.Float()),
                    phase = (TouchPhase)Math.Min((int)r.Byte(), (int)TouchPhase.Canceled),
                };
                touches.Add(t);
            }
        }
        delta = (mask & Delta) != 0 ? new Vector2(r.Float(), r.Float()) : mouse - before;
        if ((mask & Action) != 0) action = r.Count(1000);
        if ((mask & Stage) != 0) stage = r.Count(1_000_000);
        if ((mask & Speed) != 0) speed = r.Float();
        return mask;
    }

    /// <summary>A frame with no record: held things stay, the one-frame events end.</summary>
    public void Quiet()
    {
        Array.Clear(keysPressed);
        Array.Clear(keysReleased);
        // Drops the down and up bits and keeps the held ones.
        buttons &= 7;
        wheel = 0;
        typed.Clear();
        touches.Clear();
        delta = Vector2.Zero;
        action = 0;
        stage = 0;
    }
}
