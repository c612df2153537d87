using System.Collections;
using Emberhold.Engine;

namespace Emberhold;

/// <summary>The opening logo: fades in over a second, holds, fades out, then loads the title scene.</summary>
public sealed class LogoManager : Behaviour
{
    public SpriteRenderer? logoRenderer;
    /// <summary>Labels that fade with the logo (the game's name under it).</summary>
    public Graphic[] fadeWith = Array.Empty<Graphic>();
    public GameObject? logViewer;

    protected override void Start()
    {
        logViewer?.SetActive(Device.isDebugBuild);
        StartCoroutine(Logo());
    }

    private IEnumerator Logo()
    {
        const float duration = 1f;
        float timer = 0f;
        while (timer < duration)
        {
            timer += Time.deltaTime;
            SetAlpha(timer / duration);
            yield return null;
        }
        yield return new WaitForSeconds(1f);
        while (timer > 0f)
        {
            timer -= Time.deltaTime;
            SetAlpha(timer / duration);
            yield return null;
        }
        yield return new WaitForSeconds(0.5f);
        SceneManager.LoadScene("Start");
    }

    private void SetAlpha(float alpha)
    {
        if (logoRenderer is not null) SpriteUtil.SetAlpha(logoRenderer, alpha);
        for (int i = 0; i < fadeWith.Length; i++) SpriteUtil.SetAlpha(fadeWith[i], Math.Clamp(alpha, 0f, 1f));
    }
}

/// <summary>
/// The credits block of the title screen: still for its first second, then scrolling up (four times as
/// fast while the pointer is held) until it has travelled 1600 units or Escape is pressed, when the title
/// scene loads afresh.
/// </summary>
public sealed class CreditComponent : Behaviour
{
    public const float END = 1600f;
    public UIRect? rt;
    public float t;
    public float speed = 25f;

    protected override void Start() => rt = gameObject.GetComponent<UIRect>();

    protected override void Update()
    {
        t += Time.deltaTime;
        if (t < 1f || rt is null) return;
        speed = Input.GetMouseButton(0) ? 100f : 25f;
        // Our canvas y grows downwards, so the block's rise is its negative y.
        rt.anchoredPosition = new Vector2(0f, rt.anchoredPosition.Y - speed * Time.deltaTime);
        if (Risen > END || Input.GetKeyDown(Key.Escape)) SceneManager.LoadScene("Start");
    }

    /// <summary>How far the block has moved up.</summary>
    public float Risen => rt is null ? 0f : -rt.anchoredPosition.Y;
}

/// <summary>The in-game log viewer of debug builds: the latest diagnostic lines, F2 to show or hide.</summary>
public sealed class LogViewer : Behaviour
{
    public Text? text;
    public GameObject? panel;
    public int lines = 14;
    private int shownVersion = -1;
    private readonly System.Text.StringBuilder buffer = new(2048);

    protected override void Awake() => DontDestroyOnLoad(gameObject);

    protected override void Update()
    {
        if (Input.GetKeyDown(Key.F2) && panel is not null) panel.SetActive(!panel.activeSelf);
        if (text is null || panel is null || !panel.activeSelf) return;
        int v = Log.recent.version;
        if (v == shownVersion) return;
        shownVersion = v;
        buffer.Clear();
        Log.recent.AppendTail(buffer, lines);
        text.text = buffer.ToString();
    }
}
