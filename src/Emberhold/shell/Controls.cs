using System.Text.Json.Nodes;
using Emberhold.Engine;

namespace Emberhold;

/// <summary>
/// Boot-time wiring of the run's controls: adds the speed, zoom and options pieces, the unit info panel
/// and the camera controllers to "Main", and writes their part of the run report.
/// </summary>
public static class Controls
{
    private static readonly Action<GameObject> layout = static canvas => ControlsLayout.Build(canvas);

    /// <summary>Every key of a run, as the options panel lists it: the player's keys, as they stand now.</summary>
    public static (string keys, string action)[] KeyList
    {
        get
        {
            static string K(string id) => KeyBindings.NameFor(id);
            return
            [
                (K("buy"), "Buy a unit"),
                (K("place"), "Place the held unit"),
                (K("exchange"), "Exchange the epic unit in hand"),
                ($"{K("upgradeMagician")} / {K("upgradeArcher")} / {K("upgradeWarrior")}", "Upgrade magicians / archers / warriors"),
                (K("pause"), "Pause / resume"),
                (K("speed"), "Next speed (1×, 2×, 4×, pause)"),
                (K("fever"), "Fever: skip to the next stage"),
                ($"{K("viewUp")} {K("viewLeft")} {K("viewDown")} {K("viewRight")}", "Move the view"),
                ($"{K("zoomIn")} / {K("zoomOut")}", "Zoom in / out"),
                ("Drag / wheel", "Move / zoom the view"),
                (K("centre"), "Centre the view on the fight"),
                (K("options"), "Options"),
                (K("fullscreen"), "Fullscreen"),
            ];
        }
    }

    public static void Register()
    {
        MainScene.extraLayout.Remove(layout);
        MainScene.extraLayout.Add(layout);
        Game.reportWriters.Add(WriteReport);
    }

    /// <summary>
    /// The player may change the speed unless the options, the reward cards or the game-over panel hold
    /// the game: resuming under them would run the run behind a panel.
    /// </summary>
    public static bool CanChangeSpeed
    {
        get
        {
            if (GameManager.instance is { IsDestroyed: false, isOptionsOpen: true }) return false;
            return StageManager.instance is not { IsDestroyed: false } sm || !(sm.isOnReward || sm.isGameOver);
        }
    }

    public static void SetSpeed(float scale)
    {
        if (CanChangeSpeed) TimeManager.SetScale(scale);
    }

    public static void WriteReport(JsonObject o)
    {
        o["timeScale"] = Time.timeScale;
        o["isOptionsOpen"] = GameManager.instance is { IsDestroyed: false, isOptionsOpen: true };
        if (Camera.main is { IsDestroyed: false } cam)
        {
            Vector3 p = cam.transform.position;
            o["camera"] = new JsonObject
            {
                ["x"] = Math.Round(p.X, 4),
                ["y"] = Math.Round(p.Y, 4),
                ["size"] = Math.Round(cam.orthographicSize, 4),
            };
            if (cam.GetComponent<CameraFit>() is { } fit)
            {
                o["camera"]!["mode"] = fit.mode.ToString();
                o["camera"]!["following"] = fit.following;
            }
        }
        // Which decade's loop is set, and whether it sounds (it rests while the reward cards are open).
        if (AudioManager.instance is { IsDestroyed: false, bgm: { } music })
            o["music"] = new JsonObject { ["clip"] = music.clip?.name, ["playing"] = music.isPlaying };
    }
}

/// <summary>
/// The speed, fever and zoom keys of a run: Space pauses or resumes, Tab steps the speed, F is fever, + and −
/// zoom. A key that stands for a button presses that button, so the button shows the press too.
/// </summary>
public sealed class SpeedKeys : Behaviour
{
    public Button? fever;
    public Button? zoomIn;
    public Button? zoomOut;
    /// <summary>The view's centre button: C itself is the camera's, the button only shows the press.</summary>
    public Button? centre;
    /// <summary>Pause, play, double, quadruple: the one a key switched to flashes.</summary>
    public Button?[] speeds = new Button?[4];

    protected override void Update()
    {
        if (EventSystem.focused is not null) return;
        if (Input.GetKeyDown(Key.Space))
        {
            if (Controls.CanChangeSpeed)
            {
                if (Time.timeScale == 0f) TimeManager.Resume();
                else TimeManager.Pause();
                FlashSpeed();
            }
        }
        else if (Input.GetKeyDown(Key.Tab))
        {
            if (Controls.CanChangeSpeed)
            {
                TimeManager.SwitchSpeed();
                FlashSpeed();
            }
        }
        else if (Input.GetKeyDown(Key.F))
        {
            if (fever is { interactable: false } && StageManager.instance is { IsDestroyed: false, isGameOver: false } sm)
                Feedback.Refused(sm.feverCount < 1 ? Feedback.NO_FEVER : Feedback.FEVER_BOSS);
            else fever?.Click();
        }
        else if (Input.GetKeyDown(Key.Equals))
        {
            zoomIn?.Click();
        }
        else if (Input.GetKeyDown(Key.Minus))
        {
            zoomOut?.Click();
        }
        else if (Input.GetKeyDown(Key.C))
        {
            centre?.Flash();
        }
    }

    private void FlashSpeed()
    {
        float t = Time.timeScale;
        int i = t == 0f ? 0 : t == 1f ? 1 : t == 2f ? 2 : t == 4f ? 3 : -1;
        if (i >= 0 && i < speeds.Length) speeds[i]?.Flash();
    }
}

/// <summary>
/// Pauses the run when the window loses focus or is minimised (a setting, on by default) and says so;
/// the game stays paused until the player resumes it.
/// </summary>
public sealed class FocusPause : Behaviour
{
    public GameObject? banner;
    public bool pausedByFocus;
    private bool wasAway;

    protected override void Start() => banner?.SetActive(false);

    protected override void Update()
    {
        bool away = !Application.isFocused || Application.isMinimized;
        if (away && !wasAway && Settings.pauseOnFocusLoss && Time.timeScale > 0f && Controls.CanChangeSpeed)
        {
            TimeManager.Pause();
            pausedByFocus = true;
            banner?.SetActive(true);
        }
        wasAway = away;
        if (pausedByFocus && Time.timeScale > 0f)
        {
            pausedByFocus = false;
            banner?.SetActive(false);
        }
    }
}
