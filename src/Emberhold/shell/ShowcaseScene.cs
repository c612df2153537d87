/*
 * Builds a demonstration scene entirely in code and keeps it moving. Build makes the camera, then
 * the world objects, then the UI, whose last step hands its widgets to ShowcaseController, where
 * their events are connected. Several parts meet only by object name: the controller looks up
 * "Glow" and "Burst", and BeamBetween looks up "Unit 1" and "Unit 2", so a renamed object drops
 * its effect without an error. The small behaviours act on the object they are attached to: Bob
 * and Pulse run endless routines, Orbit and BeamBetween work every frame, and HoverOutline answers
 * pointer events.
 */
using System.Collections;
using Emberhold.Content;
using Emberhold.Engine;

namespace Emberhold;

/// <summary>
/// A tour of what the host draws: a small honeycomb, rich text in two scripts, a button, a slider, an input
/// field, a particle burst and a routine-driven animation. The first scene until the game's own arrive.
/// </summary>
public static class ShowcaseScene
{
    public const string Name = "Showcase";

    /// <summary>
    /// Shared by the glow sprite and the slider's fill, so the two keep the same hue.
    /// </summary>
    private static readonly Color Ember = Color.FromBytes(255, 154, 60);
    private static readonly Color Title = Color.FromBytes(210, 213, 171);

    public static void Build()
    {
        var cam = new GameObject("Main Camera") { tag = "MainCamera" };
        Camera camera = cam.AddComponent<Camera>();
        camera.orthographicSize = 5f;
        camera.backgroundColor = Color.FromBytes(11, 13, 22);

        BuildHoneycomb();
        BuildUI();
    }

