using Norva.Engine;
using Norva.Engine.UI;

namespace Norva.Runtime;

/// <summary>A web page inside a UI rectangle: the view laid over the panel's rectangle, its page callbacks
/// turned into the panel's events. Only http and https addresses load, and a page's message reaches the
/// scripts only from an allowed host (by default the host of the last address loaded).</summary>
public sealed class UIWebGLWebView : MonoBehaviour
{
    private const float FadeSeconds = 0.4f;
    private readonly List<string> m_AllowedHosts = new();
    private string? m_LastHost;

    public bool WebGLViewInitialized => false;

    public WebView? WebView { get; set; }

    public event EventHandler<LoadEventArgs<string>>? OnLoadProgressChanged;
    // Declared for the scripts that subscribe to it; the desktop view never emits one.
#pragma warning disable CS0067
    public event EventHandler<EventArgs<string>>? OnMessageEmitted;
#pragma warning restore CS0067
    public event EventHandler<EventArgs<WebViewMessage>>? OnMessageReceived;

    /// <summary>Hosts whose pages may send messages; when empty, only the host of the last address loaded.</summary>
    public List<string> AllowedMessageHosts => m_AllowedHosts;

    protected override void Awake() => Log.Info("Web view panel on {0}", gameObject.name);

    public void CreateWebView()
    {
        WebView view = gameObject.GetComponent<WebView>() ?? gameObject.AddComponent<WebView>();
        if (ReferenceEquals(view, WebView)) return;
        WebView = view;
        view.ReferenceRectTransform = transform as RectTransform;
        view.OnPageStarted += _ => Progress("Started", 0f, string.Empty);
        view.OnPageFinished += (_, _) => Progress("Finished", 1f, string.Empty);
        view.OnPageErrorReceived += (_, message) => Progress("Failed", 0f, message);
        view.OnLoadProgressChanged += p => Progress("Progress", p, string.Empty);
        view.OnMessageReceived += Received;
    }

    public void LoadUrl(string? url)
    {
        if (string.IsNullOrEmpty(url) || WebView == null) return;
        if (!Uri.TryCreate(url, UriKind.Absolute, out Uri? uri) || (uri.Scheme != Uri.UriSchemeHttp && uri.Scheme != Uri.UriSchemeHttps))
        {
            Log.Warning("The web view opens http and https addresses only; {0} is not loaded", uri?.Scheme ?? "an address that does not parse");
            return;
        }
        m_LastHost = uri.Host;
        WebView.Load(url);
        WebView.Show(true, FadeSeconds);
    }

    public void ExecuteJavaScript(string script) => WebView?.EvaluateJavaScript(script);

    public void Reload() => WebView?.Reload();

    public void LoadHtml(string html) { }
    public void PostMessage(string message) { }
    public void Show(bool fade, int edge, float duration, Action? completionHandler) { }
    public void Hide(bool fade, int edge, float duration, Action? completionHandler) { }

    private void Progress(string type, float progress, string message)
        => OnLoadProgressChanged?.Invoke(WebView, new LoadEventArgs<string>(type, progress, message));

    private void Received(WebViewMessage message, string pageUrl)
    {
        string? host = Uri.TryCreate(pageUrl, UriKind.Absolute, out Uri? page) ? page.Host : null;
        bool allowed = host != null && (m_AllowedHosts.Count > 0
            ? m_AllowedHosts.Contains(host, StringComparer.OrdinalIgnoreCase)
            : string.Equals(host, m_LastHost, StringComparison.OrdinalIgnoreCase));
        if (!allowed)
        {
            Log.Warning("A web-view message from {0} is dropped: that host is not allowed", host ?? "an unknown page");
            return;
        }
        // The arguments may carry a player's data; the log shows where the message goes, not what it says.
        Log.Info("OnMessageReceived {0}://{1}", message.Scheme, message.Path);
        OnMessageReceived?.Invoke(WebView, new EventArgs<WebViewMessage>(message));
    }

    protected override void OnDestroy()
    {
        if (WebView.IsAlive()) Destroy(WebView!);
        WebView = null;
    }
}
