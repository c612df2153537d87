using Emberhold.Engine;
using Raylib_cs;
using RColor = Raylib_cs.Color;
using Image = Emberhold.Engine.Image;
using Transform = Emberhold.Engine.Transform;

namespace Emberhold.Desktop;

/// <summary>
/// Draws the active scene: the world pass through the main camera (sprites, particles, lines, trails and
/// world-space canvases, sorted by layer, order and creation), then the screen canvases, then the cursor.
/// Things to be aware of:
/// - <see cref="Prepare"/> runs before BeginDrawing: it collects what to draw and tells the font cache
///   about new characters, so a font reload never happens mid-picture.
/// - World y points up, Raylib's down: the world pass draws at (x, −y) and negates rotations.
/// - PERF: lists are reused and text layouts cached per widget; a steady picture allocates nothing.
/// </summary>
internal sealed partial class Renderer : IDisposable
{
    /// <summary>
    /// Decides the cast in DrawWorldItem, so kind and target must be set as a matching pair.
    /// </summary>
    private enum Kind : byte { Sprite, Particles, Line, Trail, WorldCanvas }

    private struct DrawItem
    {
        public int layer;
        public int order;
        /// <summary>
        /// Index of the owning object in World.AllObjects; two components of one object share it.
        /// </summary>
        public int seq;
        public Kind kind;
        public object target;
    }

    // PERF: List.Sort with an IComparer makes a delegate per call; cached Comparisons do not.
    private static readonly Comparison<DrawItem> itemOrder = static (a, b) =>
    {
        // Order counts only within a layer: layer 1, order 0 draws after layer 0, order 99.
        if (a.layer != b.layer) return a.layer.CompareTo(b.layer);
        if (a.order != b.order) return a.order.CompareTo(b.order);
        return a.seq.CompareTo(b.seq);
    };

    /// <summary>
    /// Screen canvases are sorted by sortingOrder alone, then by object index; their sortingLayer
    /// plays no part.
    /// </summary>
    private static readonly Comparison<(Canvas canvas, int seq)> canvasOrder = static (a, b) =>
    {
        int c = a.canvas.sortingOrder.CompareTo(b.canvas.sortingOrder);
        return c != 0 ? c : a.seq.CompareTo(b.seq);
    };

    private readonly TextureCache textures;
    private readonly FontCache fonts;
    private readonly List<DrawItem> items = new(1024);
    private readonly List<DrawItem> backItems = new(1024);
    private World? backdrop;
    private readonly List<(Canvas canvas, int seq)> screenCanvases = new(8);
    // PERF: damage numbers come and go by the hundred; the layouts of removed labels are reused.
    private readonly Dictionary<Component, TextBlock> blocks = new(256, ReferenceEqualityComparer.Instance);
    private readonly Stack<TextBlock> freeBlocks = new();
    private readonly List<Component> goneOwners = new(256);
    private long prepared, sweptAt = -1;
    private readonly FontMetrics metrics;
    private Camera2D camera2D;
    private bool haveCamera;
    private bool cursorHidden;

    public Renderer(TextureCache textures, FontCache fonts)
    {
        this.textures = textures;
        this.fonts = fonts;
        metrics = new FontMetrics(fonts);
        // A busy field shows a few dozen labels at once; their blocks are made before play starts.
        for (int i = 0; i < PrewarmedBlocks; i++) freeBlocks.Push(new TextBlock());
    }

    private const int PrewarmedBlocks = 128;

    /// <summary>Collects this picture's drawables and the characters its texts need.</summary>
    public void Prepare()
    {
        items.Clear();
        backItems.Clear();
        screenCanvases.Clear();
        backdrop = World.Current.backdrop;
        // The world drawn beneath this one (the title's living field): its field only, none of its canvases.
        if (backdrop is not null)
        {
            using World.Scope scope = backdrop.Enter();
            // Its held unit stands where its HUD's slot would be, and none of that HUD is shown.
            Collect(backItems, false, UnitOnHold.instance?.GetUnitOnHold()?.transform);
        }
        Collect(items, true);
        if (++prepared % 60 == 0) RecycleBlocks();
        backItems.Sort(itemOrder);
        items.Sort(itemOrder);
        screenCanvases.Sort(canvasOrder);
        fonts.ApplyPending();
    }

