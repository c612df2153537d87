using System.Diagnostics;
using Emberhold.Engine;
using Raylib_cs;
using Image = Raylib_cs.Image;

namespace Emberhold.Desktop;

/// <summary>
/// The Raylib window. Frames are fixed steps of --fixed-dt: each picture runs as many as the wall clock
/// asks for (at most <see cref="MaxFramesPerPicture"/>, then time slips) and draws once. Input is polled
/// once per picture and handed to the next frame. Every Raylib call stays on this thread, and everything
/// loaded is unloaded before the window closes.
/// </summary>
public static class WindowHost
{
    public const int MaxFramesPerPicture = 4;
    public const int DefaultWidth = 1280;
    public const int DefaultHeight = 720;

    /// <param name="crashed">writes the crash report of a failure and returns its path (null if none was written)</param>
    // Where the start-up went, in the first-picture line: each mark is the time since the one before.
    private static StartupPhases phases => StartupPhases.process;

    public static int Run(FrameLoop loop, string scene, TextWriter stderr, Func<Exception, string?> crashed)
    {
        var startup = Stopwatch.StartNew();
        phases.Mark("launcher");
        if (DisplayProbe.Problem(Environment.GetEnvironmentVariable("DISPLAY")) is { } problem)
        {
            stderr.WriteLine($"emberhold: cannot open a window: {problem}. To run without a window, use --headless.");
            return Program.ExitFailure;
        }
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        Raylib.SetConfigFlags(ConfigFlags.ResizableWindow);
        Raylib.InitWindow(DefaultWidth, DefaultHeight, GameInfo.Title);
        phases.Mark("window");
        if (!Raylib.IsWindowReady())
        {
            stderr.WriteLine("emberhold: cannot open a window on this display. To run without a window, use --headless.");
            return Program.ExitFailure;
        }
        XErrors.Install();
        try
        {
            return RunWindow(loop, scene, startup, crashed);
        }
        finally
        {
            Raylib.CloseWindow();
            XErrors.Uninstall();
        }
    }