    // 19 tiles: grass in the middle, a path ring, rock at the corners; flat-to-flat spacing 1.
    private static void BuildHoneycomb()
    {
        var field = new GameObject("Honeycomb");
        // Everything below is a child placed in local units, so moving or scaling this object
        // carries the whole group; at scale 1.25 neighbouring tiles stand 1.25 world units apart.
        field.transform.position = new Vector3(3.6f, -0.4f, 0f);
        field.transform.localScale = new Vector3(1.25f, 1.25f, 1f);
        // Counts up once per tile made, 0 to 18, which gives the overlapping edges of the
        // oversized tiles a fixed drawing order.
        int order = 0;
        for (int q = -2; q <= 2; q++)
        for (int r = -2; r <= 2; r++)
        {
            // The third cube coordinate, chosen so that q + r + s = 0; the ring and corner tests
            // below depend on that sum.
            int s = -q - r;
            // Hex distance from the middle is the largest absolute coordinate. q=1, r=1 gives s=-2
            // and ring 2, so it stays; q=2, r=1 gives s=-3 and ring 3, so it is skipped. Six of
            // the 25 pairs drop out this way, leaving 19.
            int ring = Math.Max(Math.Abs(q), Math.Max(Math.Abs(r), Math.Abs(s)));
            if (ring > 2) continue;
            // Axial to world: neighbours at 0°, 60°, … one unit apart.
            float x = q + r * 0.5f;
            // Rows lie 0.866 apart and each shifts by half a tile: q=0, r=1 lands at (0.5, 0.866),
            // which is exactly 1 from the middle.
            float y = r * MathF.Sqrt(3f) / 2f;
            var tile = new GameObject($"Tile {q},{r}", field.transform);
            tile.transform.localPosition = new Vector3(x, y, 0f);
            SpriteRenderer sr = tile.AddComponent<SpriteRenderer>();
            // On ring 2 a zero coordinate means the other two are 2 and -2, as in (2, 0, -2),
            // which is a corner; (1, 1, -2) has no zero and is the middle of a side. That makes
            // seven grass, six rock and six path tiles.
            bool corner = ring == 2 && (q == 0 || r == 0 || s == 0);
            sr.sprite = ring < 2 ? Art.TileGrass : corner ? Art.TileRock : Art.TilePath;
            sr.sortingLayer = SortingLayer.Ground;
            sr.sortingOrder = order++;
            // Tiles sit slightly oversized so fractional zoom never opens seams between them.
            sr.size = new Vector2(1.04f, 1.04f * 2f / MathF.Sqrt(3f));
        }

        var fire = new GameObject("Bonfire", field.transform);
        SpriteRenderer fr = fire.AddComponent<SpriteRenderer>();
        fr.sprite = Art.Bonfire("all");
        fr.sortingLayer = SortingLayer.Units;
        fr.size = new Vector2(0.7f, 0.7f);
        fire.AddComponent<Pulse>();

        // ShowcaseController.ShowValue finds this object by its name and overwrites the alpha set
        // here whenever the slider reports a value.
        var glow = new GameObject("Glow", field.transform);
        SpriteRenderer gr = glow.AddComponent<SpriteRenderer>();
        gr.sprite = Art.SoftCircle;
        gr.color = Ember.WithAlpha(0.35f);
        gr.size = new Vector2(2.2f, 2.2f);
        gr.sortingLayer = SortingLayer.GroundDecor;

        for (int c = 0; c < 3; c++)
        {
            // Gives 90°, 210° and 330° in radians. Tile centres lie at multiples of 60°, so each
            // unit stands over the edge between two neighbouring tiles, one local unit from the
            // fire.
            float a = (90f + c * 120f) * MathF.PI / 180f;
            var unit = new GameObject($"Unit {c}", field.transform);
            unit.transform.localPosition = new Vector3(MathF.Cos(a), MathF.Sin(a), 0f);
            SpriteRenderer ur = unit.AddComponent<SpriteRenderer>();
            ur.sprite = Art.Unit(c, c);
            ur.sortingLayer = SortingLayer.Units;
            ur.sortingOrder = 1;
            ur.size = new Vector2(0.62f, 0.62f);
            // Phases of 0, 0.7 and 1.4 seconds become steps of 2.1 radians in Bob's sine, about a
            // third of a cycle, so the three units never rise together.
            unit.AddComponent<Bob>().phase = c * 0.7f;
            // Hovering a unit outlines it: the pointer reaches world objects through their colliders.
            unit.AddComponent<Collider2D>().radius = 0.32f;
            unit.AddComponent<HoverOutline>();
            if (c == 0) HealthBar(unit.transform);
        }

        // A spark circling the fire, leaving a trail.
        var spark = new GameObject("Spark", field.transform);
        SpriteRenderer sp = spark.AddComponent<SpriteRenderer>();
        sp.sprite = Art.SoftCircle;
        sp.size = new Vector2(0.14f, 0.14f);
        sp.color = Color.FromBytes(255, 226, 150);
        sp.sortingLayer = SortingLayer.Effects;
        TrailRenderer trail = spark.AddComponent<TrailRenderer>();
        trail.lifetime = 0.45f;
        trail.startWidth = 0.09f;
        trail.startColor = Color.FromBytes(255, 170, 70, 220);
        trail.endColor = Color.FromBytes(255, 90, 40, 0);
        spark.AddComponent<Orbit>();

        // A scrolling beam between two of the units.
        var beam = new GameObject("Beam", field.transform);
        LineRenderer line = beam.AddComponent<LineRenderer>();
        line.texture = Art.Arrow;
        line.width = 0.08f;
        line.scrollSpeed = 1.5f;
        line.color = Color.FromBytes(115, 187, 255, 200);
        beam.AddComponent<BeamBetween>();

        var burst = new GameObject("Burst", field.transform);
        ParticleSystem ps = burst.AddComponent<ParticleSystem>();
        ps.sprite = Art.SoftCircle;
        // Nothing is emitted until OnClick calls Play on this system.
        ps.playOnAwake = false;
        // The object has to outlive its burst, because each later click looks it up again by name.
        ps.destroyWhenDone = false;
        // Room for two full bursts of 48, so a second click can overlap particles still alive from
        // the first.
        ps.maxParticles = 96;
        ps.burstCount = 48;
        ps.lifetime = new Vector2(0.5f, 1.1f);
        ps.speed = new Vector2(1.5f, 4f);
        ps.startSize = new Vector2(0.12f, 0.3f);
        ps.drag = 1.5f;
        ps.gravity = new Vector2(0f, 1.5f);
        ps.startColor = Color.FromBytes(255, 214, 120);
        ps.endColor = Color.FromBytes(200, 60, 30, 0);
    }

