using Emberhold.Engine;
using Raylib_cs;
using RColor = Raylib_cs.Color;
using Image = Emberhold.Engine.Image;
using Transform = Emberhold.Engine.Transform;

namespace Emberhold.Desktop;

/// <summary>Cached layout of one widget's text; rebuilt only when something it depends on changes.</summary>
internal sealed class TextBlock
{
    // What the font was last asked to hold for: a label (with its text version) or an input field's strings.
    public object? required;
    public int requiredVersion;
    public string? requiredPlaceholder;
    public readonly TextLayout layout = new();
    public object? source;
    public int sourceVersion;
    public float size, width, height, lineSpacing, pixelScale;
    public TextAnchor alignment;
    public bool wrap, rich;
    /// <summary>
    /// Reset returns to this value too. A block without a source is stale for any real text
    /// whatever the generation, because the source is compared by reference.
    /// </summary>
    public int generation = -1;

    /// <summary>Forgets the owner so the block (and its buffers) can serve another label.</summary>
    public void Reset()
    {
        // Dropping the references stops the block from keeping its old owner alive, and the null
        // source makes the next Stale call answer true. The layout object itself stays for reuse.
        required = source = null;
        requiredPlaceholder = null;
        generation = -1;
    }

    /// <summary>
    /// Whether the layout must be built again. A text is known by its source and version: an input field's
    /// shown string (version 0), or a label itself with its text version (labels change in place).
    /// </summary>
    public bool Stale(object s, int sourceVersion, bool rich, float size, TextAnchor alignment, bool wrap, float width, float height, float lineSpacing, float pixelScale, int generation) =>
        !ReferenceEquals(s, source) || sourceVersion != this.sourceVersion || rich != this.rich || size != this.size || alignment != this.alignment || wrap != this.wrap
        || MathF.Abs(width - this.width) > 0.01f || MathF.Abs(height - this.height) > 0.01f || lineSpacing != this.lineSpacing
        || MathF.Abs(pixelScale - this.pixelScale) > 0.0001f || generation != this.generation;

    /// <summary>
    /// Call right after a build, with the values given to Stale. Sizes are therefore compared with
    /// those of the last build, not of the last picture, so slow drift still adds up: built at
    /// width 100, a width of 100.006 keeps the layout and 100.012 rebuilds it.
    /// </summary>
    public void Remember(object s, int sourceVersion, bool rich, float size, TextAnchor alignment, bool wrap, float width, float height, float lineSpacing, float pixelScale, int generation)
    {
        source = s;
        this.sourceVersion = sourceVersion;
        this.rich = rich;
        this.size = size;
        this.alignment = alignment;
        this.wrap = wrap;
        this.width = width;
        this.height = height;
        this.lineSpacing = lineSpacing;
        this.pixelScale = pixelScale;
        this.generation = generation;
    }
}

/// <summary>Glyph metrics of the font drawn at size × pixelScale pixels.</summary>
internal sealed class FontMetrics : IGlyphMetrics
{
    private readonly FontCache fonts;
    /// <summary>
    /// Shared by all text drawn through this object, so whoever lays out or measures sets it first;
    /// a value left by another label would pick the wrong font size.
    /// </summary>
    public float pixelScale = 1f;

    public FontMetrics(FontCache fonts) => this.fonts = fonts;

    /// <summary>
    /// The font is picked by its size in pixels, but the advance is asked for at the unscaled size,
    /// which keeps layout in canvas units. Size 20 at scale 1.5 takes the font for 30 pixels and
    /// measures at 20.
    /// </summary>
    public float Advance(int codepoint, float size) => fonts.Get(size * pixelScale).Advance(codepoint, size);

    public float Ascent(float size) => fonts.Get(size * pixelScale).ascent;
}

internal sealed partial class Renderer
{
    // Canvas units to drawing units: drawn = origin + p × scale. pixelScale is the pixels per canvas
    // unit on screen (it picks the font size).
    private Vector2 mapOrigin;
    private float mapScale = 1f;
    private float pixelScale = 1f;
    private bool screenPass;
    private float minTextPixels;
    private Rect canvasRect;
    private readonly RichText.Splitter splitter = new();

