using System.Globalization;
using Emberhold.Engine;

namespace Emberhold.Drivers;

/// <summary>A script that cannot be used: the message names the file and the line.</summary>
public sealed class ScriptFormatException : Exception
{
    public ScriptFormatException(string file, int line, string problem) : base(line > 0 ? $"{file}:{line}: {problem}" : $"{file}: {problem}") { }
}

/// <summary>
/// Replays timed input from a small text file (--script FILE), through the same input a person uses.
/// Format, one action per line; '#' starts a comment, blank lines are skipped:
/// <code>
///   WHEN ACTION [ARGUMENTS]
///   WHEN     120 or f120   the 120th frame of the run (the first frame is 1)
///            2.5s          the frame at 2.5 s of frame time (frames × frame time)
///            +30 / +0.5s   that long after the previous action
///   key K                 tap key K for one frame: Q E R 1 2 3 (shop), Escape, Space, A–Z, 0–9, F1–F12 ...
///   down K / up K         hold / let go of key K
///   press POINT           move the pointer there and press the primary button
///   move POINT            move the pointer there
///   release [POINT]       (move there and) let go of the primary button
///   click POINT           press, and let go on the next frame
///   tap K / tap POINT     press and let go inside one frame (key K, or the primary button at POINT)
///   drag POINT to POINT   press at the first point, carry for two frames, let go at the second
///   POINT    world X Y     a world point (through the main camera when the step plays), |X|, |Y| ≤ 10000
///            screen X Y    window pixels, y down, |X|, |Y| ≤ 100000
///            slot          the centre of the held slot
///            held          the unit waiting in the held slot
///            ui NAME       the centre of the scene object NAME's screen rectangle
/// </code>
/// Actions whose frame comes while an earlier one is still playing queue behind it. The pointer stays
/// where the script last put it.
/// </summary>
public sealed class ScriptPlayer
{
    private readonly struct Action
    {
        public readonly int frame;
        public readonly System.Action<PointerSteps> enqueue;

        public Action(int frame, System.Action<PointerSteps> enqueue)
        {
            this.frame = frame;
            this.enqueue = enqueue;
        }
    }

    /// <summary>Bounds of script coordinates, in world units and in window pixels.</summary>
    public const float MaxWorld = 10000f, MaxScreen = 100000f;

    private readonly List<Action> actions;
    private readonly PointerSteps steps = new();
    private readonly Problem problem;
    private int next;
    private int frame;

    // Filled by a step that cannot play when the run reaches it (a control that is not there).
    private sealed class Problem
    {
        public string? text;
    }

    private ScriptPlayer(List<Action> actions, Problem problem)
    {
        this.actions = actions;
        this.problem = problem;
        steps.sticky = true;
    }

    public int remaining => actions.Count - next;

    /// <summary>Why the script stopped the run ("FILE:LINE: ..."), or null while it plays on.</summary>
    public string? failure => problem.text;

    /// <summary>Reads and checks a script file; throws <see cref="ScriptFormatException"/> naming the problem.</summary>
    public static ScriptPlayer Load(string path, float frameSeconds)
    {
        string text;
        try
        {
            // Regular files only, and a cap: a device or a pipe would hang the start or fill the memory.
            text = SafeFile.ReadAllText(path, 4 * SafeFile.Megabyte, "a script");
        }
        catch (FileNotFoundException)
        {
            throw new ScriptFormatException(path, 0, "no such file");
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            throw new ScriptFormatException(path, 0, $"cannot be read ({e.Message})");
        }
        return Parse(text, path, frameSeconds);
    }

    /// <summary>Adds the script's driver, and a stop check that ends the run when a step cannot play.</summary>
    public void Install()
    {
        Game.inputDrivers.Add(Drive);
        Game.stopChecks.Add(_ => problem.text is not null);
    }

    /// <summary>Loads the file and adds its driver; a bad file stops the program with the file and line.</summary>
    public static void Install(string path)
    {
        ScriptPlayer player;
        try
        {
            player = Load(path, Game.options.fixedDt);
        }
        catch (ScriptFormatException e)
        {
            // A run that cannot follow its script must not pretend to: say why and stop with the usage code.
            Console.Error.WriteLine($"emberhold: bad script: {e.Message}");
            Environment.Exit(2);
            return;
        }
        player.Install();
    }

    public void Drive(InputState s)
    {
        frame++;
        while (next < actions.Count && actions[next].frame <= frame)
        {
            actions[next].enqueue(steps);
            next++;
        }
        steps.Play(s);
        if (problem.text is not null)
        {
            // The run stops after this frame: nothing of the failed step reaches the game.
            Array.Clear(s.buttonsDown);
            Array.Clear(s.buttonsUp);
        }
    }