    private void Collect(List<DrawItem> into, bool withCanvases, Transform? leaveOut = null)
    {
        IReadOnlyList<GameObject> all = World.AllObjects;
        for (int i = 0; i < all.Count; i++)
        {
            GameObject go = all[i];
            if (go.IsDestroyed || !go.activeInHierarchy) continue;
            if (leaveOut is not null && Under(go.transform, leaveOut)) continue;
            List<Component> comps = go.components;
            for (int c = 0; c < comps.Count; c++)
            {
                switch (comps[c])
                {
                    case SpriteRenderer { enabled: true, sprite: not null } sr:
                        into.Add(new DrawItem { layer = sr.sortingLayer, order = sr.sortingOrder, seq = i, kind = Kind.Sprite, target = sr });
                        break;
                    case ParticleSystem { enabled: true, particleCount: > 0 } ps:
                        into.Add(new DrawItem { layer = ps.sortingLayer, order = ps.sortingOrder, seq = i, kind = Kind.Particles, target = ps });
                        break;
                    case LineRenderer { enabled: true } lr:
                        into.Add(new DrawItem { layer = lr.sortingLayer, order = lr.sortingOrder, seq = i, kind = Kind.Line, target = lr });
                        break;
                    case TrailRenderer { enabled: true, PointCount: > 1 } tr:
                        into.Add(new DrawItem { layer = tr.sortingLayer, order = tr.sortingOrder, seq = i, kind = Kind.Trail, target = tr });
                        break;
                    case Canvas { renderMode: CanvasMode.WorldSpace } wc:
                        into.Add(new DrawItem { layer = wc.sortingLayer, order = wc.sortingOrder, seq = i, kind = Kind.WorldCanvas, target = wc });
                        break;
                    case Canvas sc:
                        if (withCanvases) screenCanvases.Add((sc, i));
                        break;
                    case Text t:
                        // Only texts that are drawn: the backdrop's screen labels never are.
                        if (withCanvases || t.gameObject.GetComponentInParent<Canvas>() is { renderMode: CanvasMode.WorldSpace }) RequireGlyphs(t);
                        break;
                    case InputField f:
                        if (!withCanvases) break;
                        RequireGlyphs(f, f.text);
                        RequireGlyphs(f, f.placeholder);
                        break;
                }
            }
        }
    }

    /// <summary>
    /// Finds the owner's layout block, or gives it one: from the pool if possible, else a new one.
    /// Owners are compared by reference.
    /// </summary>
    private TextBlock Block(Component owner)
    {
        if (blocks.TryGetValue(owner, out TextBlock? b)) return b;
        // PERF: labels of removed objects give their blocks back before a new one is made (once a picture).
        if (freeBlocks.Count == 0 && sweptAt != prepared)
        {
            sweptAt = prepared;
            RecycleBlocks();
        }
        b = freeBlocks.Count > 0 ? freeBlocks.Pop() : new TextBlock();
        blocks[owner] = b;
        return b;
    }

    private void RecycleBlocks()
    {
        goneOwners.Clear();
        foreach (KeyValuePair<Component, TextBlock> kv in blocks)
            if (kv.Key.IsDestroyed) goneOwners.Add(kv.Key);
        foreach (Component c in goneOwners)
        {
            TextBlock b = blocks[c];
            blocks.Remove(c);
            b.Reset();
            freeBlocks.Push(b);
        }
    }