    private static int RunWindow(FrameLoop loop, string scene, Stopwatch startup, Func<Exception, string?> crashed)
    {
        Raylib.SetExitKey(KeyboardKey.Null);
        Raylib.SetTargetFPS(60);
        Raylib.SetWindowMinSize(960, 540);
        UpdateScreen();
        Screen.dpi = MonitorDpi();

        string? fontPath = FontCache.FindFontFile();
        if (fontPath is null) Log.Warning("no TrueType font found (install fonts-dejavu-core); text uses the built-in font");
        using var textures = new TextureCache();
        using var fonts = new FontCache(fontPath);
        using var audio = new RaylibAudio();
        using var renderer = new Renderer(textures, fonts);
        using var input = new RaylibInput();
        Silhouette.Load();
        phases.Mark("devices");
        Audio.backend = audio;
        loop.input.readClipboard = static () => Raylib.GetClipboardText_() ?? "";
        loop.input.writeClipboard = static s => Raylib.SetClipboardText(s);
        Func<string, float, float> previousMeasure = TextMeasure.measure;
        TextMeasure.measure = (s, size) => MeasureLine(fonts, s, size);
        bool midPicture = false;
        try
        {
            SceneManager.LoadImmediately(scene);
            phases.Mark("scene");
            var clock = Stopwatch.StartNew();
            var pacer = new FramePacer(loop.dt, MaxFramesPerPicture);
            long pictures = 0;
            double busySeconds = 0, worstPicture = 0;
            long allocAtWarm = 0, picturesAtWarm = 0, simAlloc = 0, shotAlloc = 0;
            int gen2AtWarm = 0;
            bool first = true, shotFailed = false;
            double firstPictureAt = 0;
            while (true)
            {
                // A window destroyed from outside is gone: drawing into it again can bring the GL driver down.
                if (XErrors.windowLost)
                {
                    loop.stopRequested = true;
                    break;
                }
                if (Raylib.WindowShouldClose()) loop.stopRequested = true;
                if (Screen.TakeFullScreenRequest() is bool wanted && wanted != Screen.fullScreen) ToggleFullscreen();
                input.Poll();
                if (input.Take(FullscreenKey())) ToggleFullscreen();
                UpdateScreen();

                long busyStart = Stopwatch.GetTimestamp();
                int due = pacer.FramesFor(clock.Elapsed.TotalSeconds);
                // A run being caught up goes as fast as the picture rate allows; a watched one at its speed.
                bool catchingUp = Drivers.ReplayResume.active is { catchingUp: true };
                if (catchingUp) due = int.MaxValue;
                else if (Drivers.ReplayWatch.active is { } watch) due = ReplayOverlay.WatchFrames(watch, due, input);
                // The simulation's share is counted apart, so the window's own work can be told from it.
                long simStart = GC.GetAllocatedBytesForCurrentThread();
                loop.RunPicture(due, input.apply, MaxFramesPerPicture, ReplayOverlay.BusyMilliseconds);
                if (first) phases.Mark("frame");
                if (picturesAtWarm > 0) simAlloc += GC.GetAllocatedBytesForCurrentThread() - simStart;
                bool stopping = loop.ShouldStop();

                audio.Update();
                renderer.Prepare();
                if (first) phases.Mark("prepare");
                Raylib.BeginDrawing();
                midPicture = true;
                // PERF: the texts are recorded for the one picture a text map is asked of, never in play.
                if (stopping && loop.options.screenshot is not null && loop.options.textMap is not null) TextCapture.map = new List<DrawnText>(256);
                renderer.Draw();
                ReplayOverlay.Draw();
                if (first) phases.Mark("draw");
                double busy = Stopwatch.GetElapsedTime(busyStart).TotalSeconds;
                if (stopping && loop.options.screenshot is { } shot)
                {
                    // The one picture saved is no part of a picture's cost.
                    long shotStart = GC.GetAllocatedBytesForCurrentThread();
                    shotFailed = !SaveScreenshot(shot);
                    if (!shotFailed && loop.options.textMap is { } mapPath) shotFailed = !SaveTextMap(renderer, mapPath);
                    shotAlloc += GC.GetAllocatedBytesForCurrentThread() - shotStart;
                    if (first) phases.Mark("screenshot");
                }
                // Raw button events first: EndDrawing then polls the window's own, so their pointer moves are in too.
                input.PumpRaw();
                Raylib.EndDrawing();
                midPicture = false;
                textures.EndPicture();
                pictures++;
                // Allocation is measured once start-up has settled (fonts, textures, first layouts).
                if (pictures == 120)
                {
                    allocAtWarm = GC.GetAllocatedBytesForCurrentThread();
                    gen2AtWarm = GC.CollectionCount(2);
                    picturesAtWarm = pictures;
                }
                if (!first)
                {
                    busySeconds += busy;
                    worstPicture = Math.Max(worstPicture, busy);
                }
                if (first)
                {
                    first = false;
                    firstPictureAt = clock.Elapsed.TotalSeconds;
                    phases.Mark("present");
                    Log.Info($"first picture after {startup.Elapsed.TotalMilliseconds:0} ms in the window host"
                        + $" ({(DateTime.Now - Process.GetCurrentProcess().StartTime).TotalMilliseconds:0} ms since the process started; {phases})");
                }
                if (stopping) break;
            }
            if (pictures > 1)
            {
                double since = clock.Elapsed.TotalSeconds - firstPictureAt;
                Log.Info($"{pictures} pictures, {loop.frames} frames, {(pictures - 1) / Math.Max(1e-9, since):0.0} pictures/s;"
                    + $" update+draw mean {busySeconds / (pictures - 1) * 1000:0.00} ms, worst {worstPicture * 1000:0.00} ms");
            }
            if (picturesAtWarm > 0 && pictures > picturesAtWarm)
            {
                double n = pictures - picturesAtWarm;
                long total = GC.GetAllocatedBytesForCurrentThread() - allocAtWarm - shotAlloc;
                Log.Info($"allocated {total / n:0} bytes per picture after warm-up"
                    + $" (frames {simAlloc / n:0}, window {(total - simAlloc) / n:0}); {GC.CollectionCount(2) - gen2AtWarm} gen-2 collections since");
            }
            loop.KeepReport();
            return shotFailed ? Program.ExitFailure : Program.ExitOk;
        }
        catch (Exception e)
        {
            // The report first: whatever happens on screen after this, it is on disk.
            string? report = crashed(e);
            try
            {
                CrashScreen.Show(loop, fonts, CrashScreen.Lines(e, report), midPicture);
            }
            catch (Exception again)
            {
                Log.Error($"could not show the error in the window: {again.Message}");
            }
            return Program.ExitFailure;
        }
        finally
        {
            TextMeasure.measure = previousMeasure;
            loop.input.readClipboard = null;
            loop.input.writeClipboard = null;
            Audio.backend = new SilentAudioBackend();
            // Scene objects may still hold sounds and sprites; nothing of theirs is touched after this.
            World.Fresh();
            Silhouette.Unload();
        }
    }

    // F11 unless the player chose another key.
    private static Key FullscreenKey()
    {
        Key k = KeyBindings.KeyFor(KeyBindings.Fullscreen);
        return (uint)k < (uint)Rl.keys.Length && Rl.keys[(int)k] != KeyboardKey.Null ? k : Key.F11;
    }

    // From the monitor's physical size when it reports a believable one (virtual displays often do not).
    private static float MonitorDpi()
    {
        int m = Raylib.GetCurrentMonitor();
        int mm = Raylib.GetMonitorPhysicalWidth(m), px = Raylib.GetMonitorWidth(m);
        float dpi = mm > 0 ? px / (mm / 25.4f) : 0f;
        return dpi is >= 50f and <= 600f ? dpi : 96f * MathF.Max(1f, Raylib.GetWindowScaleDPI().X);
    }

