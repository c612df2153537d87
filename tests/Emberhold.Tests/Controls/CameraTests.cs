/*
 * Drives the camera through simulated mouse, wheel, touch and key input in a booted game, and
 * through direct calls to CameraManager, then reads the camera's position and size. Every test
 * calls Start first, since the camera, the managers and the map limits are used straight after it.
 * Input is set inside Frame, which applies it for one frame, and a button or key stays down until
 * it is released. Expected values are taken before the input, because the frame itself changes the
 * view.
 */
using Emberhold.Engine;

namespace Emberhold.Tests.Controls;

public sealed class CameraTests : ControlsFixture
{
    // Off the map's units and off every HUD piece in the 1280×720 window of a headless run.
    private static readonly Vector2 Grab = new(900f, 330f);

    private void Start()
    {
        Boot(1);
        Frames(2);
    }

    /// <summary>
    /// Compares x and y only, as depth plays no part in where a point appears on the map.
    /// </summary>
    private static void Near(Vector3 want, Vector3 got, float eps = 1e-3f)
    {
        Assert.True(Vector2.Distance(new Vector2(want.X, want.Y), new Vector2(got.X, got.Y)) < eps, $"want {want}, got {got}");
    }

    [Fact]
    public void A_drag_keeps_the_grabbed_point_under_the_pointer_and_ends_the_automatic_framing()
    {
        Start();
        Vector3 before = Cam.transform.position;
        Vector3 grabbed = Cam.ScreenToWorldPoint(Grab);
        Frame(s => { s.MoveMouse(Grab); s.PressButton(0); });
        Assert.True(CameraManager.instance!.isDragging);
        // The press alone marks a drag but must not move the view; only the pointer's movement
        // after it does.
        Assert.Equal(before, Cam.transform.position);
        Frame(s => s.MoveMouse(Grab + new Vector2(-40f, 25f)));
        Assert.NotEqual(before, Cam.transform.position);
        Near(grabbed, Cam.ScreenToWorldPoint(Grab + new Vector2(-40f, 25f)));
        Frame(s => s.ReleaseButton(0));
        Assert.False(CameraManager.instance.isDragging);
        Vector3 left = Cam.transform.position;
        // Two seconds' worth of idle frames give automatic framing time to pull the view back if
        // the drag had not ended it.
        Frames(120);
        Assert.Equal(left, Cam.transform.position);
    }

    [Fact]
    public void A_drag_while_a_unit_is_carried_does_not_pan_and_stays_set_until_release()
    {
        Start();
        // The press comes before the unit is in hand, so the drag has already begun when carrying
        // starts. Carrying then has to stop the panning without clearing isDragging.
        Frame(s => { s.MoveMouse(Grab); s.PressButton(0); });
        UnitComponent unit = Placed(UnitTemplates.Archer(), new Vector3(1f, 0f, 0f));
        HandManager.instance!.SetUnit(unit);
        Vector3 before = Cam.transform.position;
        Frame(s => s.MoveMouse(Grab + new Vector2(-60f, 0f)));
        Assert.Equal(before, Cam.transform.position);
        Assert.True(CameraManager.instance!.isDragging);
        HandManager.instance.ClearUnit();
        Frame(s => s.ReleaseButton(0));
        Frames(1);
        Assert.False(CameraManager.instance.isDragging);
    }

    [Fact]
    public void A_press_on_the_hud_never_pans()
    {
        Start();
        Vector2 onSpeedPanel = GameObject.Find("SpeedPanel")!.GetComponent<UIRect>()!.screenRect.center;
        Vector3 before = Cam.transform.position;
        Frame(s => { s.MoveMouse(onSpeedPanel); s.PressButton(0); });
        // The pointer leaves the panel with the button still held. Where the press began decides,
        // so reaching open map must not start a pan.
        Frame(s => s.MoveMouse(onSpeedPanel + new Vector2(200f, -200f)));
        Assert.Equal(before, Cam.transform.position);
    }

    /// <summary>
    /// A step in multiplies the size by 0.8 and a step out divides by it, before the bounds apply.
    /// So 6 becomes 4.8 and 6.4 becomes 8, while 4.5 would give 3.6 and is held at 4, and 9 would
    /// give 11.25 and is held at 10.
    /// </summary>
    [Theory]
    [InlineData(4.5f, true, 4f)]
    [InlineData(5f, true, 4f)]
    [InlineData(6f, true, 4.8f)]
    [InlineData(9f, false, 10f)]
    [InlineData(6.4f, false, 8f)]
    public void Zoom_buttons_stay_within_4_and_10(float from, bool zoomIn, float want)
    {
        Start();
        Cam.orthographicSize = from;
        if (zoomIn) CameraManager.instance!.ZoomIn();
        else CameraManager.instance!.ZoomOut();
        Assert.Equal(want, Cam.orthographicSize, 4);
    }