    private void RequireGlyphs(Text t)
    {
        TextBlock b = Block(t);
        // The version alone is not enough, as two texts can both be at version 3; the block also
        // remembers which text asked.
        if (b.requiredVersion == t.version && ReferenceEquals(b.required, t)) return;
        fonts.Require(t.Chars);
        b.required = t;
        b.requiredVersion = t.version;
    }

    /// <summary>
    /// Compares string references, not contents: strings are immutable, so an edited text arrives
    /// as another instance. An input field asks twice per picture, and separate slots for text and
    /// placeholder keep the two from overwriting each other and asking again every time.
    /// </summary>
    private void RequireGlyphs(Component owner, string s)
    {
        TextBlock b = Block(owner);
        if (ReferenceEquals(b.required, s) || ReferenceEquals(b.requiredPlaceholder, s)) return;
        fonts.Require(s);
        if (owner is InputField f && ReferenceEquals(s, f.placeholder)) b.requiredPlaceholder = s;
        else b.required = s;
    }

    private static bool Under(Transform t, Transform root)
    {
        for (Transform? at = t; at is not null; at = at.parent)
            if (at == root) return true;
        return false;
    }

    /// <summary>Draws everything collected by <see cref="Prepare"/>. Call between BeginDrawing and EndDrawing.</summary>
    public void Draw()
    {
        bool under = false;
        if (backdrop is not null)
        {
            using World.Scope scope = backdrop.Enter();
            under = DrawWorldPass(backItems, true);
        }
        DrawWorldPass(items, !under);
        for (int i = 0; i < screenCanvases.Count; i++) DrawScreenCanvas(screenCanvases[i].canvas);
        fonts.coarse = false;
        DrawCursor();
    }

    // The current world's field through its main camera; clears the picture first when asked. True when it had a camera.
    private bool DrawWorldPass(List<DrawItem> list, bool clear)
    {
        Camera? cam = Camera.main;
        haveCamera = cam is not null && !cam.IsDestroyed;
        if (clear) Raylib.ClearBackground(haveCamera ? cam!.backgroundColor.WithAlpha(1f).ToRl() : new RColor(0, 0, 0, 255));
        if (haveCamera)
        {
            Vector3 p = cam!.transform.position;
            camera2D = new Camera2D
            {
                Offset = new Vector2(Screen.width * 0.5f, Screen.height * 0.5f),
                Target = new Vector2(p.X + cam.shakeOffset.X, -(p.Y + cam.shakeOffset.Y)),
                Rotation = 0f,
                Zoom = cam.PixelsPerUnit,
            };
            Raylib.BeginMode2D(camera2D);
            for (int i = 0; i < list.Count; i++) DrawWorldItem(list[i]);
            Raylib.EndMode2D();
        }
        return haveCamera;
    }

    private void DrawWorldItem(in DrawItem item)
    {
        switch (item.kind)
        {
            case Kind.Sprite: DrawSprite((SpriteRenderer)item.target); break;
            case Kind.Particles: DrawParticles((ParticleSystem)item.target); break;
            case Kind.Line: DrawLine((LineRenderer)item.target); break;
            case Kind.Trail: DrawTrail((TrailRenderer)item.target); break;
            case Kind.WorldCanvas: DrawWorldCanvas((Canvas)item.target); break;
        }
    }