    public static ScriptPlayer Parse(string text, string file, float frameSeconds)
    {
        var list = new List<Action>();
        var problem = new Problem();
        int previous = 1;
        string[] lines = text.Replace("\r\n", "\n").Split('\n');
        for (int n = 0; n < lines.Length; n++)
        {
            string line = lines[n];
            int hash = line.IndexOf('#');
            if (hash >= 0) line = line[..hash];
            string[] w = line.Split((char[]?)null, StringSplitOptions.RemoveEmptyEntries);
            if (w.Length == 0) continue;
            int lineNo = n + 1;
            int at = When(w[0], previous, frameSeconds, file, lineNo);
            if (at < previous) throw new ScriptFormatException(file, lineNo, $"frame {at} comes before the previous action's frame {previous}");
            previous = at;
            if (w.Length < 2) throw new ScriptFormatException(file, lineNo, "an action is missing after the time");
            int i = 2;
            System.Action<PointerSteps> enqueue;
            // A key action: the key word after the action, one step of the given kind.
            System.Action<PointerSteps> KeyStep(PointerSteps.Kind kind)
            {
                Key k = KeyOf(w, i, file, lineNo);
                i++;
                return s => s.Enqueue(new PointerSteps.Step { kind = kind, key = k });
            }
            switch (w[1].ToLowerInvariant())
            {
                case "key":
                {
                    Key k = KeyOf(w, i, file, lineNo);
                    enqueue = s => s.Tap(k);
                    i++;
                    break;
                }
                case "down":
                    enqueue = KeyStep(PointerSteps.Kind.KeyDown);
                    break;
                case "up":
                    enqueue = KeyStep(PointerSteps.Kind.KeyUp);
                    break;
                case "press":
                {
                    PointerSteps.Step p = Point(w, ref i, file, lineNo, PointerSteps.Kind.Press, problem);
                    enqueue = s => s.Enqueue(p);
                    break;
                }
                case "move":
                {
                    PointerSteps.Step p = Point(w, ref i, file, lineNo, PointerSteps.Kind.Move, problem);
                    enqueue = s => s.Enqueue(p);
                    break;
                }
                case "release":
                {
                    PointerSteps.Step p = i < w.Length
                        ? Point(w, ref i, file, lineNo, PointerSteps.Kind.Release, problem)
                        : new PointerSteps.Step { kind = PointerSteps.Kind.Release };
                    enqueue = s => s.Enqueue(p);
                    break;
                }
                case "click":
                {
                    PointerSteps.Step p = Point(w, ref i, file, lineNo, PointerSteps.Kind.Press, problem);
                    PointerSteps.Step r = p;
                    r.kind = PointerSteps.Kind.Release;
                    enqueue = s =>
                    {
                        s.Enqueue(p);
                        s.Enqueue(r);
                    };
                    break;
                }
                case "tap":
                {
                    if (i >= w.Length) throw new ScriptFormatException(file, lineNo, "tap needs a key or a point");
                    if (IsPointWord(w[i]))
                    {
                        PointerSteps.Step p = Point(w, ref i, file, lineNo, PointerSteps.Kind.Tap, problem);
                        enqueue = s => s.Enqueue(p);
                    }
                    else enqueue = KeyStep(PointerSteps.Kind.KeyTap);
                    break;
                }
                case "drag":
                {
                    PointerSteps.Step from = Point(w, ref i, file, lineNo, PointerSteps.Kind.Press, problem);
                    if (i >= w.Length || !w[i].Equals("to", StringComparison.OrdinalIgnoreCase))
                        throw new ScriptFormatException(file, lineNo, "drag needs 'to' between its two points");
                    i++;
                    PointerSteps.Step to = Point(w, ref i, file, lineNo, PointerSteps.Kind.Move, problem);
                    PointerSteps.Step up = to;
                    up.kind = PointerSteps.Kind.Release;
                    enqueue = s =>
                    {
                        s.Enqueue(from);
                        s.Enqueue(to);
                        s.Enqueue(to);
                        s.Enqueue(up);
                    };
                    break;
                }
                default:
                    throw new ScriptFormatException(file, lineNo, $"unknown action '{w[1]}' (key, down, up, press, move, release, click, tap, drag)");
            }
            if (i < w.Length) throw new ScriptFormatException(file, lineNo, $"unexpected '{w[i]}' at the end of the line");
            list.Add(new Action(at, enqueue));
        }
        return new ScriptPlayer(list, problem);
    }

    private static int When(string s, int previous, float frameSeconds, string file, int line)
    {
        bool relative = s.StartsWith('+');
        string body = relative ? s[1..] : s;
        int frames;
        if (body.EndsWith("s", StringComparison.OrdinalIgnoreCase))
        {
            if (!float.TryParse(body[..^1], NumberStyles.Float, CultureInfo.InvariantCulture, out float t) || !float.IsFinite(t) || t < 0f)
                throw new ScriptFormatException(file, line, $"'{s}' is not a time (like 2.5s)");
            frames = (int)MathF.Round(t / frameSeconds);
        }
        else
        {
            if (body.StartsWith('f') || body.StartsWith('F')) body = body[1..];
            if (!int.TryParse(body, NumberStyles.None, CultureInfo.InvariantCulture, out frames))
                throw new ScriptFormatException(file, line, $"'{s}' is not a frame (like 120) or a time (like 2.5s)");
        }
        int at = relative ? previous + frames : frames;
        return Math.Max(1, at);
    }

