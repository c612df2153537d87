using Emberhold.Engine;
using Raylib_cs;
using Transform = Emberhold.Engine.Transform;

namespace Emberhold.Desktop;

/// <summary>
/// Where the picture being saved put its texts (--text-map): one entry per run of glyphs that share a
/// line and a colour, in window pixels, with the colours as drawn (a greyed-out button's label greyed).
/// Called only while <see cref="TextCapture.map"/> is set, so the strings made here cost nothing in play.
/// </summary>
internal sealed partial class Renderer
{
    // The canvas being drawn, for naming where a text stands.
    private Canvas? drawnCanvas;

    private void RecordText(Component owner, TextLayout layout, Rect r, float poseScale, Engine.Color baseColor, TextEdge edge, Engine.Color flatEdge, int edgePixels)
    {
        ReadOnlySpan<PlacedGlyph> glyphs = layout.Glyphs;
        float ps = pixelScale * poseScale;
        int label = ++TextCapture.labels;
        var text = new System.Text.StringBuilder();
        DrawnText run = default;
        // The run's box in drawing units (world units in the world pass).
        Rectangle box = default;
        for (int i = 0; i < glyphs.Length; i++)
        {
            ref readonly PlacedGlyph g = ref glyphs[i];
            Engine.Color fill = contentLook.Content(g.color is null ? baseColor : g.color.Value.WithAlpha(g.color.Value.a * baseColor.a));
            Engine.Color ring = edge switch
            {
                TextEdge.Halo => Contrast.HaloFor(contentLook.Content(g.color ?? baseColor)).WithAlpha(fill.a),
                TextEdge.Outline => contentLook.Content(flatEdge),
                _ => default,
            };
            LoadedFont f = fonts.Get(g.size * ps);
            Vector2 at = GlyphAt(new Vector2(r.x + g.x, r.y + g.y), Vector2.Zero);
            float w = f.Advance(g.codepoint, g.size) * mapScale, h = GlyphSize(f, g.size);
            bool sameRun = text.Length > 0 && MathF.Abs(at.Y - box.Y) < 0.01f * h && fill == run.fill && ring == run.edgeColor;
            if (sameRun)
            {
                if (at.X > box.X + box.Width + w * 0.25f) text.Append(' ');
                box.Width = MathF.Max(box.Width, at.X + w - box.X);
                box.Height = MathF.Max(box.Height, h);
            }
            else
            {
                Flush(ref run, text, box);
                run = NewRun(owner, fill, edge, ring, edgePixels);
                run.label = label;
                box = new Rectangle(at.X, at.Y, w, h);
            }
            text.Append(char.ConvertFromUtf32(g.codepoint));
        }
        Flush(ref run, text, box);
    }

    private void Flush(ref DrawnText run, System.Text.StringBuilder text, Rectangle box)
    {
        if (text.Length == 0 || TextCapture.map is not { } map) return;
        // The visibility pass marks the run's box in a colour of its own; what later drawing leaves of it is what shows.
        if (TextCapture.keyed) Raylib.DrawRectangleRec(box, TextCapture.Key(map.Count));
        (Vector2 at, float scale) = ToWindow(new Vector2(box.X, box.Y));
        run.text = text.ToString();
        (run.x, run.y, run.width, run.height) = (at.X, at.Y, box.Width * scale, box.Height * scale);
        TextCapture.Record(run);
        text.Clear();
    }

    private DrawnText NewRun(Component owner, Engine.Color fill, TextEdge edge, Engine.Color ring, int edgePixels)
    {
        Canvas? c = drawnCanvas;
        Transform? parent = owner.transform.parent;
        var run = new DrawnText
        {
            fill = fill,
            edge = edge,
            edgeColor = ring,
            edgePixels = edge == TextEdge.None ? 0 : edgePixels,
            onWorld = !screenPass,
            canvas = c?.gameObject.name ?? "",
            layer = c is null ? "" : screenPass ? $"screen {c.sortingOrder}" : $"world {c.sortingLayer}/{c.sortingOrder}",
            owner = parent is null ? owner.gameObject.name : $"{parent.gameObject.name}/{owner.gameObject.name}",
        };
        if (screenPass && scissor.Width > 0 && scissor.Height > 0)
        {
            run.clipped = true;
            (run.clipX, run.clipY, run.clipWidth, run.clipHeight) = (scissor.X, scissor.Y, scissor.Width, scissor.Height);
        }
        return run;
    }

    // A point of the pass being drawn in window pixels, and how many window pixels one drawing unit is.
    private (Vector2 at, float scale) ToWindow(Vector2 p)
    {
        if (screenPass) return (p, 1f);
        float z = camera2D.Zoom;
        return ((p - camera2D.Target) * z + camera2D.Offset, z);
    }
}
