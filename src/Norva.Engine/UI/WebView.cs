using System.Net;
using System.Text.RegularExpressions;

namespace Norva.Engine.UI;

/// <summary>The desktop's web view. There is no native one: the view fetches the page with the shared
/// web request and shows its title and text in a panel over its reference rectangle (no page scripts
/// run). Page callbacks come over frames, on the main thread: started the frame after a load, progress
/// while bytes arrive, then finished, or one error. Scripts asked of the page are recorded.</summary>
public sealed partial class WebView : MonoBehaviour
{
    private const int MaxPageBytes = 4 * 1024 * 1024;
    private const int MaxShownChars = 4000;

    private WebRequest? m_Request;
    private string? m_PendingUrl;
    private float m_LastProgress = -1f;
    private readonly List<string> m_Scripts = new();
    private GameObject? m_Page;
    private Text? m_Title, m_Body;
    private CanvasGroup? m_Fade;

    /// <summary>Page started (address).</summary>
    public event Action<string>? OnPageStarted;
    /// <summary>Page finished (status code, address).</summary>
    public event Action<int, string>? OnPageFinished;
    /// <summary>Page error (error code, message).</summary>
    public event Action<int, string>? OnPageErrorReceived;
    /// <summary>Load progress, 0 to 1.</summary>
    public event Action<float>? OnLoadProgressChanged;
    /// <summary>A message the page sent (raw text, as the page sent it; see <see cref="WebViewMessage.Parse"/>).</summary>
    public event Action<WebViewMessage, string>? OnMessageReceived;

    /// <summary>The rectangle the panel is laid over; it follows it.</summary>
    public RectTransform? ReferenceRectTransform { get; set; }

    /// <summary>The font of the page's title and text; the window's own when null.</summary>
    public Font? font { get; set; }

    /// <summary>The address of the page shown or loading.</summary>
    public string? Url { get; private set; }

    public string PageTitle { get; private set; } = string.Empty;
    public string PageText { get; private set; } = string.Empty;
    public bool IsLoading => m_Request != null || m_PendingUrl != null;
    public float Alpha => m_Fade != null ? m_Fade.alpha : 0f;

    /// <summary>Scripts the page was asked to run, in order.</summary>
    public IReadOnlyList<string> ExecutedScripts => m_Scripts;

    public void Load(string url)
    {
        Abort();
        Url = url;
        if (!Uri.TryCreate(url, UriKind.Absolute, out Uri? uri) || (uri.Scheme != Uri.UriSchemeHttp && uri.Scheme != Uri.UriSchemeHttps))
        {
            m_PendingUrl = null;
            Fail(-1, "Only http and https addresses load.");
            return;
        }
        m_PendingUrl = url;
    }

    public void Reload()
    {
        if (Url != null) Load(Url);
    }

    public void EvaluateJavaScript(string script) => m_Scripts.Add(script ?? string.Empty);

    /// <summary>Fades the panel in over <paramref name="duration"/> seconds (at once when not <paramref name="fade"/>).</summary>
    public void Show(bool fade, float duration)
    {
        EnsurePage();
        m_Page!.SetActive(true);
        Tweens.Kill(this, false);
        if (!fade || duration <= 0f) { m_Fade!.alpha = 1f; return; }
        m_Fade!.FadeTo(1f, duration).SetTarget(this);
    }

    public void Hide()
    {
        Tweens.Kill(this, false);
        if (m_Fade != null) m_Fade.alpha = 0f;
        m_Page?.SetActive(false);
    }

    /// <summary>Test hook: a message as if the page at <paramref name="pageUrl"/> (default: the page shown) sent it.</summary>
    public void InjectMessage(string raw, string? pageUrl = null)
    {
        if (WebViewMessage.Parse(raw) is { } message)
            Raise(OnMessageReceived, message, pageUrl ?? Url ?? string.Empty);
    }

    /// <summary>Test hook: a page error.</summary>
    public void InjectError(int code, string message)
    {
        Abort();
        Fail(code, message);
    }

    protected internal override void Update()
    {
        Follow();
        if (m_PendingUrl != null)
        {
            string url = m_PendingUrl;
            m_PendingUrl = null;
            m_LastProgress = -1f;
            m_Request = WebRequest.Get(url);
            m_Request.maxBytes = MaxPageBytes;
            m_Request.timeout = 30;
            m_Request.SendWebRequest();
            Raise(OnPageStarted, url);
            return;
        }
        if (m_Request == null) return;
        if (!m_Request.isDone)
        {
            Progress(m_Request.downloadedBytes > 0 ? 0.5f : 0.1f);
            return;
        }
        WebRequest done = m_Request;
        m_Request = null;
        if (done.result != WebRequestResult.Success)
        {
            Fail((int)done.responseCode, done.error ?? "The page could not be loaded.");
            return;
        }
        ShowPage(done.text ?? string.Empty);
        Progress(1f);
        Raise(OnPageFinished, (int)done.responseCode, done.url);
    }

