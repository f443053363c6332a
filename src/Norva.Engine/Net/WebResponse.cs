using System.Text;

namespace Norva.Engine;

/// <summary>What a finished web request received; it stays readable after the request is released.</summary>
public sealed class WebResponse
{
    internal WebResponse(WebRequestResult result, long statusCode, string? error, byte[]? data,
        IReadOnlyList<KeyValuePair<string, string>> headers, long receivedBytes)
    {
        Result = result;
        StatusCode = statusCode;
        Error = error;
        Data = data;
        Headers = headers;
        ReceivedBytes = receivedBytes;
    }

    public WebRequestResult Result { get; }
    public bool IsSuccess => Result == WebRequestResult.Success;
    /// <summary>The HTTP status; 0 for files and when no answer came.</summary>
    public long StatusCode { get; }
    public string? Error { get; }
    /// <summary>The body held in memory; null for a download to a file.</summary>
    public byte[]? Data { get; }
    public string? Text => Data == null ? null : Encoding.UTF8.GetString(Data);
    public long ReceivedBytes { get; }
    /// <summary>Response and content headers in the order they arrived.</summary>
    public IReadOnlyList<KeyValuePair<string, string>> Headers { get; }

    /// <summary>The first header of that name (case ignored), or null.</summary>
    public string? GetHeader(string name)
    {
        foreach (KeyValuePair<string, string> h in Headers)
            if (string.Equals(h.Key, name, StringComparison.OrdinalIgnoreCase))
                return h.Value;
        return null;
    }
}
