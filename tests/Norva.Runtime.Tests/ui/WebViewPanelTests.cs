/*
 * Checks the web-view panel against a server on the local machine: loading events, failures,
 * refused addresses, script messages and closing. The constructor maps the server's pages, starts
 * the bed and makes a 600 x 800 holder under the screen canvas. Open attaches handlers that turn
 * panel events into short strings in m_Seen, and the tests compare those strings. Loading needs
 * both engine frames and real time, so StepUntil alternates a step with a short sleep.
 */
using System.Text;
using Norva.Engine;
using Norva.Engine.UI;
using Norva.Runtime.Tests.Core;
using Norva.Testing;
using Object = Norva.Engine.Object;

namespace Norva.Runtime.Tests.UI;

/// <summary>The web-view panel over the desktop's view, against a loopback server.</summary>
[Collection("EngineLog")]
public sealed class WebViewPanelTests : IDisposable
{
    /// <summary>
    /// The escaped ampersand, the style block, the script and the nested bold tag are there to show
    /// what the view decodes, drops and keeps as text.
    /// </summary>
    private const string Page = "<html><head><title>Norva &amp; friends</title><style>p { color: red }</style>"
        + "<script>document.write('hidden')</script></head><body><h1>Hello</h1><p>A page about <b>blocks</b>.</p></body></html>";

    private readonly UITestBed m_Bed = new();
    private readonly LoopbackServer m_Server = LoopbackServer.Start();
    private readonly EngineLogCapture m_Log = new();
    private readonly List<string> m_Seen = new();
    private RectTransform m_Rect = null!;

    public WebViewPanelTests()
    {
        m_Server.Map("page", LoopbackServer.Bytes(Encoding.UTF8.GetBytes(Page)));
        m_Server.Map("missing", LoopbackServer.Status(404, "gone"));
        m_Bed.Start();
        GameObject holder = GameObject.CreateWithRectTransform("Holder");
        holder.transform.SetParent(m_Bed.ScreenCanvas.transform, false);
        m_Rect = (RectTransform)holder.transform;
        m_Rect.sizeDelta = new(600, 800);
    }

    public void Dispose()
    {
        m_Log.Dispose();
        m_Server.Dispose();
        m_Bed.Dispose();
    }

    /// <summary>
    /// OpenWebView runs the callback before it returns, which is why panel is set by the time it is
    /// handed back. The handlers are attached there, before the first frame, so the Started event
    /// is not missed.
    /// </summary>
    private UIWebGLWebView Open(string? url)
    {
        UIWebGLWebView? panel = null;
        m_Bed.UI.OpenWebView(m_Rect, url, p =>
        {
            panel = p;
            // An empty message would leave a space at the end; trimming it gives plain texts such
            // as "Started 0".
            p.OnLoadProgressChanged += (sender, e) => m_Seen.Add($"{e.Type} {e.Progress:0.#} {e.Message}".TrimEnd());
            p.OnMessageReceived += (sender, e) => m_Seen.Add("message " + e.Value.Path + " " + string.Join(",", e.Value.Args.Select(a => a.Key + "=" + a.Value)));
        });
        return panel!;
    }

    /// <summary>
    /// Gives up quietly after 500 rounds, about 2.5 seconds of sleep, so the caller's own
    /// assertions have to notice that the condition was never met.
    /// </summary>
    private void StepUntil(Func<bool> done)
    {
        for (int i = 0; i < 500 && !done(); i++)
        {
            m_Bed.Step();
            Thread.Sleep(5);
        }
    }

    [Fact]
    public void A_page_loads_over_frames_started_then_progress_then_finished_and_shows_its_title_and_text()
    {
        UIWebGLWebView panel = Open(m_Server.Url("page"));
        Assert.Empty(m_Seen); // nothing inside the call

        m_Bed.Step();
        // One frame reports the start and nothing more, even if the server has already answered.
        Assert.Equal(["Started 0"], m_Seen);
        StepUntil(() => m_Seen.Any(s => s.StartsWith("Finished")));

        Assert.Equal("Started 0", m_Seen[0]);
        Assert.Equal("Finished 1", m_Seen[^1]);
        // Leaves out the first and last entries, so whatever lies between must be progress.
        Assert.All(m_Seen.Skip(1).SkipLast(1), s => Assert.StartsWith("Progress", s));
        Assert.Contains(m_Seen, s => s == "Progress 1");
        WebView view = panel.WebView!;
        Assert.Equal("Norva & friends", view.PageTitle);
        // The heading and the paragraph are split by a line break. Pieces around the inner bold
        // tag are joined with spaces, which explains the space before the full stop.
        Assert.Equal("Hello\nA page about blocks .", view.PageText);
        // The view becomes opaque over some frames, so the alpha is read only after 30 of them.
        m_Bed.Step(30);
        Assert.Equal(1f, view.Alpha);
    }