    private void DrawScreenCanvas(Canvas c)
    {
        drawnCanvas = c;
        mapOrigin = Vector2.Zero;
        mapScale = pixelScale = Canvas.ScaleFactor;
        screenPass = true;
        minTextPixels = 0f;
        fonts.coarse = false;
        Vector2 size = Canvas.ScreenCanvasSize;
        canvasRect = new Rect(0, 0, size.X, size.Y);
        DrawNode(c.transform, canvasRect, 1f, root: true);
    }

    private void DrawWorldCanvas(Canvas c)
    {
        drawnCanvas = c;
        Vector3 o = c.transform.position;
        mapOrigin = new Vector2(o.X, -o.Y);
        mapScale = c.worldUnitsPerPixel * MathF.Abs(c.transform.lossyScale.X);
        pixelScale = mapScale * camera2D.Zoom;
        screenPass = false;
        minTextPixels = c.minTextPixels;
        fonts.coarse = true;
        canvasRect = new Rect(0, 0, 0, 0);
        DrawNode(c.transform, canvasRect, 1f, root: true);
    }

    private Rectangle Map(Rect r) => new(mapOrigin.X + r.x * mapScale, mapOrigin.Y + r.y * mapScale, r.width * mapScale, r.height * mapScale);

    private Vector2 Map(Vector2 p) => mapOrigin + p * mapScale;

    // The look of the button whose subtree is being drawn (its label and icon grey out with it).
    private ButtonLook contentLook;

    // Parents draw before children and later siblings on top, as the hit test expects.
    private void DrawNode(Transform t, Rect parentRect, float poseScale, bool root)
    {
        GameObject go = t.gameObject;
        if (!go.activeSelf) return;
        // A nested canvas draws on its own.
        if (!root && go.GetComponent<Canvas>() is not null) return;
        // Like the layout the hit test uses: an element under a plain object is placed in the whole canvas.
        Rect r = canvasRect;
        UIRect? ui = go.GetComponent<UIRect>();
        ButtonLook outer = contentLook;
        if (ui is not null)
        {
            r = ui.Posed(ui.RectIn(parentRect));
            poseScale *= MathF.Max(ui.poseScale.X, ui.poseScale.Y);
            DrawWidgets(go, ref r, poseScale);
        }
        List<Transform> children = t.children;
        bool clip = screenPass && ui is not null && go.GetComponent<RectMask>() is not null;
        Rectangle outerClip = scissor;
        if (clip)
        {
            Rectangle m = Map(r);
            BeginClip(new Rectangle((int)m.X, (int)m.Y, (int)MathF.Ceiling(m.Width), (int)MathF.Ceiling(m.Height)));
        }
        for (int i = 0; i < children.Count; i++) DrawNode(children[i], r, poseScale, false);
        if (clip) EndClip(outerClip);
        contentLook = outer;
    }

    // The scissor in force (window pixels; empty when none). A clip inside another gives the outer one back
    // when it ends, so a list's rows stay cut off even after a clipped field among them.
    private Rectangle scissor;

    private void BeginClip(Rectangle r)
    {
        scissor = r;
        Raylib.BeginScissorMode((int)r.X, (int)r.Y, (int)r.Width, (int)r.Height);
    }

    private void EndClip(Rectangle outer)
    {
        Raylib.EndScissorMode();
        scissor = outer;
        if (outer.Width > 0 && outer.Height > 0) Raylib.BeginScissorMode((int)outer.X, (int)outer.Y, (int)outer.Width, (int)outer.Height);
    }

