/*
 * Drives UI tests by writing to the input state and stepping one frame at a time. The constructor
 * sets the screen size, installs the event system and builds the canvas that Widget places
 * components on. The pointer and key helpers all go through Next, which clears the old edges,
 * applies the input and then steps. Dispose puts the static screen size back.
 */
using Emberhold.Engine;
using Emberhold.Tests.Engine;

namespace Emberhold.Tests.UI;

/// <summary>A 1920×1080 window (one canvas pixel per window pixel) with a screen canvas and the event system.</summary>
public abstract class UITest : EngineTest
{
    /// <summary>
    /// Field initialisers run before the constructor body, so these hold the size from before the
    /// test changes it.
    /// </summary>
    private readonly int width = Screen.width, height = Screen.height;
    protected readonly GameObject canvas;

    protected UITest()
    {
        Screen.width = 1920;
        Screen.height = 1080;
        EventSystem.Install();
        canvas = new GameObject("Canvas");
        canvas.AddComponent<Canvas>();
        canvas.AddComponent<UIRect>().Stretch();
    }

    public override void Dispose()
    {
        Screen.width = width;
        Screen.height = height;
        base.Dispose();
    }

    protected T Widget<T>(string name, float x, float y, float w, float h, Transform? parent = null) where T : Component, new()
    {
        var go = new GameObject(name, parent ?? canvas.transform);
        go.AddComponent<UIRect>().Place(Vector2.Zero, new Vector2(x, y), new Vector2(w, h));
        return go.AddComponent<T>();
    }

    protected InputState S => input.State;

    /// <summary>One frame with the pointer at a point (edges of the last frame cleared first).</summary>
    protected void Next(Action<InputState>? act = null)
    {
        S.BeginFrame();
        act?.Invoke(S);
        Step();
    }

    protected void MoveTo(float x, float y) => Next(s => s.MoveMouse(new Vector2(x, y)));
    protected void Press() => Next(s => s.PressButton(0));
    protected void Release() => Next(s => s.ReleaseButton(0));

    protected void ClickAt(float x, float y)
    {
        MoveTo(x, y);
        Press();
        Release();
    }

    protected void Type(string text) => Next(s => s.typed.Append(text));

    /// <summary>
    /// Takes two frames, one for the press and one for the release. Control goes down before the
    /// key and up after it, so the key is never seen without it.
    /// </summary>
    protected void Tap(Key k, bool ctrl = false)
    {
        Next(s =>
        {
            if (ctrl) s.PressKey(Key.LeftControl);
            s.PressKey(k);
        });
        Next(s =>
        {
            s.ReleaseKey(k);
            if (ctrl) s.ReleaseKey(Key.LeftControl);
        });
    }
}