    private static void UpdateScreen()
    {
        Screen.width = Math.Max(1, Raylib.GetScreenWidth());
        Screen.height = Math.Max(1, Raylib.GetScreenHeight());
        Screen.fullScreen = Raylib.IsWindowState(ConfigFlags.BorderlessWindowMode) || Raylib.IsWindowFullscreen();
        Application.isFocused = Raylib.IsWindowFocused();
        Application.isMinimized = Raylib.IsWindowMinimized();
    }

    private static void ToggleFullscreen()
    {
        // Borderless at the monitor's size: no video mode switch, and it works the same under X11 and XWayland.
        Raylib.ToggleBorderlessWindowed();
        Log.Info(Raylib.IsWindowState(ConfigFlags.BorderlessWindowMode) ? "fullscreen" : "windowed");
    }

    private static float MeasureLine(FontCache fonts, string s, float size)
    {
        LoadedFont f = fonts.Get(size * Canvas.ScaleFactor);
        float w = 0;
        for (int i = 0; i < s.Length; i++)
        {
            int cp = s[i];
            if (char.IsHighSurrogate(s[i]) && i + 1 < s.Length && char.IsLowSurrogate(s[i + 1]))
            {
                cp = char.ConvertToUtf32(s[i], s[i + 1]);
                i++;
            }
            w += f.Advance(cp, size);
        }
        return w;
    }

    // What was drawn, read back before the buffers swap (TakeScreenshot would drop the directory). The PNG
    // is made in memory and saved by the one safe writer, so a full disk is an error, never half a picture.
    internal static bool SaveScreenshot(string path)
    {
        Rlgl.DrawRenderBatchActive();
        byte[]? png = EncodeScreen();
        if (png is null)
        {
            Log.Error($"could not save the screenshot to {path}: the picture could not be encoded");
            return false;
        }
        return Save(path, png, "the screenshot", "screenshot");
    }

    // Writes a file the command line asked for; a failure is said in the log and answered with false.
    private static bool Save(string path, byte[] bytes, string what, string saved)
    {
        try
        {
            SafeFile.WriteAllBytes(path, bytes);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            Log.Error($"could not save {what} to {path}: {e.Message}");
            return false;
        }
        Log.Info($"{saved} saved to {Path.GetFullPath(path)}");
        return true;
    }

    // The picture drawn once more, without its texts or with their boxes in their key colours.
    private static (byte[]? rgba, int width, int height) Redraw(Renderer renderer, bool hidden)
    {
        TextCapture.hidden = hidden;
        TextCapture.keyed = !hidden;
        try
        {
            renderer.Draw();
            ReplayOverlay.Draw();
            Rlgl.DrawRenderBatchActive();
        }
        finally
        {
            TextCapture.hidden = TextCapture.keyed = false;
        }
        return ReadScreen();
    }

    // Our own quick PNG: Raylib's exporter compresses hard and took most of a one-frame run's start-up.
    private static byte[]? EncodeScreen() =>
        ReadScreen() is ({ } rgba, int width, int height) ? PngFile.Encode(rgba, width, height, quick: true) : null;

    // The picture drawn so far, top row first, as RGBA bytes.
    private static unsafe (byte[]? rgba, int width, int height) ReadScreen()
    {
        Image img = Raylib.LoadImageFromScreen();
        try
        {
            if (img.Data == null || img.Width <= 0 || img.Height <= 0 || img.Format != PixelFormat.UncompressedR8G8B8A8) return (null, 0, 0);
            return (new ReadOnlySpan<byte>(img.Data, img.Width * img.Height * 4).ToArray(), img.Width, img.Height);
        }
        finally
        {
            Raylib.UnloadImage(img);
        }
    }

    // The texts the saved picture drew, each measured against the same picture drawn again without any
    // text; a third drawing with each text's box in a colour of its own tells which of its pixels show
    // (a panel drawn later may cover a label). The last drawing is what stays on screen; the program stops.
    private static bool SaveTextMap(Renderer renderer, string path)
    {
        List<DrawnText> texts = TextCapture.map ?? new();
        var keyedTexts = new List<DrawnText>(texts.Count);
        TextCapture.map = null;
        (byte[]? behind, int width, int height) = Redraw(renderer, hidden: true);
        TextCapture.map = keyedTexts;
        (byte[]? keys, int keyWidth, int keyHeight) = Redraw(renderer, hidden: false);
        TextCapture.map = null;
        if (behind is null || keys is null || keyWidth != width || keyHeight != height)
        {
            Log.Error($"could not save the text map to {path}: the picture could not be read");
            return false;
        }
        // Both drawings run the same code over the same scene, so their texts come in the same order.
        if (keyedTexts.Count != texts.Count)
        {
            Log.Warning($"the text map's visibility pass saw {keyedTexts.Count} texts, the picture {texts.Count}; every text is taken as shown in full");
            keys = null;
        }
        byte[] json = TextContrast.ToJson(width, height, TextContrast.Measure(behind, keys, width, height, texts));
        return Save(path, json, "the text map", $"text map of {texts.Count} texts");
    }
}
