using System.Text;
using System.Text.Json;
using Norva.Engine;

namespace Norva.Runtime;

/// <summary>HTTP requests with default time-outs and JSON headers, and named WebSocket connections whose
/// events reach the scripts' global callbacks on the main thread.</summary>
public sealed class NetworkManager
{
    /// <summary>The value that asks for the default time-out.</summary>
    public const float DefaultTimeoutMark = -1f;

    private readonly Dictionary<string, WebSocket> m_WebSockets = new(StringComparer.Ordinal);
    private LuaComponent? m_LuaComponent;

    public NetworkManager(float connectTimeout = 20f, float requestTimeout = 60f)
    {
        ConnectTimeout = connectTimeout;
        RequestTimeout = requestTimeout;
        m_LuaComponent = Services.Lua;
    }

    public float ConnectTimeout { get; }
    public float RequestTimeout { get; }

    /// <summary>The most a response body may hold unless a request asks for less.</summary>
    public long MaxResponseBytes { get; init; } = 16L * 1024 * 1024;

    public int WebSocketCount => m_WebSockets.Count;

    public bool CheckNetworkActive()
        => Network.internetReachability is NetworkReachability.ReachableViaCarrierDataNetwork or NetworkReachability.ReachableViaLocalAreaNetwork;

    /// <summary>Every UTF-8 byte as "%" and two lower-case hexadecimal digits, letters and digits included.</summary>
    public static string UrlEncode(string? str)
    {
        if (string.IsNullOrEmpty(str))
            return string.Empty;
        byte[] bytes = Encoding.UTF8.GetBytes(str);
        var text = new StringBuilder(bytes.Length * 3);
        foreach (byte b in bytes)
            text.Append('%').Append(b.ToString("x2", System.Globalization.CultureInfo.InvariantCulture));
        return text.ToString();
    }

    public WebRequest HttpRequestOnGet(string url, HttpRequestFinishedCallback? callback, bool keepAlive, float requestTimeout, float connectTimeout, string? headerInfos)
        => Send(url, () => WebRequest.Get(url), callback, keepAlive, requestTimeout, connectTimeout, headerInfos);

    /// <summary>The same with a smaller cap on the answer (a consent flag is a few bytes).</summary>
    internal WebRequest HttpRequestOnGet(string url, HttpRequestFinishedCallback? callback, bool keepAlive, float requestTimeout, float connectTimeout, string? headerInfos, long maxBytes)
        => Send(url, () => WebRequest.Get(url), callback, keepAlive, requestTimeout, connectTimeout, headerInfos, maxBytes);

    public WebRequest HttpRequestOnPost(string url, string contentString, HttpRequestFinishedCallback? callback, bool keepAlive, float requestTimeout, float connectTimeout, string? headerInfos)
        => Send(url, () => WebRequest.Post(url, Converter.GetBytesByString(contentString)), callback, keepAlive, requestTimeout, connectTimeout, headerInfos);

    public WebRequest HttpRequestOnPostWithRawData(string url, byte[] contentBytes, HttpRequestFinishedCallback? callback, bool keepAlive, float requestTimeout, float connectTimeout, string? headerInfos)
        => Send(url, () => WebRequest.Post(url, contentBytes), callback, keepAlive, requestTimeout, connectTimeout, headerInfos);

    /// <summary>-1 exactly asks for the default; any other value is used as given.</summary>
    internal static float ResolveTimeout(float value, float defaultValue) => value == DefaultTimeoutMark ? defaultValue : value;

    // The request takes whole seconds: a fraction rounds up so that it never turns into "no limit".
    internal static int ToWholeSeconds(float seconds)
        => float.IsNaN(seconds) || seconds <= 0f ? 0 : seconds >= int.MaxValue ? int.MaxValue : (int)Math.Ceiling(seconds);

    private WebRequest Send(string url, Func<WebRequest> create, HttpRequestFinishedCallback? callback, bool keepAlive, float requestTimeout, float connectTimeout, string? headerInfos, long maxBytes = 0)
    {
        // These requests go to servers; local files are not theirs to read.
        if (!Uri.TryCreate(url, UriKind.Absolute, out Uri? uri) || (uri.Scheme != Uri.UriSchemeHttp && uri.Scheme != Uri.UriSchemeHttps))
            throw new NorvaException(Txt.Format("HTTP 地址无效: {0}", url));
        // Headers are read first: a header text that does not parse sends nothing.
        List<KeyValuePair<string, string>> headers = ParseHeaders(headerInfos);
        WebRequest request;
        try
        {
            request = create();
            foreach (KeyValuePair<string, string> header in headers)
                request.SetRequestHeader(header.Key, header.Value);
        }
        catch (ArgumentException e)
        {
            throw new NorvaException(Txt.Format("HTTP 请求无效: {0}", e.Message));
        }
        request.keepAlive = keepAlive;
        request.maxBytes = maxBytes > 0 ? Math.Min(maxBytes, MaxResponseBytes) : MaxResponseBytes;
        request.timeout = ToWholeSeconds(ResolveTimeout(requestTimeout, RequestTimeout));
        request.connectTimeout = ToWholeSeconds(ResolveTimeout(connectTimeout, ConnectTimeout));
        request.completed += _ =>
        {
            try { callback?.Invoke(request, request.response!); }
            catch (Exception e) { Debug.LogException(e); }
            finally { request.Dispose(); }
        };
        return request.SendWebRequest();
    }