    // A world-space canvas riding on a unit: a filled bar with its number.
    private static void HealthBar(Transform unit)
    {
        var bar = new GameObject("HPUI", unit);
        bar.transform.localPosition = new Vector3(0f, 0.52f, 0f);
        Canvas c = bar.AddComponent<Canvas>();
        c.renderMode = CanvasMode.WorldSpace;
        // At this scale the 84 by 16 pixel bar measures 0.84 by 0.16 units, a little wider than
        // the 0.62 unit sprite beneath it.
        c.worldUnitsPerPixel = 0.01f;
        c.sortingLayer = SortingLayer.Overlay;
        bar.AddComponent<UIRect>().sizeDelta = new Vector2(84, 16);
        var back = new GameObject("Back", bar.transform);
        back.AddComponent<UIRect>().Stretch();
        Image bi = back.AddComponent<Image>();
        bi.color = Color.FromBytes(20, 12, 12, 220);
        var fill = new GameObject("Fill", bar.transform);
        fill.AddComponent<UIRect>().Stretch(1, 1, 1, 1);
        Image fi = fill.AddComponent<Image>();
        fi.type = ImageType.Filled;
        // The fill and the "70" below are separate constants with no link between them; change
        // both together.
        fi.fillAmount = 0.7f;
        fi.color = Color.FromBytes(200, 58, 52);
        var num = new GameObject("HpText", bar.transform);
        num.AddComponent<UIRect>().Stretch(0, -6, 0, -6);
        Text t = num.AddComponent<Text>();
        t.text = "70";
        t.fontSize = 15;
        t.outlineWidth = 1f;
        t.color = Color.white;
    }