    [Fact]
    public void The_farthest_zoom_shows_the_whole_map_once_it_outgrows_10()
    {
        Start();
        TileManager tm = TileManager.instance!;
        (tm.xLowerLimit, tm.xUpperLimit, tm.yLowerLimit, tm.yUpperLimit) = (-30f, 2f, -14f, 3f);
        float fit = CameraManager.FitSize(Cam);
        Assert.True(fit > 10f);
        // Twenty steps of 1.25 would enlarge the view more than eighty times, so the result is the
        // bound itself and not the number of steps.
        for (int i = 0; i < 20; i++) CameraManager.instance!.ZoomOut();
        Assert.Equal(fit, Cam.orthographicSize, 4);
        // Centred on the map at that size, every corner of the map's rectangle is in view.
        CameraManager.instance!.SetTarget(new Vector3(-14f, -5.5f, 0f));
        // The target above is the middle of the limits, (-30 + 2) / 2 and (-14 + 3) / 2. With one
        // unit of margin on each side, the view must reach at least 17 across and 9.5 up from
        // there.
        float halfW = Cam.HalfWidth, halfH = Cam.orthographicSize;
        Vector3 c = Cam.transform.position;
        Assert.True(c.X - halfW <= tm.xLowerLimit - 1f && c.X + halfW >= tm.xUpperLimit + 1f);
        Assert.True(c.Y - halfH <= tm.yLowerLimit - 1f && c.Y + halfH >= tm.yUpperLimit + 1f);
    }

    // Each notch scales the view by 0.8 from wherever the automatic framing left it, within the bounds.
    [Theory]
    [InlineData(1f)]
    [InlineData(3f)]
    [InlineData(-1f)]
    [InlineData(-6f)]
    public void The_wheel_zooms_within_the_button_bounds_keeping_the_point_under_the_pointer(float notches)
    {
        Start();
        // Positive notches zoom in. From a size of 5, three notches give 2.56, held at 4; minus
        // one gives 6.25; minus six gives about 19, held at 10.
        float want = Math.Clamp(Cam.orthographicSize * MathF.Pow(0.8f, notches), 4f, 10f);
        Vector3 under = Cam.ScreenToWorldPoint(Grab);
        Frame(s => { s.MoveMouse(Grab); s.wheel = notches; });
        Assert.Equal(want, Cam.orthographicSize, 3);
        // The limits may stop the view; inside them the point stays put.
        Vector3 c = Cam.transform.position;
        TileManager tm = TileManager.instance!;
        // A centre on a limit may have been clamped there, and then the point under the pointer is
        // free to shift, so the check is skipped.
        bool limited = c.X <= tm.xLowerLimit || c.X >= tm.xUpperLimit || c.Y <= tm.yLowerLimit || c.Y >= tm.yUpperLimit;
        if (!limited) Near(under, Cam.ScreenToWorldPoint(Grab));
    }

    [Theory]
    [InlineData(100f, 1f)]     // fingers spread far: zoomed in, held at 1
    [InlineData(10f, 4.4f)]    // each finger out by 10 px, 20 px apart more: size − 1
    [InlineData(-100f, 6f)]    // pinched far: held at 6
    public void Pinch_zooms_by_the_change_of_finger_distance_within_1_and_6(float spread, float want)
    {
        Start();
        Cam.orthographicSize = 5.4f;
        Vector3 at = Cam.transform.position;
        // Position minus deltaPosition puts the fingers at 500 and 700 before the frame, 200 px
        // apart. A spread of 10 makes that 220, and those 20 px change the size by 1, from 5.4 to
        // 4.4. A spread of 100 adds 200 px, which would take off 10, so the size stops at 1.
        Frame(s =>
        {
            s.touches.Add(new Touch { fingerId = 0, position = new Vector2(500f - spread, 360f), deltaPosition = new Vector2(-spread, 0f), phase = TouchPhase.Moved });
            s.touches.Add(new Touch { fingerId = 1, position = new Vector2(700f + spread, 360f), deltaPosition = new Vector2(spread, 0f), phase = TouchPhase.Moved });
        });
        Assert.Equal(want, Cam.orthographicSize, 3);
        Assert.Equal(at, Cam.transform.position);
        Assert.False(CameraManager.instance!.isDragging);
    }

    [Fact]
    public void SetTarget_beyond_the_map_lands_on_its_edge_at_z_minus_10()
    {
        Start();
        TileManager tm = TileManager.instance!;
        CameraManager.instance!.SetTarget(new Vector3(100f, -100f, 3f));
        // Each axis is clamped by itself, and the z of the target is ignored in favour of the
        // camera's own depth.
        Assert.Equal(new Vector3(tm.xUpperLimit, tm.yLowerLimit, -10f), Cam.transform.position);
    }

    [Fact]
    public void Keys_pan_in_game_time_and_a_step_past_the_limit_is_pulled_back()
    {
        Start();
        Vector3 p = Cam.transform.position;
        Frame(s => s.PressKey(Key.D));
        Frames(9);
        // The key is down for the pressing frame and the nine after it: ten frames of 1/60 s at 6
        // units a second, which is one unit.
        Assert.Equal(p.X + 6f * 10f / 60f, Cam.transform.position.X, 3);
        TimeManager.Pause();
        Vector3 paused = Cam.transform.position;
        // The key is still held during the pause, so standing still shows that panning follows
        // game time and not real time.
        Frames(10);
        Assert.Equal(paused, Cam.transform.position);
        TimeManager.Resume();
        // Two seconds at 6 units a second would carry the view 12 units if nothing held it, so it
        // meets the right-hand limit. The two frames after the release let it settle there.
        Frames(120);
        input.State.ReleaseKey(Key.D);
        Frames(2);
        Assert.Equal(TileManager.instance!.xUpperLimit, Cam.transform.position.X, 4);
    }
}