    /// <summary>Each property of a JSON object, in order: a string without its quotes, anything else in its JSON form.</summary>
    internal static List<KeyValuePair<string, string>> ParseHeaders(string? headerInfos)
    {
        var headers = new List<KeyValuePair<string, string>>();
        if (string.IsNullOrEmpty(headerInfos))
            return headers;
        try
        {
            using JsonDocument doc = JsonDocument.Parse(headerInfos);
            if (doc.RootElement.ValueKind != JsonValueKind.Object)
                throw new NorvaException("headerInfos 不是 JSON 对象。");
            foreach (JsonProperty p in doc.RootElement.EnumerateObject())
                headers.Add(new(p.Name, p.Value.ValueKind == JsonValueKind.String ? p.Value.GetString()! : p.Value.GetRawText()));
        }
        catch (JsonException)
        {
            throw new NorvaException("headerInfos 不是 JSON 对象。");
        }
        return headers;
    }

    /// <summary>The open socket of that name, or a new one opened to <paramref name="url"/>.</summary>
    public WebSocket CreateWebSocketConnection(string wsName, string url)
    {
        if (m_WebSockets.TryGetValue(wsName, out WebSocket? existing))
            return existing;
        WebSocket socket;
        try
        {
            socket = new WebSocket(url) { Name = wsName };
        }
        catch (ArgumentException e)
        {
            throw new NorvaException(Txt.Format("WebSocket 地址无效: {0}", e.Message));
        }
        socket.OnOpen += OnOpened;
        socket.OnMessage += OnMessageReceived;
        socket.OnBinary += OnBinaryReceived;
        socket.OnClosed += OnClosed;
        socket.OnError += OnError;
        socket.Open();
        m_WebSockets[wsName] = socket;
        return socket;
    }

    /// <summary>Code 0 with no message closes without a code; the entry stays until the socket reports the end.</summary>
    public void CloseWebSocketConnection(string wsName, ushort code, string? message)
    {
        if (!m_WebSockets.TryGetValue(wsName, out WebSocket? socket))
            return;
        if (code == 0 && string.IsNullOrEmpty(message))
        {
            socket.Close();
            return;
        }
        try
        {
            socket.Close(code, message);
        }
        catch (ArgumentException e)
        {
            throw new NorvaException(Txt.Format("WebSocket 关闭参数无效: {0}", e.Message));
        }
    }

    public void SendWebSocketMessage(string wsName, string? message)
    {
        if (m_WebSockets.TryGetValue(wsName, out WebSocket? socket))
            socket.Send(message ?? string.Empty);
    }

    public void SendWebSocketBinary(string wsName, byte[]? datas)
    {
        if (m_WebSockets.TryGetValue(wsName, out WebSocket? socket))
            socket.Send(datas ?? []);
    }

    public WebSocket? GetWebSocket(string wsName) => m_WebSockets.GetValueOrDefault(wsName);

    private LuaComponent? Lua => m_LuaComponent.IsAlive() ? m_LuaComponent : m_LuaComponent = Services.Lua;

    private void OnOpened(WebSocket ws) => Lua?.LuaWebSocketOpenCSEventDelegate?.Invoke(ws);

    private void OnMessageReceived(WebSocket ws, string message) => Lua?.LuaWebSocketMessageReceivedCSEventDelegate?.Invoke(ws, message);

    private void OnBinaryReceived(WebSocket ws, byte[] datas) => Lua?.LuaWebSocketBinaryReceivedCSEventDelegate?.Invoke(ws, datas);

    // The name is freed before the scripts hear of the end, so they may reuse it from their callback.
    private void OnClosed(WebSocket ws, ushort code, string message)
    {
        Forget(ws);
        Lua?.LuaWebSocketClosedCSEventDelegate?.Invoke(ws, code, message);
    }

    private void OnError(WebSocket ws, string error)
    {
        Forget(ws);
        Lua?.LuaWebSocketErrorCSEventDelegate?.Invoke(ws, error);
    }

    // A socket that ended after its name was taken by a newer one leaves the newer one in place.
    private void Forget(WebSocket ws)
    {
        if (ws.Name != null && m_WebSockets.TryGetValue(ws.Name, out WebSocket? held) && ReferenceEquals(held, ws))
            m_WebSockets.Remove(ws.Name);
    }
}