    // A button's state may move and shrink its rectangle (a press sinks it, content included).
    private void DrawWidgets(GameObject go, ref Rect r, float poseScale)
    {
        List<Component> comps = go.components;
        Button? button = null;
        Image? own = null;
        for (int i = 0; i < comps.Count; i++)
        {
            if (comps[i] is Button b && b.isActiveAndEnabled) button = b;
            if (own is null && comps[i] is Image { enabled: true } img) own = img;
        }
        if (button is not null)
        {
            ButtonState state = button.shownState;
            if (own is null) contentLook = ButtonLook.For(state, button.color.a > 0 ? button.color : ButtonFill, ButtonBorder, 2f);
            else if (own.type == ImageType.Panel) contentLook = ButtonLook.For(state, own.color, own.borderColor, own.borderWidth);
            else contentLook = ButtonLook.ForIcon(state);
            r = contentLook.Shape(r);
            // A panel button draws its panel in the look below; any other gets one here (a plate behind an icon).
            if (own is null || own.type != ImageType.Panel) DrawButtonPanel(contentLook, r, 12f);
        }
        for (int i = 0; i < comps.Count; i++)
        {
            switch (comps[i])
            {
                case Image { enabled: true } img:
                    if (button is not null && img == own && img.type == ImageType.Panel) DrawButtonPanel(contentLook, r, img.cornerRadius);
                    else DrawImage(img, r);
                    break;
                case Text { enabled: true } txt: DrawText(txt, r, poseScale); break;
                case Slider { enabled: true } sl: DrawSlider(sl, r); break;
                case InputField { enabled: true } f: DrawInputField(f, r, poseScale); break;
            }
        }
    }

    private void DrawImage(Image img, Rect r)
    {
        Engine.Color color = contentLook.Content(img.color);
        if (r.width <= 0 || r.height <= 0) return;
        // A panel with a clear fill may still draw its outline (a frame laid over other pieces).
        if (color.a <= 0 && !(img.type == ImageType.Panel && img.borderWidth > 0 && img.borderColor.a > 0)) return;
        Rectangle dst = Map(r);
        switch (img.type)
        {
            case ImageType.Panel:
                DrawPanel(dst, img.cornerRadius * mapScale, color, img.borderWidth * mapScale, contentLook.Content(img.borderColor));
                break;
            case ImageType.Filled:
            {
                float fill = Math.Clamp(img.fillAmount, 0f, 1f);
                if (fill <= 0) return;
                dst.Width *= fill;
                if (img.sprite is { } s)
                    Raylib.DrawTexturePro(textures.Get(s), new Rectangle(0, 0, s.width * fill, s.height), dst, Vector2.Zero, 0f, color.ToRl());
                else Raylib.DrawRectangleRec(dst, color.ToRl());
                break;
            }
            default:
                if (img.sprite is { } sprite)
                {
                    if (img.preserveAspect)
                    {
                        float k = MathF.Min(dst.Width / sprite.width, dst.Height / sprite.height);
                        float w = sprite.width * k, h = sprite.height * k;
                        dst = new Rectangle(dst.X + (dst.Width - w) * 0.5f, dst.Y + (dst.Height - h) * 0.5f, w, h);
                    }
                    Raylib.DrawTexturePro(textures.Get(sprite), new Rectangle(0, 0, sprite.width, sprite.height), dst, Vector2.Zero, 0f, color.ToRl());
                }
                else Raylib.DrawRectangleRec(dst, color.ToRl());
                break;
        }
    }

    /// <summary>
    /// Takes everything in drawing units; callers scale radius and border beforehand.
    /// </summary>
    private static void DrawPanel(Rectangle dst, float radius, Engine.Color fill, float border, Engine.Color borderColor)
    {
        float shortSide = MathF.Min(dst.Width, dst.Height);
        if (shortSide <= 0) return;
        // Raylib wants the radius as a share of half the short side. Radius 12 on a short side of
        // 48 gives 0.5, and from 24 up it clamps to 1, fully round ends. The early return above
        // keeps the divisor positive.
        float roundness = Math.Clamp(2f * radius / shortSide, 0f, 1f);
        const int segments = 10;
        if (fill.a > 0)
        {
            if (roundness > 0) Raylib.DrawRectangleRounded(dst, roundness, segments, fill.ToRl());
            else Raylib.DrawRectangleRec(dst, fill.ToRl());
        }
        if (border > 0 && borderColor.a > 0)
        {
            // The outline is drawn inside the panel's rectangle.
            var inner = new Rectangle(dst.X + border * 0.5f, dst.Y + border * 0.5f, dst.Width - border, dst.Height - border);
            // The radius shrinks with the inset so that the corners stay concentric: radius 12 and
            // border 4 on 100×48 leave 96×44 with radius 10, about 0.45. The floor on the divisor
            // covers a border as thick as the panel.
            float innerRound = Math.Clamp(2f * MathF.Max(0, radius - border * 0.5f) / MathF.Max(1e-3f, MathF.Min(inner.Width, inner.Height)), 0f, 1f);
            if (roundness > 0) Raylib.DrawRectangleRoundedLinesEx(inner, innerRound, segments, border, borderColor.ToRl());
            else Raylib.DrawRectangleLinesEx(dst, border, borderColor.ToRl());
        }
    }

