using System.Collections;
using Norva.Engine;

namespace Norva.Runtime;

/// <summary>The per-frame request tasks of the hot update and the downloads: the request is polled in the
/// frame it is sent and then once per frame; one callback tells the end, the request is then released.</summary>
public static class WebFileTask
{
    /// <summary>A GET of <paramref name="readPath"/> (an address, a "file://" address or a path); a time-out of
    /// 0 or more is set on the request in seconds.</summary>
    public static IEnumerator ReadFileTask(string readPath, Action<WebRequest>? errorCallback, Action<WebRequest>? progressCallback,
        Action<WebRequest>? finishCallback, int timeout)
    {
        WebRequest request = WebRequest.Get(readPath);
        if (timeout >= 0)
            request.timeout = timeout;
        return Run(request, errorCallback, progressCallback, finishCallback);
    }

    /// <summary>Sends <paramref name="request"/> unless it was sent, and follows it to its end: the error callback
    /// for a connection or HTTP error, else the finish callback; the progress callback each frame before.</summary>
    public static IEnumerator Run(WebRequest request, Action<WebRequest>? errorCallback, Action<WebRequest>? progressCallback,
        Action<WebRequest>? finishCallback)
    {
        ArgumentNullException.ThrowIfNull(request);
        try
        {
            if (!request.isSent)
                request.SendWebRequest();
            while (!request.isDone)
            {
                Call(progressCallback, request);
                yield return null;
            }
            Call(request.result == WebRequestResult.Success ? finishCallback : errorCallback, request);
        }
        finally
        {
            request.Dispose();
        }
    }

    // A failing callback is logged; the request is still released.
    private static void Call(Action<WebRequest>? callback, WebRequest request)
    {
        if (callback == null)
            return;
        try { callback(request); }
        catch (Exception e) { Debug.LogException(e); }
    }
}