    private static Key KeyOf(string[] w, int i, string file, int line)
    {
        if (i >= w.Length) throw new ScriptFormatException(file, line, "a key is missing");
        string k = w[i];
        if (k.Length == 1 && char.IsDigit(k[0])) k = "Alpha" + k;
        if (Enum.TryParse(k, true, out Key key) && key is not Key.None and not Key.Count && Enum.IsDefined(key)) return key;
        throw new ScriptFormatException(file, line, $"unknown key '{w[i]}'");
    }

    private static PointerSteps.Step Point(string[] w, ref int i, string file, int line, PointerSteps.Kind kind, Problem problem)
    {
        if (i >= w.Length) throw new ScriptFormatException(file, line, "a point is missing (world X Y, screen X Y, slot, held, ui NAME)");
        string what = w[i++].ToLowerInvariant();
        switch (what)
        {
            case "world":
            case "screen":
                if (i + 1 >= w.Length) throw new ScriptFormatException(file, line, $"'{what}' needs two numbers");
                if (!float.TryParse(w[i], NumberStyles.Float, CultureInfo.InvariantCulture, out float x) || !float.IsFinite(x)
                    || !float.TryParse(w[i + 1], NumberStyles.Float, CultureInfo.InvariantCulture, out float y) || !float.IsFinite(y))
                    throw new ScriptFormatException(file, line, $"'{w[i]} {w[i + 1]}' are not two numbers");
                // Far-off points only overflow the camera and the report; nothing in play lies out there.
                float bound = what == "world" ? MaxWorld : MaxScreen;
                if (MathF.Abs(x) > bound || MathF.Abs(y) > bound)
                    throw new ScriptFormatException(file, line, $"'{w[i]} {w[i + 1]}' is out of range ({what} points lie within ±{bound:0})");
                i += 2;
                return new PointerSteps.Step { kind = kind, point = new Vector2(x, y), world = what == "world", hasPoint = true };
            case "slot":
                return new PointerSteps.Step { kind = kind, hasPoint = true, resolve = SlotPoint };
            case "held":
                return new PointerSteps.Step { kind = kind, hasPoint = true, resolve = HeldPoint };
            case "ui":
            {
                if (i >= w.Length) throw new ScriptFormatException(file, line, "'ui' needs the name of a scene object");
                string name = w[i++];
                return new PointerSteps.Step { kind = kind, hasPoint = true, resolve = () => ControlPoint(name, file, line, problem) };
            }
            default:
                throw new ScriptFormatException(file, line, $"unknown point '{what}' (world X Y, screen X Y, slot, held, ui NAME)");
        }
    }

    // The centre of the named control; when it is not on screen the run stops, naming what is. A control on
    // screen comes before anything else of that name (the title's CREDITS button before the hidden credits
    // block, whose centre is the middle of the screen, where TUTORIAL stands).
    private static Vector2? ControlPoint(string name, string file, int line, Problem problem)
    {
        if (ShownControl(name) is { } control) return control.screenRect.center;
        if (GameObject.Find(name)?.GetComponent<UIRect>() is { } rect) return rect.screenRect.center;
        problem.text ??= new ScriptFormatException(file, line,
            $"no '{name}' on screen in scene {SceneManager.GetActiveScene().name} (there are: {string.Join(", ", ControlNames())})").Message;
        return null;
    }

    private static UIRect? ShownControl(string name)
    {
        foreach (GameObject go in World.AllObjects)
            if (go.name == name && IsShownControl(go)) return go.GetComponent<UIRect>();
        return null;
    }

    private static bool IsShownControl(GameObject go) =>
        !go.IsDestroyed && go.activeInHierarchy && go.GetComponent<UIRect>() is not null
        && (go.GetComponent<Button>() is not null || go.GetComponent<Slider>() is not null || go.GetComponent<InputField>() is not null);

    /// <summary>The names of the controls on screen now (buttons, sliders, text boxes), sorted.</summary>
    public static IEnumerable<string> ControlNames()
    {
        var names = new SortedSet<string>(StringComparer.Ordinal);
        foreach (GameObject go in World.AllObjects)
        {
            if (IsShownControl(go)) names.Add(go.name);
        }
        return names.Count == 0 ? ["none"] : names;
    }

    private static bool IsPointWord(string s) => s.ToLowerInvariant() is "world" or "screen" or "slot" or "held" or "ui";

    private static Vector2? SlotPoint() => HandManager.instance?.unitOnHold?.rect?.screenRect.center;

    private static Vector2? HeldPoint()
    {
        if (UnitOnHold.instance?.GetUnitOnHold() is not { } u || Camera.main is not { } cam) return null;
        return cam.WorldToScreenPoint(u.transform.position);
    }
}