    [Fact]
    public void A_page_error_gives_exactly_one_failed_with_its_message()
    {
        Open(m_Server.Url("missing"));
        StepUntil(() => m_Seen.Any(s => s.StartsWith("Failed")));
        // Extra frames after the failure would bring out a second Failed or a late Finished.
        m_Bed.Step(10);
        Assert.Single(m_Seen, s => s.StartsWith("Failed"));
        Assert.DoesNotContain(m_Seen, s => s.StartsWith("Finished"));
    }

    /// <summary>
    /// A refused address gives no event at all, not even Started or Failed. The view exists but
    /// keeps a null Url and stays invisible.
    /// </summary>
    [Theory]
    [InlineData("")]
    [InlineData("file:///etc/passwd")]
    [InlineData("javascript:alert(1)")]
    public void Only_http_and_https_addresses_load(string url)
    {
        UIWebGLWebView panel = Open(url);
        m_Bed.Step(5);
        Assert.Empty(m_Seen);
        Assert.Null(panel.WebView!.Url);
        Assert.Equal(0f, panel.WebView.Alpha);
    }

    /// <summary>
    /// A message without a stated source counts as coming from the loaded page and gets through;
    /// one from another host is dropped with a warning. The log line stops before the query, so
    /// argument values such as secret-42 do not appear in it.
    /// </summary>
    [Fact]
    public void Messages_reach_the_scripts_only_from_the_loaded_host_and_are_logged_without_their_arguments()
    {
        UIWebGLWebView panel = Open(m_Server.Url("page"));
        StepUntil(() => m_Seen.Any(s => s.StartsWith("Finished")));
        m_Seen.Clear();

        panel.WebView!.InjectMessage("norva://pay/done?order=secret-42&ok=1");
        panel.WebView.InjectMessage("norva://steal?token=abc", "https://foreign.example/page");

        Assert.Equal(["message pay/done order=secret-42,ok=1"], m_Seen);
        Assert.Contains(m_Log.Entries, e => e.Condition == "OnMessageReceived norva://pay/done");
        Assert.DoesNotContain(m_Log.Entries, e => e.Condition.Contains("secret-42") || e.Condition.Contains("abc"));
        Assert.Contains(m_Log.Entries, e => e.Type == LogType.Warning && e.Condition.Contains("foreign.example"));

        // The list holds host names. The same message that was dropped above now arrives, so the
        // sender's host was the only obstacle.
        panel.AllowedMessageHosts.Add("foreign.example");
        panel.WebView.InjectMessage("norva://steal?token=abc", "https://foreign.example/page");
        Assert.Equal("message steal token=abc", m_Seen[^1]);
    }

    [Fact]
    public void Scripts_and_reloads_before_a_view_do_nothing_and_closing_removes_panel_and_view()
    {
        var bare = m_Rect.gameObject.AddComponent<UIWebGLWebView>();
        bare.ExecuteJavaScript("x()");
        bare.Reload();
        Assert.Null(bare.WebView);
        // Removed at once, so the holder has no leftover panel when Open is called next.
        Object.DestroyImmediate(bare);

        // A null address still creates the view but loads no page, which is enough for scripts to
        // be accepted and recorded.
        UIWebGLWebView panel = Open(null);
        panel.ExecuteJavaScript("document.title");
        Assert.Equal(["document.title"], panel.WebView!.ExecutedScripts);
        WebView view = panel.WebView;

        // Closing takes the panel and the view off the holder, while the holder belongs to the
        // caller and stays alive.
        m_Bed.UI.CloseWebView(m_Rect.gameObject);
        Assert.False(panel.IsAlive());
        Assert.False(view.IsAlive());
        Assert.True(m_Rect.gameObject.IsAlive());
        Assert.Null(m_Rect.gameObject.GetComponent<WebView>());
    }
}