    /// <summary>
    /// Children of the panel are placed relative to the panel, not the canvas. The labels that
    /// change later are kept in locals so the controller can be given them at the end.
    /// </summary>
    private static void BuildUI()
    {
        var canvasGo = new GameObject("Canvas");
        canvasGo.AddComponent<Canvas>();
        canvasGo.AddComponent<UIRect>().Stretch();

        Label(canvasGo.transform, "Title", "Emberhold", new Vector2(80, 60), new Vector2(900, 100), 72, Title, TextAnchor.UpperLeft);
        Label(canvasGo.transform, "Subtitle", "<color=#FF9A3C>Engine showcase</color> — every pixel painted in code",
            new Vector2(84, 160), new Vector2(900, 40), 28, new Color(0.8f, 0.8f, 0.78f), TextAnchor.UpperLeft);

        Transform panel = Panel(canvasGo.transform, "Panel", new Vector2(80, 240), new Vector2(820, 760));

        Label(panel, "Greeting",
            "<color=#FF9A3C>Crème brûlée</color> — <size=44><color=#73BBFF>Привет, мир</color></size> — <color=#14FAAA>Γειά σου, κόσμε</color>",
            new Vector2(40, 36), new Vector2(740, 120), 32, Color.white, TextAnchor.UpperLeft);
        Label(panel, "Note",
            "Rich text runs change <color=#FF7072>colour</color> and <size=40>size</size> mid-line, and long lines wrap inside their box.",
            new Vector2(40, 170), new Vector2(740, 90), 24, new Color(0.78f, 0.8f, 0.82f), TextAnchor.UpperLeft);

        // Button: lights on hover, counts clicks, bursts embers over the honeycomb.
        var buttonGo = new GameObject("Button", panel);
        buttonGo.AddComponent<UIRect>().Place(Vector2.Zero, new Vector2(40, 300), new Vector2(340, 84));
        Image bi = buttonGo.AddComponent<Image>();
        bi.sprite = null;
        bi.type = ImageType.Panel;
        bi.color = Color.FromBytes(150, 72, 30);
        bi.cornerRadius = 16;
        bi.borderWidth = 2;
        bi.borderColor = Color.FromBytes(255, 190, 110);
        Button button = buttonGo.AddComponent<Button>();
        button.highlightedColor = new Color(1.35f, 1.3f, 1.2f, 1f);
        // The zero position and size are only placeholders: the Stretch call that follows makes
        // the label cover the button, so the text centres on it.
        Text buttonLabel = Label(buttonGo.transform, "Label", "Light the fire", Vector2.Zero, Vector2.Zero, 32, Color.white, TextAnchor.MiddleCenter);
        buttonLabel.rectTransform.Stretch();
        Text clicks = Label(panel, "Clicks", "Not clicked yet", new Vector2(400, 300), new Vector2(230, 84), 28, Title, TextAnchor.MiddleLeft);

        // A button with no image of its own: the host draws its panel.
        var resetGo = new GameObject("Reset", panel);
        resetGo.AddComponent<UIRect>().Place(Vector2.Zero, new Vector2(640, 310), new Vector2(140, 64));
        Button reset = resetGo.AddComponent<Button>();
        Text resetLabel = Label(resetGo.transform, "Label", "Reset", Vector2.Zero, Vector2.Zero, 26, Color.white, TextAnchor.MiddleCenter);
        resetLabel.rectTransform.Stretch();

        // Slider with its value.
        Label(panel, "SliderCaption", "Music and glow", new Vector2(40, 430), new Vector2(300, 40), 26, Title, TextAnchor.MiddleLeft);
        var sliderGo = new GameObject("Slider", panel);
        sliderGo.AddComponent<UIRect>().Place(Vector2.Zero, new Vector2(40, 480), new Vector2(560, 28));
        Slider slider = sliderGo.AddComponent<Slider>();
        slider.fillColor = Ember;
        // Starts empty; ShowValue writes the percentage.
        Text sliderValue = Label(panel, "SliderValue", "", new Vector2(630, 470), new Vector2(150, 48), 30, Color.white, TextAnchor.MiddleLeft);

        // Input field.
        Label(panel, "NameCaption", "Your name", new Vector2(40, 560), new Vector2(300, 40), 26, Title, TextAnchor.MiddleLeft);
        var fieldGo = new GameObject("NameField", panel);
        fieldGo.AddComponent<UIRect>().Place(Vector2.Zero, new Vector2(40, 610), new Vector2(740, 72));
        InputField field = fieldGo.AddComponent<InputField>();
        field.placeholder = "Type here — é, ж, λ all work";
        field.characterLimit = 40;
        field.fontSize = 30;

        Label(canvasGo.transform, "Hint", "F11 fullscreen · the window keeps 60 frames a second",
            new Vector2(84, 1020), new Vector2(1200, 36), 22, new Color(0.55f, 0.58f, 0.65f), TextAnchor.UpperLeft);

        // Awake reads the button and slider fields once to attach the handlers, so they must be
        // assigned before it runs; a field still null at that point is skipped and its widget
        // stays unconnected.
        var controller = canvasGo.AddComponent<ShowcaseController>();
        controller.clicks = clicks;
        controller.sliderValue = sliderValue;
        controller.slider = slider;
        controller.button = button;
        controller.reset = reset;
        AudioSource music = canvasGo.AddComponent<AudioSource>();
        music.clip = Sounds.Music(0);
        music.loop = true;
        music.outputGroup = "bgm";
        music.playOnAwake = true;
        // A second source, not put in the "bgm" group, so clicks play alongside the music and the
        // slider's setting for that group is not applied to them here.
        controller.effects = canvasGo.AddComponent<AudioSource>();
        controller.field = field;
    }