    private void DrawSprite(SpriteRenderer sr)
    {
        Sprite s = sr.sprite!;
        Transform t = sr.transform;
        Vector3 scale = t.lossyScale;
        bool mirrored = t.isMirrored;
        // Only the scale's magnitude goes into the size; its sign is handled by the flips below.
        Vector2 size = sr.DrawSize * new Vector2(MathF.Abs(scale.X), MathF.Abs(scale.Y)) * sr.poseScale;
        if (size.X <= 0 || size.Y <= 0 || sr.color.a <= 0) return;
        // Flips cancel in pairs: flipX together with a negative scale.X, unmirrored, gives an
        // unflipped picture.
        bool fx = sr.flipX ^ mirrored ^ (scale.X < 0);
        bool fy = sr.flipY ^ (scale.Y < 0);
        Vector3 pos = t.position;
        Vector2 offset = sr.poseOffset;
        // In a mirrored object the pose's sideways offset and its rotation must both reverse, or
        // the pose would lean the wrong way.
        if (mirrored) offset.X = -offset.X;
        float rotation = t.rotation + (mirrored ? -sr.poseRotation : sr.poseRotation);
        Texture2D tex = textures.Get(s);
        // Raylib mirrors the picture when the source width or height is negative.
        var src = new Rectangle(0, 0, fx ? -s.width : s.width, fy ? -s.height : s.height);
        var dst = new Rectangle(pos.X + offset.X, -(pos.Y + offset.Y), size.X, size.Y);
        // Raylib measures the origin from the top left of the drawn rectangle, so a flipped axis
        // needs the pivot from the other edge: pivot 0.25 at size 2 gives 0.5, or 1.5 when
        // flipped.
        var origin = new Vector2((fx ? 1f - s.pivot.X : s.pivot.X) * size.X, (fy ? 1f - s.pivot.Y : s.pivot.Y) * size.Y);

        // Drawn before the sprite, which then covers the middle of the copies and leaves the rim
        // showing.
        if (sr.hasMaterial && sr.material.GetFloat("_OutlineThickness") is > 0f and var thick)
            DrawOutline(tex, src, dst, origin, -rotation, thick, sr.material.GetColor("_OutlineColor"));
        Raylib.DrawTexturePro(tex, src, dst, origin, -rotation, sr.color.ToRl());
    }

    // The outline is the sprite's silhouette drawn around it in the outline colour.
    private void DrawOutline(Texture2D tex, Rectangle src, Rectangle dst, Vector2 origin, float rotation, float thickness, Engine.Color color)
    {
        // Thickness is in sprite pixels; convert to world units through the drawn size.
        float k = thickness * MathF.Abs(dst.Width / src.Width);
        // Needs Silhouette.Load to have run. The shader must be ended before the sprite itself is
        // drawn, or that would come out as a flat shape too.
        Raylib.BeginShaderMode(Silhouette.shader);
        RColor c = color.ToRl();
        for (int i = 0; i < 8; i++)
        {
            float a = i * MathF.PI / 4f;
            // Eight copies, 45 degrees apart, at distance k. Thickness 2 on a 64-pixel sprite
            // drawn 1.28 units wide gives k = 2 × 0.02 = 0.04; the absolute value is needed
            // because a flipped source has a negative width.
            var d = new Rectangle(dst.X + MathF.Cos(a) * k, dst.Y + MathF.Sin(a) * k, dst.Width, dst.Height);
            Raylib.DrawTexturePro(tex, src, d, origin, rotation, c);
        }
        Raylib.EndShaderMode();
    }

    private void DrawParticles(ParticleSystem ps)
    {
        ReadOnlySpan<Particle> list = ps.Particles;
        Texture2D tex = ps.sprite is null ? default : textures.Get(ps.sprite);
        for (int i = 0; i < list.Length; i++)
        {
            ref readonly Particle p = ref list[i];
            float size = ps.SizeAt(p);
            if (size <= 0) continue;
            RColor c = ps.ColorAt(p).ToRl();
            if (ps.sprite is null)
            {
                // Size is a diameter, hence half of it as the radius.
                Raylib.DrawCircleV(new Vector2(p.position.X, -p.position.Y), size * 0.5f, c);
                continue;
            }
            // The target is square whatever the sprite's shape, and the origin at half the size
            // centres it on the particle.
            var dst = new Rectangle(p.position.X, -p.position.Y, size, size);
            Raylib.DrawTexturePro(tex, new Rectangle(0, 0, ps.sprite.width, ps.sprite.height), dst, new Vector2(size * 0.5f, size * 0.5f), -p.rotation, c);
        }
    }