    private static readonly Engine.Color ButtonFill = Engine.Color.FromBytes(58, 40, 30, 235);
    private static readonly Engine.Color ButtonBorder = Engine.Color.FromBytes(210, 150, 90);

    // The shared button look: its panel, and outside it a soft ring while the pointer is over it.
    private void DrawButtonPanel(in ButtonLook look, Rect r, float cornerRadius)
    {
        if (look.glow > 0f)
        {
            float g = look.glow;
            var ring = new Rect(r.x - g, r.y - g, r.width + 2 * g, r.height + 2 * g);
            DrawPanel(Map(ring), (cornerRadius + g) * mapScale, Engine.Color.clear, g * 0.8f * mapScale, look.border.WithAlpha(0.5f));
        }
        DrawPanel(Map(r), cornerRadius * mapScale, look.fill, look.borderWidth * mapScale, look.border);
    }

    private void DrawSlider(Slider s, Rect r)
    {
        Rectangle dst = Map(r);
        float radius = dst.Height * 0.5f;
        DrawPanel(dst, radius, s.backgroundColor, 0, Engine.Color.clear);
        float v = s.normalizedValue;
        // The fill is never narrower than it is high, so a small value still shows a full round
        // cap: a 200×20 bar at 0.05 fills 20, not 10. At zero nothing is drawn.
        if (v > 0)
            DrawPanel(new Rectangle(dst.X, dst.Y, MathF.Max(dst.Height, dst.Width * v), dst.Height), radius, s.fillColor * s.color, 0, Engine.Color.clear);
        if (s.showHandle)
        {
            // The centre runs from edge to edge of the bar, so the handle sticks out by its radius
            // at both ends.
            var c = new Vector2(dst.X + dst.Width * v, dst.Y + radius);
            float hr = radius * 1.35f;
            Raylib.DrawCircleV(c + new Vector2(0, hr * 0.12f), hr, new RColor(0, 0, 0, 90));
            Raylib.DrawCircleV(c, hr, s.handleColor.ToRl());
        }
    }