    // The showcase lays everything out from the canvas's top-left corner.
    private static Transform Panel(Transform parent, string name, Vector2 pos, Vector2 size)
        => Hud.Panel(parent, name, Vector2.Zero, pos, size, 20f).transform;

    /// <summary>
    /// Returns the Text so that a caller can stretch it or pass it to the controller.
    /// </summary>
    private static Text Label(Transform parent, string name, string text, Vector2 pos, Vector2 size, float fontSize, Color color, TextAnchor align)
        => Hud.Label(parent, name, text, Vector2.Zero, pos, size, fontSize, color, align);
}

/// <summary>Wires the showcase widgets together.</summary>
public sealed class ShowcaseController : Behaviour
{
    public Text? clicks;
    public Text? sliderValue;
    public Slider? slider;
    public Button? button;
    public Button? reset;
    public InputField? field;
    public AudioSource? effects;
    /// <summary>
    /// Raised by OnClick and set to zero by the reset button; both rewrite the label themselves, so
    /// changing this field elsewhere does not update the text.
    /// </summary>
    public int clickCount;

    protected override void Awake()
    {
        button?.onClick.Add(OnClick);
        reset?.onClick.Add(() =>
        {
            clickCount = 0;
            // The same wording BuildUI gives the label, so a reset brings back the starting look;
            // keep the two strings equal.
            if (clicks is not null) clicks.text = "Not clicked yet";
            effects?.PlayOneShot(Sounds.Get("sell"));
        });
        if (slider is not null)
        {
            // The listener goes on before the value is set, so a change raised by that assignment
            // already reaches ShowValue and the text, glow and volume start out matching the
            // slider.
            slider.onValueChanged.Add(ShowValue);
            slider.value = 0.6f;
        }
    }

    /// <summary>
    /// Expects v from 0 to 1. For 0.5 it shows "50 %", sets the glow's alpha to 0.35 and the music
    /// to about -6 dB. The logarithm of zero is minus infinity, hence the fixed -80 for values up
    /// to 0.001.
    /// </summary>
    private void ShowValue(float v)
    {
        if (sliderValue is not null) sliderValue.text = $"{MathF.Round(v * 100f)} %";
        // The alpha runs from 0.1 to 0.6, so the glow stays faintly visible at the bottom of the
        // slider; the colour's other channels are kept.
        if (GameObject.Find("Glow")?.GetComponent<SpriteRenderer>() is { } glow) glow.color = glow.color.WithAlpha(0.1f + 0.5f * v);
        // The mixer works in decibels; the bottom of the slider is silence.
        AudioMixer.SetFloat("bgm", v <= 0.001f ? -80f : 20f * MathF.Log10(v));
    }

    private void OnClick()
    {
        // Counted before the text is built, so the first click reads "Clicked 1 time".
        clickCount++;
        if (clicks is not null) clicks.text = clickCount == 1 ? "Clicked 1 time" : $"Clicked {clickCount} times";
        // A missing object or component only skips the burst; the count and the sound do not
        // depend on it.
        GameObject.Find("Burst")?.GetComponent<ParticleSystem>()?.Play();
        effects?.PlayOneShot(Sounds.Get("click"));
    }
}

/// <summary>Bobs a sprite up and down, forever, from a routine.</summary>
public sealed class Bob : Behaviour
{
    public float phase;

    protected override void Start() => StartCoroutine(Run());

    private IEnumerator Run()
    {
        SpriteRenderer? sr = GetComponent<SpriteRenderer>();
        // Read once when the routine begins, so a later change to phase has no effect.
        float t = phase;
        while (true)
        {
            t += Time.deltaTime;
            if (sr is not null)
            {
                // Only the sprite's pose moves, not the transform, so the beam that follows two of
                // these units stays steady. One cycle takes 2π/3, about 2.1 seconds; at the top
                // the sprite is 1.025 wide and 0.975 high.
                sr.poseOffset = new Vector2(0f, 0.08f * MathF.Sin(t * 3f));
                // Idle breathing: a small squash in time with the bob.
                sr.poseScale = new Vector2(1f + 0.025f * MathF.Sin(t * 3f), 1f - 0.025f * MathF.Sin(t * 3f));
            }
            // Stays outside the null check: without a yield on every pass, a missing sprite would
            // leave this loop spinning and freeze the frame.
            yield return null;
        }
    }
}

