using Emberhold.Engine;

namespace Emberhold;

/// <summary>
/// Where the hover help goes: beside the control it explains (below or above it, else to a side), whole
/// inside the window and clear of the pointer, whose arrow reaches down and right of its tip. All in
/// canvas pixels.
/// </summary>
public static class TooltipPlacement
{
    /// <summary>Space between the control and its help.</summary>
    public const float GAP = 10f;
    /// <summary>Space kept between the help and the window's edges.</summary>
    public const float EDGE = 8f;

    /// <summary>The box the pointer's arrow covers, tip at <paramref name="pointer"/>, in window pixels.</summary>
    public static Rect PointerBox(Vector2 pointer) => new(pointer.X - 6f, pointer.Y - 6f, 36f, 42f);

    /// <summary>
    /// The help's rectangle for a control, a help of <paramref name="size"/>, the pointer's box and a canvas
    /// of <paramref name="canvas"/> pixels. The side with the most room comes first; a side whose box would
    /// leave the window or cover the pointer is passed over; with none left, the corner farthest from the
    /// pointer takes it.
    /// </summary>
    public static Rect Beside(Rect control, Vector2 size, Rect pointer, Vector2 canvas)
    {
        float w = MathF.Min(size.X, canvas.X - 2 * EDGE), h = MathF.Min(size.Y, canvas.Y - 2 * EDGE);
        w = MathF.Max(w, 1f);
        h = MathF.Max(h, 1f);
        bool roomBelow = canvas.Y - control.yMax >= control.y;
        bool roomRight = canvas.X - control.xMax >= control.x;
        // PERF: four fixed tries, no list.
        for (int k = 0; k < 4; k++)
        {
            int side = k switch
            {
                0 => roomBelow ? 0 : 1,
                1 => roomBelow ? 1 : 0,
                2 => roomRight ? 2 : 3,
                _ => roomRight ? 3 : 2,
            };
            Rect r = Side(side, control, w, h, canvas, pointer);
            if (Inside(r, canvas) && !r.Overlaps(pointer)) return r;
        }
        // Nothing beside fits: the corner farthest from the pointer.
        float x = pointer.center.X > canvas.X * 0.5f ? EDGE : canvas.X - EDGE - w;
        float y = pointer.center.Y > canvas.Y * 0.5f ? EDGE : canvas.Y - EDGE - h;
        return new Rect(MathF.Max(EDGE, x), MathF.Max(EDGE, y), w, h);
    }

    // 0 below, 1 above, 2 right, 3 left; lined up with the control's middle and slid inside the window.
    // Where the pointer's arrow pokes out of the control on that side, the help moves past its tip.
    private static Rect Side(int side, Rect c, float w, float h, Vector2 canvas, Rect pointer)
    {
        Rect r;
        if (side <= 1)
        {
            float x = Math.Clamp(c.center.X - w * 0.5f, EDGE, canvas.X - EDGE - w);
            r = new Rect(x, side == 0 ? c.yMax + GAP : c.y - GAP - h, w, h);
            if (r.Overlaps(pointer)) r = r with { y = side == 0 ? pointer.yMax + 2f : pointer.y - 2f - h };
        }
        else
        {
            float y = Math.Clamp(c.center.Y - h * 0.5f, EDGE, canvas.Y - EDGE - h);
            r = new Rect(side == 2 ? c.xMax + GAP : c.x - GAP - w, y, w, h);
            if (r.Overlaps(pointer)) r = r with { x = side == 2 ? pointer.xMax + 2f : pointer.x - 2f - w };
        }
        return r;
    }

    private static bool Inside(Rect r, Vector2 canvas) =>
        r.x >= EDGE - 0.01f && r.y >= EDGE - 0.01f && r.xMax <= canvas.X - EDGE + 0.01f && r.yMax <= canvas.Y - EDGE + 0.01f;
}