    private void DrawText(Text t, Rect r, float poseScale)
    {
        ReadOnlySpan<char> chars = t.Chars;
        if (chars.Length == 0 || t.color.a <= 0 || TextCapture.hidden) return;
        TextBlock b = Block(t);
        float ps = pixelScale * poseScale;
        float size = minTextPixels > 0f && t.fontSize * ps < minTextPixels ? minTextPixels / ps : t.fontSize;
        if (b.Stale(t, t.version, t.richText, size, t.alignment, t.wrap, r.width, r.height, t.lineSpacing, ps, fonts.generation))
        {
            metrics.pixelScale = ps;
            // PERF: plain labels lay out straight from their characters (numbers set in place have no
            // string); rich ones are split here into reused segments, since the label's runs make strings.
            if (t.richText && chars.Contains('<')) b.layout.Build(chars, splitter.Split(chars), size, t.alignment, t.wrap, r.width, r.height, t.lineSpacing, metrics);
            else b.layout.BuildPlain(chars, size, t.alignment, t.wrap, r.width, r.height, t.lineSpacing, metrics);
            b.Remember(t, t.version, t.richText, size, t.alignment, t.wrap, r.width, r.height, t.lineSpacing, ps, fonts.generation);
        }
        // The edge is a ring of whole-pixel copies under the glyphs: sharp at any interface size, where
        // copies at fractional offsets smeared into a soft blur.
        float edge = t.halo ? MathF.Max(2f, t.outlineWidth) : t.outlineWidth;
        bool ringed = edge > 0f && (t.halo || t.outlineColor.a > 0);
        int px = ringed ? Math.Max(1, (int)MathF.Round(edge * pixelScale * poseScale)) : 0;
        Engine.Color flatEdge = t.outlineColor.WithAlpha(t.outlineColor.a * t.color.a);
        if (TextCapture.map is not null)
            RecordText(t, b.layout, r, poseScale, t.color, !ringed ? TextEdge.None : t.halo ? TextEdge.Halo : TextEdge.Outline, flatEdge, px);
        if (TextCapture.keyed) return;
        if (ringed)
        {
            int d = Math.Max(1, (int)MathF.Round(px * 0.7071f));
            for (int k = 0; k < 8; k++)
            {
                Vector2 off = EdgeOffsets[k] * (k < 4 ? px : d);
                if (t.halo) DrawHalo(b.layout, r, off, poseScale, t.color);
                else DrawGlyphs(b.layout, r, off, poseScale, flatEdge, true);
            }
        }
        DrawGlyphs(b.layout, r, Vector2.Zero, poseScale, t.color, false);
    }

    private static readonly Vector2[] EdgeOffsets =
    {
        new(1, 0), new(-1, 0), new(0, 1), new(0, -1), new(1, 1), new(-1, 1), new(1, -1), new(-1, -1),
    };

    /// <summary>
    /// Where a glyph is drawn, on a whole device pixel, moved by <paramref name="pixels"/> whole pixels;
    /// and the size to draw it at: the loaded font's own size where that is the size asked for, so its
    /// texels land one to one on the screen's pixels.
    /// </summary>
    private Vector2 GlyphAt(Vector2 canvasPoint, Vector2 pixels)
    {
        Vector2 p = Map(canvasPoint);
        if (screenPass) return new Vector2(MathF.Round(p.X) + pixels.X, MathF.Round(p.Y) + pixels.Y);
        float z = MathF.Max(1e-4f, camera2D.Zoom);
        Vector2 s = (p - camera2D.Target) * z + camera2D.Offset;
        s = new Vector2(MathF.Round(s.X) + pixels.X, MathF.Round(s.Y) + pixels.Y);
        return (s - camera2D.Offset) / z + camera2D.Target;
    }

    private float GlyphSize(LoadedFont f, float size)
    {
        float drawn = size * mapScale;
        return screenPass && MathF.Abs(f.pixelSize - drawn) < 1f ? f.pixelSize : drawn;
    }

    private void DrawGlyphs(TextLayout layout, Rect r, Vector2 pixels, float poseScale, Engine.Color baseColor, bool flat)
    {
        ReadOnlySpan<PlacedGlyph> glyphs = layout.Glyphs;
        float ps = pixelScale * poseScale;
        for (int i = 0; i < glyphs.Length; i++)
        {
            ref readonly PlacedGlyph g = ref glyphs[i];
            Engine.Color c = contentLook.Content(flat || g.color is null ? baseColor : g.color.Value.WithAlpha(g.color.Value.a * baseColor.a));
            LoadedFont f = fonts.Get(g.size * ps);
            Vector2 p = GlyphAt(new Vector2(r.x + g.x, r.y + g.y), pixels);
            Raylib.DrawTextCodepoint(f.font, g.codepoint, p, GlyphSize(f, g.size), c.ToRl());
        }
    }