/// <summary>Pulses a sprite's size and brightness, waiting between beats.</summary>
public sealed class Pulse : Behaviour
{
    protected override void Start() => StartCoroutine(Run());

    private IEnumerator Run()
    {
        SpriteRenderer? sr = GetComponent<SpriteRenderer>();
        while (true)
        {
            // One beat lasts 0.6 seconds. The step runs after the yield resumes, so it adds the
            // new frame's time.
            for (float t = 0; t < 0.6f; t += Time.deltaTime)
            {
                // Half a sine wave: 0 at the start, 1 at 0.3 seconds and back towards 0 at 0.6. At
                // the peak the sprite is 1.12 times its size and pure white; at rest it is
                // slightly warm.
                float k = MathF.Sin(t / 0.6f * MathF.PI);
                if (sr is not null)
                {
                    sr.poseScale = new Vector2(1f + 0.12f * k, 1f + 0.12f * k);
                    sr.color = new Color(1f, 0.9f + 0.1f * k, 0.8f + 0.2f * k, 1f);
                }
                yield return null;
            }
            // The last pose of the beat, close to rest, holds through this pause, so beats start
            // roughly 0.85 seconds apart.
            yield return new WaitForSeconds(0.25f);
        }
    }
}

/// <summary>Outlines its sprite while the pointer is over it.</summary>
public sealed class HoverOutline : Behaviour, IPointerEnterHandler, IPointerExitHandler
{
    public void OnPointerEnter(PointerEventData e)
    {
        if (GetComponent<SpriteRenderer>() is not { } sr) return;
        sr.material.SetFloat("_OutlineThickness", 5f);
        sr.material.SetColor("_OutlineColor", Color.FromBytes(255, 214, 120));
    }

    /// <summary>
    /// Zero thickness alone hides the outline; the colour can stay, since entering sets it again.
    /// </summary>
    public void OnPointerExit(PointerEventData e)
    {
        if (GetComponent<SpriteRenderer>() is { } sr) sr.material.SetFloat("_OutlineThickness", 0f);
    }
}

/// <summary>Circles the parent's centre.</summary>
public sealed class Orbit : Behaviour
{
    /// <summary>
    /// In the parent's local units: outside the units at distance 1 and inside the corner tiles at
    /// distance 2.
    /// </summary>
    public float radius = 1.55f;
    /// <summary>
    /// Radians per second, so a full circle takes 2π/1.6, about 3.9 seconds.
    /// </summary>
    public float speed = 1.6f;

    protected override void Update()
    {
        // Taken from the running time instead of summed per frame, so uneven frames cannot make
        // the orbit drift.
        float a = Time.time * speed;
        transform.localPosition = new Vector3(MathF.Cos(a) * radius, MathF.Sin(a) * radius, 0f);
    }
}

/// <summary>Keeps a line between the second and third showcase units.</summary>
public sealed class BeamBetween : Behaviour
{
    private LineRenderer? line;
    private Transform? from, to;

    protected override void Start()
    {
        line = GetComponent<LineRenderer>();
        // Looked up once among the siblings, so both units must exist under the same parent by the
        // time Start runs; one added later is not picked up.
        from = transform.parent?.Find("Unit 1");
        to = transform.parent?.Find("Unit 2");
    }

    protected override void LateUpdate()
    {
        // With the line or either end missing, the points are left as they are.
        if (line is null || from is null || to is null) return;
        // The ends are read again each frame, so the beam follows if a unit or the whole honeycomb
        // is moved.
        line.SetPosition(0, from.position);
        line.SetPosition(1, to.position);
    }
}