    private void DrawLine(LineRenderer lr)
    {
        Vector2 a = new(lr.start.X, -lr.start.Y), b = new(lr.end.X, -lr.end.Y);
        Vector2 d = b - a;
        float length = d.Length();
        // Also protects the texture arithmetic below: a zero width would make repeatLength zero,
        // and it is a divisor.
        if (length <= 0.0001f || lr.width <= 0) return;
        RColor c = lr.color.ToRl();
        if (lr.texture is null)
        {
            Raylib.DrawLineEx(a, b, lr.width, c);
            return;
        }
        Sprite s = lr.texture;
        // The source rectangle reaches past the texture's edges, so it must wrap; clamping would
        // smear the edge pixels.
        Texture2D tex = textures.Get(s, repeat: true);
        // Repeat the texture along the line at its own aspect ratio and scroll it.
        float repeatLength = lr.width * s.width / s.height;
        // Counted in texture repeats, not world units: a scrollSpeed of 1 moves the pattern one
        // repeat per second towards the line's end.
        float scroll = lr.textureOffset + lr.scrollSpeed * Time.time;
        var src = new Rectangle(-scroll * s.width, 0, s.width * length / repeatLength, s.height);
        var dst = new Rectangle(a.X, a.Y, length, lr.width);
        // Taken from points whose y is already negated, so unlike a sprite's rotation it is not
        // negated again.
        float angle = MathF.Atan2(d.Y, d.X) * 180f / MathF.PI;
        Raylib.DrawTexturePro(tex, src, dst, new Vector2(0, lr.width * 0.5f), angle, c);
    }

    private static void DrawTrail(TrailRenderer tr)
    {
        int n = tr.PointCount;
        for (int i = 0; i < n - 1; i++)
        {
            (Vector2 p0, float age0) = tr.GetPoint(i);
            (Vector2 p1, _) = tr.GetPoint(i + 1);
            // The age of a segment's first point sets its look. With lifetime 2, age 0.5 and width
            // going from 0.4 to 0, t is 0.25 and the width 0.3. A lifetime of zero or less uses
            // the end values.
            float t = tr.lifetime <= 0 ? 1f : Math.Clamp(age0 / tr.lifetime, 0f, 1f);
            float w = tr.startWidth + (tr.endWidth - tr.startWidth) * t;
            if (w <= 0) continue;
            RColor c = Engine.Color.Lerp(tr.startColor, tr.endColor, t).ToRl();
            Raylib.DrawLineEx(new Vector2(p0.X, -p0.Y), new Vector2(p1.X, -p1.Y), w, c);
            // Rounds the joint where this segment meets the one before.
            Raylib.DrawCircleV(new Vector2(p0.X, -p0.Y), w * 0.5f, c);
        }
    }

    private void DrawCursor()
    {
        Sprite? image = Engine.Cursor.image;
        bool custom = image is not null && Engine.Cursor.visible;
        // The system cursor is hidden both when an image replaces it and when no cursor is wanted.
        bool hide = custom || !Engine.Cursor.visible;
        if (hide != cursorHidden)
        {
            if (hide) Raylib.HideCursor(); else Raylib.ShowCursor();
            cursorHidden = hide;
        }
        if (!custom || !Raylib.IsCursorOnScreen()) return;
        // The hotspot is the image pixel that sits on the pointer: with the mouse at (100, 50) and
        // hotspot (4, 4), the image starts at (96, 46).
        Vector2 m = Raylib.GetMousePosition() - Engine.Cursor.hotspot;
        Raylib.DrawTexture(textures.Get(image!), (int)m.X, (int)m.Y, RColor.White);
    }

    public void Dispose()
    {
        // Gives the system cursor back if DrawCursor left it hidden.
        if (cursorHidden) Raylib.ShowCursor();
    }
}