    // Each glyph's halo in the colour that reads best against that glyph (class words and plain words differ).
    private void DrawHalo(TextLayout layout, Rect r, Vector2 pixels, float poseScale, Engine.Color baseColor)
    {
        ReadOnlySpan<PlacedGlyph> glyphs = layout.Glyphs;
        float ps = pixelScale * poseScale;
        for (int i = 0; i < glyphs.Length; i++)
        {
            ref readonly PlacedGlyph g = ref glyphs[i];
            Engine.Color c = contentLook.Content(g.color ?? baseColor);
            Engine.Color h = Contrast.HaloFor(c).WithAlpha(c.a * baseColor.a);
            LoadedFont f = fonts.Get(g.size * ps);
            Vector2 p = GlyphAt(new Vector2(r.x + g.x, r.y + g.y), pixels);
            Raylib.DrawTextCodepoint(f.font, g.codepoint, p, GlyphSize(f, g.size), h.ToRl());
        }
    }

    private void DrawInputField(InputField f, Rect r, float poseScale)
    {
        Rectangle dst = Map(r);
        Engine.Color border = f.isFocused ? f.borderColor : f.borderColor.WithAlpha(f.borderColor.a * 0.45f);
        DrawPanel(dst, 10f * mapScale, f.backgroundColor, (f.isFocused ? 3f : 2f) * mapScale, border);

        bool empty = f.text.Length == 0;
        string shown = empty ? f.placeholder : f.text;
        float pad = MathF.Min(18f, r.height * 0.3f);
        var inner = new Rect(r.x + pad, r.y, MathF.Max(0, r.width - 2 * pad), r.height);
        TextBlock b = Block(f);
        float ps = pixelScale * poseScale;
        if (b.Stale(shown, 0, false, f.fontSize, TextAnchor.MiddleLeft, false, inner.width, inner.height, 1f, ps, fonts.generation))
        {
            metrics.pixelScale = ps;
            b.layout.BuildPlain(shown, f.fontSize, TextAnchor.MiddleLeft, false, inner.width, inner.height, 1f, metrics);
            b.Remember(shown, 0, false, f.fontSize, TextAnchor.MiddleLeft, false, inner.width, inner.height, 1f, ps, fonts.generation);
        }

        // Keep the caret in view: slide the text left once it runs past the box.
        metrics.pixelScale = ps;
        float caretX = empty ? 0f : PrefixWidth(f.text, f.caretPosition, f.fontSize);
        float scroll = MathF.Max(0f, caretX - inner.width);
        Rectangle clip = Map(inner);
        bool screen = screenPass;
        Rectangle outer = scissor;
        if (screen) BeginClip(new Rectangle((int)clip.X, (int)dst.Y, (int)MathF.Ceiling(clip.Width) + 2, (int)dst.Height));
        var shownRect = new Rect(inner.x - scroll, inner.y, inner.width, inner.height);
        Engine.Color ink = empty ? f.placeholderColor : f.textColor;
        if (shown.Length > 0 && !TextCapture.hidden)
        {
            if (TextCapture.map is not null) RecordText(f, b.layout, shownRect, poseScale, ink, TextEdge.None, default, 0);
            if (!TextCapture.keyed) DrawGlyphs(b.layout, shownRect, Vector2.Zero, poseScale, ink, false);
        }
        if (screen) EndClip(outer);

        // The caret blinks on real time, so it keeps blinking while the game is paused.
        if (f.isFocused && !TextCapture.hidden && !TextCapture.keyed && (int)(Time.unscaledTime * 2f) % 2 == 0)
        {
            float h = f.fontSize * 1.15f;
            var top = new Vector2(inner.x + caretX - scroll, r.y + (r.height - h) * 0.5f);
            Rectangle caret = Map(new Rect(top.X, top.Y, 2.5f, h));
            Raylib.DrawRectangleRec(caret, f.textColor.ToRl());
        }
    }

    private float PrefixWidth(string s, int end, float size)
    {
        float w = 0;
        // A caret position outside the string is pulled back to its nearest end.
        end = Math.Clamp(end, 0, s.Length);
        for (int i = 0; i < end; i++)
        {
            int cp = s[i];
            // A surrogate pair is measured as one character, as long as both halves lie before the
            // end.
            if (char.IsHighSurrogate(s[i]) && i + 1 < end && char.IsLowSurrogate(s[i + 1]))
            {
                cp = char.ConvertToUtf32(s[i], s[i + 1]);
                i++;
            }
            w += metrics.Advance(cp, size);
        }
        return w;
    }
}
