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

    /// <summary>Runs <paramref name="routine"/> with its nested routines inline; an exception anywhere in it
    /// ends the run and goes to <paramref name="onError"/> instead of being lost in the scheduler.</summary>
    public static IEnumerator Guarded(IEnumerator routine, Action<Exception> onError)
    {
        var stack = new Stack<IEnumerator>();
        stack.Push(routine);
        while (stack.Count > 0)
        {
            object? current;
            try
            {
                if (!stack.Peek().MoveNext())
                {
                    stack.Pop();
                    continue;
                }
                current = stack.Peek().Current;
            }
            catch (Exception e)
            {
                // Routines still open release what they hold (their finally blocks run).
                while (stack.Count > 0)
                    (stack.Pop() as IDisposable)?.Dispose();
                onError(e);
                yield break;
            }
            if (current is IEnumerator nested)
                stack.Push(nested);
            else
                yield return current;
        }
    }
}