    private void Progress(float value)
    {
        if (value <= m_LastProgress) return;
        m_LastProgress = value;
        Raise(OnLoadProgressChanged, value);
    }

    private void Fail(int code, string message)
    {
        PageTitle = string.Empty;
        PageText = message;
        Refresh();
        Raise(OnPageErrorReceived, code, message);
    }

    private void Abort()
    {
        m_Request?.Abort();
        m_Request = null;
        m_PendingUrl = null;
    }

    protected override void OnDestroy()
    {
        Abort();
        if (m_Page.IsAlive()) Destroy(m_Page!);
    }

    // What a reader of the page sees: the title, and the text outside scripts, styles and tags.
    internal void ShowPage(string html)
    {
        Match title = TitleTag().Match(html);
        PageTitle = title.Success ? Squeeze(WebUtility.HtmlDecode(title.Groups[1].Value)) : string.Empty;
        string body = HiddenParts().Replace(html, " ");
        body = BlockTags().Replace(body, "\n");
        body = Tags().Replace(body, " ");
        body = WebUtility.HtmlDecode(body);
        var lines = body.Split('\n').Select(Squeeze).Where(l => l.Length > 0);
        string text = string.Join("\n", lines);
        PageText = text.Length > MaxShownChars ? text[..MaxShownChars] + "…" : text;
        Refresh();
    }

    private static string Squeeze(string s) => Spaces().Replace(s, " ").Trim();

    private void EnsurePage()
    {
        if (m_Page.IsAlive()) return;
        m_Page = GameObject.CreateWithRectTransform("WebViewPage");
        m_Page.transform.SetParent(transform, false);
        var rt = (RectTransform)m_Page.transform;
        rt.anchorMin = new(0, 0); rt.anchorMax = new(1, 1); rt.sizeDelta = new(0, 0);
        m_Page.AddComponent<Image>().color = new Color(0.97f, 0.97f, 0.95f, 1f);
        m_Fade = m_Page.AddComponent<CanvasGroup>();
        m_Fade.alpha = 0f;
        m_Title = AddText("Title", 0.86f, 1f, 44, TextAnchor.MiddleCenter);
        m_Body = AddText("Text", 0f, 0.86f, 30, TextAnchor.UpperLeft);
        Refresh();
    }

    private Text AddText(string name, float yMin, float yMax, int size, TextAnchor alignment)
    {
        GameObject go = GameObject.CreateWithRectTransform(name);
        go.transform.SetParent(m_Page!.transform, false);
        var rt = (RectTransform)go.transform;
        rt.anchorMin = new(0, yMin); rt.anchorMax = new(1, yMax); rt.sizeDelta = new(-40, -20);
        Text text = go.AddComponent<Text>();
        text.font = font;
        text.fontSize = size;
        text.alignment = alignment;
        text.color = new Color(0.12f, 0.16f, 0.23f, 1f);
        text.raycastTarget = false;
        return text;
    }

    private void Refresh()
    {
        if (m_Title != null) m_Title.text = PageTitle;
        if (m_Body != null) m_Body.text = PageText;
    }

    private void Follow()
    {
        if (ReferenceRectTransform.IsAlive() && transform is RectTransform own && ReferenceRectTransform != own)
        {
            own.position = ReferenceRectTransform!.position;
            own.sizeDelta = ReferenceRectTransform.rect.size;
        }
    }

    // A throwing subscriber is logged; the view goes on.
    private static void Raise<T>(Action<T>? handler, T arg)
    {
        try { handler?.Invoke(arg); }
        catch (Exception e) { Debug.LogException(e); }
    }

    private static void Raise<T1, T2>(Action<T1, T2>? handler, T1 a, T2 b)
    {
        try { handler?.Invoke(a, b); }
        catch (Exception e) { Debug.LogException(e); }
    }

    // A page is outside input: without backtracking these take time in step with its length, whatever it holds.
    [GeneratedRegex(@"<title[^>]*>(.*?)</title>", RegexOptions.IgnoreCase | RegexOptions.Singleline | RegexOptions.NonBacktracking)]
    private static partial Regex TitleTag();
    [GeneratedRegex(@"<script[^>]*>.*?</script\s*>|<style[^>]*>.*?</style\s*>|<head[^>]*>.*?</head\s*>|<title[^>]*>.*?</title\s*>", RegexOptions.IgnoreCase | RegexOptions.Singleline | RegexOptions.NonBacktracking)]
    private static partial Regex HiddenParts();
    [GeneratedRegex(@"<(br|/p|/div|/h[1-6]|/li|/tr)[^>]*>", RegexOptions.IgnoreCase | RegexOptions.NonBacktracking)]
    private static partial Regex BlockTags();
    [GeneratedRegex(@"<[^>]*>", RegexOptions.NonBacktracking)]
    private static partial Regex Tags();
    [GeneratedRegex(@"\s+", RegexOptions.NonBacktracking)]
    private static partial Regex Spaces();
}
