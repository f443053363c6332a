using Norva.Engine;
using Norva.Engine.UI;
using Object = Norva.Engine.Object;

namespace Norva.Runtime;

public sealed partial class UIManager
{
    /// <summary>Puts a web-view panel on <paramref name="rect"/>'s object (reusing one there), creates its view,
    /// hands it to <paramref name="callback"/>, then loads <paramref name="url"/>. Not a UI of the manager.</summary>
    public void OpenWebView(RectTransform? rect, string? url, WebViewLoadOverCallback? callback)
    {
        try
        {
            if (!rect.IsAlive()) return;
            UIWebGLWebView panel = rect!.gameObject.GetComponent<UIWebGLWebView>() ?? rect.gameObject.AddComponent<UIWebGLWebView>();
            panel.CreateWebView();
            callback?.Invoke(panel);
            if (url != null) panel.LoadUrl(url);
        }
        catch (Exception e)
        {
            Log.Error("The web view could not be opened: {0}", e.Message);
        }
    }

    /// <summary>Removes the panel on <paramref name="go"/> and its view; the object stays.</summary>
    public void CloseWebView(GameObject? go)
    {
        if (!go.IsAlive()) return;
        if (go!.GetComponent<UIWebGLWebView>() is { } panel)
        {
            if (panel.WebView.IsAlive()) Object.DestroyImmediate(panel.WebView!);
            Object.DestroyImmediate(panel);
        }
    }
}
