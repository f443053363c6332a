namespace Norva.Runtime;

/// <summary>Called with the web-view panel once it exists, before its address loads.</summary>
public delegate void WebViewLoadOverCallback(UIWebGLWebView panel);
