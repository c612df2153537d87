using Emberhold.Engine;

namespace Emberhold;

/// <summary>
/// One banner at the bottom-left, made once before the first frame, and the UI container moved up to make
/// room once it has loaded. Things to be aware of:
/// - The object survives scene loads; every scene switch removes the banner, and this manager never makes
///   another, so a banner lives from the first frame of its scene to the next switch.
/// - The container is not moved back when the banner goes.
/// </summary>
public sealed class AdManager : Behaviour
{
    private static readonly WorldLocal<AdManager?> instanceSlot = new(static () => null);
    public static AdManager? instance { get => instanceSlot.Value; set => instanceSlot.Value = value; }

    /// <summary>The ad network's published test banner unit.</summary>
    public const string TEST_KEY_ANDROID = "ca-app-pub-3940256099942544/6300978111";

    public string _adUnitId = GameSettings.adUnitId;
    public bool _initAd = true;
    public BannerView? _bannerView;
    public UIRect? uiContainer;

    protected override void Awake()
    {
        instance = this;
        DontDestroyOnLoad(gameObject);
        if (_initAd) BannerAds.Initialize(static () => { });
    }

    protected override void Start()
    {
        if (Device.isDebugBuild) _adUnitId = TEST_KEY_ANDROID;
        if (_initAd) LoadAd();
    }

    protected override void OnDestroy()
    {
        DestroyAd();
        if (instance == this) instance = null;
    }

    public void LoadAd()
    {
        if (_bannerView is null) CreateBannerView();
        _bannerView!.LoadAd(new AdRequest(GameSettings.adKeyword));
    }

    public void CreateBannerView()
    {
        if (_bannerView is not null) DestroyAd();
        _bannerView = new BannerView(_adUnitId, AdSize.Banner, AdPosition.BottomLeft);
        _bannerView.OnBannerAdLoaded += OnBannerLoaded;
    }

    private void OnBannerLoaded()
    {
        Log.Info("banner loaded");
        // Our canvas y grows downwards: "up" by the banner's room is a negative y.
        if (uiContainer is { IsDestroyed: false } ui) ui.anchoredPosition = new Vector2(0f, -DpToPixels(68f));
    }

    public void DestroyAd()
    {
        Log.Info("destory ad1");
        if (_bannerView is null) return;
        Log.Info("destory ad2");
        _bannerView.Destroy();
        _bannerView = null;
    }

    /// <summary>Device-independent units to screen pixels; halves go to the even neighbour.</summary>
    public static int DpToPixels(float dp) => DpToPixels(dp, Screen.dpi);

    public static int DpToPixels(float dp, float dpi) => (int)MathF.Round(dpi / 160f * dp, MidpointRounding.ToEven);
}
