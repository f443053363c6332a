using Norva.Engine;

namespace Norva.Runtime;

/// <summary>HTTP and WebSocket requests on behalf of the scripts and the platform services.</summary>
public sealed class NetworkComponent : NorvaComponent
{
    /// <summary>Seconds to open a connection when a request passes -1.</summary>
    public float m_ConnectTimeout = 20f;
    /// <summary>Seconds for a whole request when a request passes -1.</summary>
    public float m_RequestTimeout = 60f;
    /// <summary>Megabytes a response to a request of this service may hold (the scripts' requests).</summary>
    public int m_MaxResponseMB = 16;

    private NetworkManager? m_NetworkManager;

    public NetworkManager NetworkManager => m_NetworkManager ?? throw new NorvaException("NetworkManager 无效。");
    public float ConnectTimeout => m_ConnectTimeout;
    public float RequestTimeout => m_RequestTimeout;

    protected override void Awake()
    {
        base.Awake();
        m_NetworkManager = new NetworkManager(m_ConnectTimeout, m_RequestTimeout) { MaxResponseBytes = Math.Max(1, m_MaxResponseMB) * 1024L * 1024L };
    }

    public bool CheckNetworkActive() => NetworkManager.CheckNetworkActive();

    public string UrlEncode(string? str) => NetworkManager.UrlEncode(str);

    public void HttpRequestOnGet(string? url, HttpRequestFinishedCallback? callback, bool keepAlive, float requestTimeout, float connectTimeout, string? headerInfos)
    {
        if (string.IsNullOrEmpty(url))
            return;
        NetworkManager.HttpRequestOnGet(url, callback, keepAlive, requestTimeout, connectTimeout, headerInfos);
    }

    public void HttpRequestOnPost(string? url, string? contentString, HttpRequestFinishedCallback? callback, bool keepAlive, float requestTimeout, float connectTimeout, string? headerInfos)
    {
        if (string.IsNullOrEmpty(url) || string.IsNullOrEmpty(contentString))
            return;
        NetworkManager.HttpRequestOnPost(url, contentString, callback, keepAlive, requestTimeout, connectTimeout, headerInfos);
    }

    public void HttpRequestOnPostWithRawData(string? url, byte[]? contentBytes, HttpRequestFinishedCallback? callback, bool keepAlive, float requestTimeout, float connectTimeout, string? headerInfos)
    {
        if (string.IsNullOrEmpty(url) || contentBytes == null)
            return;
        NetworkManager.HttpRequestOnPostWithRawData(url, contentBytes, callback, keepAlive, requestTimeout, connectTimeout, headerInfos);
    }

    public WebSocket? CreateWebSocketConnection(string? wsName, string? url)
        => string.IsNullOrEmpty(wsName) || string.IsNullOrEmpty(url) ? null : NetworkManager.CreateWebSocketConnection(wsName, url);

    public void CloseWebSocketConnection(string? wsName, ushort code, string? message)
    {
        if (!string.IsNullOrEmpty(wsName))
            NetworkManager.CloseWebSocketConnection(wsName, code, message);
    }

    public void SendWebSocketMessage(string? wsName, string? message)
    {
        if (!string.IsNullOrEmpty(wsName))
            NetworkManager.SendWebSocketMessage(wsName, message);
    }

    public void SendWebSocketBinary(string? wsName, byte[]? datas)
    {
        if (!string.IsNullOrEmpty(wsName))
            NetworkManager.SendWebSocketBinary(wsName, datas);
    }

    public WebSocket? GetWebSocket(string? wsName) => string.IsNullOrEmpty(wsName) ? null : NetworkManager.GetWebSocket(wsName);
}
