using Emberhold.Engine;

namespace Emberhold;

public enum AdPosition { BottomLeft }

public readonly record struct AdSize(int width, int height)
{
    /// <summary>The standard banner, in device-independent units.</summary>
    public static readonly AdSize Banner = new(320, 50);
}

public sealed record AdRequest(string keyword);

/// <summary>
/// The banner service of a desktop build: no ad network is reachable, so every banner is the house banner,
/// painted in code. It "loads" on the next frame.
/// </summary>
public static class BannerAds
{
    public static bool initialized { get; private set; }

    public static void Initialize(Action completed)
    {
        initialized = true;
        MainThread.Post(completed);
    }
}

/// <summary>One banner: its own canvas, kept across scene loads until <see cref="Destroy"/>.</summary>
public sealed class BannerView
{
    public readonly string adUnitId;
    public readonly AdSize size;
    public event Action? OnBannerAdLoaded;
    private GameObject? root;
    private bool destroyed;

    public BannerView(string adUnitId, AdSize size, AdPosition position)
    {
        this.adUnitId = adUnitId;
        this.size = size;
    }

    public bool isLoaded => root is not null;

    public GameObject? gameObject => root;

    public void LoadAd(AdRequest request) => MainThread.Post(() =>
    {
        if (destroyed || root is not null) return;
        root = Build(adUnitId == AdManager.TEST_KEY_ANDROID);
        OnBannerAdLoaded?.Invoke();
    });

    public void Destroy()
    {
        destroyed = true;
        if (root is not null && !root.IsDestroyed) EngineObject.Destroy(root);
        root = null;
    }

    private GameObject Build(bool test)
    {
        var go = new GameObject("Banner");
        Canvas c = go.AddComponent<Canvas>();
        c.sortingOrder = 50;
        go.AddComponent<UIRect>().Stretch();
        EngineObject.DontDestroyOnLoad(go);

        // 1.5 canvas pixels a unit: a banner readable on the 1080-high canvas.
        var panelSize = new Vector2(size.width * 1.5f, size.height * 1.5f);
        var panel = new GameObject("HouseBanner", go.transform);
        panel.AddComponent<UIRect>().Place(new Vector2(0f, 1f), Vector2.Zero, panelSize);
        Image bg = Hud.PanelLook(panel, Color.FromBytes(28, 18, 14, 235), Hud.PanelBorder, 6f);
        bg.raycastTarget = false;

        var icon = new GameObject("Icon", panel.transform);
        icon.AddComponent<UIRect>().Place(new Vector2(0f, 0.5f), new Vector2(12f, 0f), new Vector2(52f, 52f));
        Image img = icon.AddComponent<Image>();
        img.sprite = Content.Art.IconFever;
        img.raycastTarget = false;

        Text line = Hud.Label(panel.transform, "Text", "EMBERHOLD  ·  keep the fire burning", new Vector2(0f, 0.5f), new Vector2(74f, -10f),
            new Vector2(panelSize.X - 86f, 36f), 24f, ColorConst.LIGHT_YELLOW, TextAnchor.MiddleLeft, wrap: false);
        line.bold = true;
        Hud.Label(panel.transform, "Sub", test ? "test banner" : "a house banner: nothing leaves this machine", new Vector2(0f, 0.5f),
            new Vector2(74f, 18f), new Vector2(panelSize.X - 86f, 24f), 18f, Color.FromBytes(200, 190, 170), TextAnchor.MiddleLeft, wrap: false);
        return go;
    }
}
