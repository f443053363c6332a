using System.Buffers;
using System.Net.Http;
using System.Security.Cryptography;
using System.Text;

namespace Norva.Engine;

/// <summary>A GET or POST of an http(s) address, a "file://" address or a plain path, or a download
/// that streams to a file. Sent on the shared client; the result is handed to the main thread, so
/// <see cref="AsyncOperation.isDone"/> turns true at a later frame's poll, never inside the send.</summary>
public sealed class WebRequest : AsyncOperation, IDisposable
{
    public const string MethodGet = "GET";
    public const string MethodPost = "POST";
    /// <summary>The largest body held in memory unless <see cref="maxBytes"/> says otherwise.</summary>
    public const long DefaultMaxMemoryBytes = 256L * 1024 * 1024;
    // An error page is kept for the caller to read, but never in full when it is large.
    private const int ErrorBodyLimit = 1024 * 1024;
    /// <summary>Redirects followed before a request fails.</summary>
    public const int MaxRedirects = 10;
    private static long s_HeldBytes;

    /// <summary>Bytes all requests together may hold in memory while their bodies arrive (downloads to a file
    /// hold none); a body that would pass it fails its request.</summary>
    public static long totalMemoryLimit { get; set; } = 512L * 1024 * 1024;

    /// <summary>Bytes of bodies being received into memory right now, by all requests.</summary>
    public static long heldBytes => Interlocked.Read(ref s_HeldBytes);
    private const int ChunkSize = 81920;
    private const int FileChunkSize = 256 * 1024;
    // Longer limits than this (about 23 days) are beyond what a timer takes; they mean "no limit" in practice.
    private const int MaxTimeoutSeconds = 2_000_000;

    private readonly List<KeyValuePair<string, string>> m_Headers = new();
    private readonly byte[]? m_Body;
    private readonly HashAlgorithmName? m_DigestAlgorithm;
    private int m_Timeout;
    private int m_ConnectTimeout;
    private bool m_KeepAlive = true;
    private long m_MaxBytes;
    private CancellationTokenSource? m_Cancel;
    private volatile bool m_Aborted;
    private bool m_Sent;
    private long m_Received;
    // Written by the worker before it posts the completion; read on the main thread after it.
    private WebResponse? m_Response;
    private byte[]? m_Digest;

    private WebRequest(string url, string method, byte[]? body, string? filePath, HashAlgorithmName? digest)
    {
        if (string.IsNullOrEmpty(url))
            throw new ArgumentException("A web request needs an address.", nameof(url));
        this.url = url;
        this.method = method;
        m_Body = body;
        this.filePath = filePath;
        m_DigestAlgorithm = digest;
    }

    private static int s_InFlight;

    /// <summary>Requests of the process that were sent and whose outcome is not ready yet.</summary>
    public static int inFlightCount => Volatile.Read(ref s_InFlight);

    public static WebRequest Get(string url) => new(url, MethodGet, null, null, null);

    /// <summary>Builds the web client's first-use work (the handler chain, the pool, the failure path, the name
    /// lookup) on the calling thread, without sending anything to any server; for a start-up's worker.</summary>
    public static void PrepareClient() => HttpTransport.Rehearse();

    public static WebRequest Post(string url, byte[] body)
        => new(url, MethodPost, body ?? throw new ArgumentNullException(nameof(body)), null, null);

    /// <summary>A POST whose body is the UTF-8 bytes of <paramref name="body"/>.</summary>
    public static WebRequest Post(string url, string body)
        => Post(url, Encoding.UTF8.GetBytes(body ?? throw new ArgumentNullException(nameof(body))));

    /// <summary>A GET that writes the body to <paramref name="filePath"/> (created or overwritten) as it
    /// arrives, optionally hashing it on the way; the file is on the disk when the request is done (a mark
    /// written after it must never outlive its bytes in a crash). A failed download deletes the file.</summary>
    public static WebRequest DownloadToFile(string url, string filePath, HashAlgorithmName? digest = null)
    {
        if (string.IsNullOrEmpty(filePath))
            throw new ArgumentException("A download needs a file path.", nameof(filePath));
        return new(url, MethodGet, null, filePath, digest);
    }

    public string url { get; }
    public string method { get; }
    /// <summary>The file a download writes to; null when the body is kept in memory.</summary>
    public string? filePath { get; }

    /// <summary>Seconds for the whole request; 0 (or less) means no limit.</summary>
    public int timeout { get => m_Timeout; set { ThrowIfSent(); m_Timeout = Math.Clamp(value, 0, MaxTimeoutSeconds); } }

    /// <summary>Seconds to open a new connection; 0 (or less) means no limit of our own.</summary>
    public int connectTimeout { get => m_ConnectTimeout; set { ThrowIfSent(); m_ConnectTimeout = Math.Clamp(value, 0, MaxTimeoutSeconds); } }

    /// <summary>Off sends "Connection: close", so the connection is not reused.</summary>
    public bool keepAlive { get => m_KeepAlive; set { ThrowIfSent(); m_KeepAlive = value; } }

    /// <summary>A body longer than this fails the request; 0 means <see cref="DefaultMaxMemoryBytes"/> in
    /// memory and no limit for a download to a file.</summary>
    public long maxBytes { get => m_MaxBytes; set { ThrowIfSent(); m_MaxBytes = Math.Max(0, value); } }

    public IReadOnlyList<KeyValuePair<string, string>> requestHeaders => m_Headers;

    public bool isSent => m_Sent;

    /// <summary>Bytes of the body received so far; readable from any thread while the request runs.</summary>
    public long downloadedBytes => Interlocked.Read(ref m_Received);

    /// <summary>Null until the request is done.</summary>
    public WebResponse? response => isDone ? m_Response : null;
    public WebRequestResult result => response?.Result ?? WebRequestResult.InProgress;
    public long responseCode => response?.StatusCode ?? 0;
    public string? error => response?.Error;
    public byte[]? data => response?.Data;
    public string? text => response?.Text;
    /// <summary>The digest a download computed while writing; null otherwise.</summary>
    public byte[]? digest => isDone ? m_Digest : null;

    /// <summary>Adds a header, kept in order. Names and values that would break the message are refused.</summary>
    public void SetRequestHeader(string name, string value)
    {
        ThrowIfSent();
        if (string.IsNullOrWhiteSpace(name) || name.AsSpan().IndexOfAny(" \t\r\n:") >= 0)
            throw new ArgumentException(Txt($"'{name}' is not a header name."), nameof(name));
        ArgumentNullException.ThrowIfNull(value);
        if (value.AsSpan().IndexOfAny('\r', '\n', '\0') >= 0)
            throw new ArgumentException(Txt($"The value of header '{name}' holds a line break."), nameof(value));
        m_Headers.Add(new KeyValuePair<string, string>(name, value));
    }

    /// <summary>Starts the request; returns it so a per-frame task can yield it, or code await it.</summary>
    public WebRequest SendWebRequest()
    {
        if (m_Sent)
            throw new InvalidOperationException("A web request is sent only once.");
        m_Sent = true;
        m_Cancel = new CancellationTokenSource();
        if (m_Timeout > 0)
            m_Cancel.CancelAfter(TimeSpan.FromSeconds(m_Timeout));
        CancellationToken token = m_Cancel.Token;
        int generation = MainThread.Generation;
        Interlocked.Increment(ref s_InFlight);
        _ = Task.Run(() => RunAsync(generation, token));
        return this;
    }

    /// <summary>Stops a running request; it ends as a connection error at the next poll.</summary>
    public void Abort()
    {
        if (!m_Sent || isDone)
            return;
        m_Aborted = true;
        try { m_Cancel?.Cancel(); }
        catch (ObjectDisposedException) { }
    }

    /// <summary>Releases the request; a running one is aborted. The response stays readable.</summary>
    public void Dispose() => Abort();

    private void ThrowIfSent()
    {
        if (m_Sent)
            throw new InvalidOperationException("A web request cannot change once it is sent.");
    }

    private async Task RunAsync(int generation, CancellationToken token)
    {
        WebResponse outcome;
        var headers = new List<KeyValuePair<string, string>>();
        try
        {
            outcome = await FetchAsync(headers, token).ConfigureAwait(false);
        }
        catch (OperationCanceledException) when (token.IsCancellationRequested)
        {
            outcome = Failed(m_Aborted ? "Request aborted" : Txt($"Request timeout after {m_Timeout} s"), headers);
        }
        catch (Exception e)
        {
            // Whatever went wrong is this request's outcome; it must reach the caller.
            outcome = Failed(Describe(e), headers);
        }
        if (!outcome.IsSuccess && filePath != null)
            TryDelete(filePath);
        m_Response = outcome;
        Interlocked.Decrement(ref s_InFlight);
        CancellationTokenSource? cancel = m_Cancel;
        // A request still running when its engine shut down tells nobody.
        MainThread.PostForThisEngine(generation, () =>
        {
            cancel?.Dispose();
            Complete();
        });
    }

    private async Task<WebResponse> FetchAsync(List<KeyValuePair<string, string>> headers, CancellationToken token)
    {
        if (Uri.TryCreate(url, UriKind.Absolute, out Uri? uri) && (uri.Scheme == Uri.UriSchemeHttp || uri.Scheme == Uri.UriSchemeHttps))
            return await FetchHttpAsync(uri, headers, token).ConfigureAwait(false);
        if (uri == null && url.Contains("://", StringComparison.Ordinal))
            return Failed("Invalid address", headers);
        string? local = uri == null ? url : uri.IsFile ? uri.LocalPath : null;
        if (local == null)
            return Failed(Txt($"Unsupported address scheme '{uri!.Scheme}'"), headers);
        if (m_Body != null)
            return Failed("A file address cannot take a POST", headers);
        if (!File.Exists(local))
            return Failed("Cannot read file: it does not exist", headers);
        await using var input = new FileStream(local, FileMode.Open, FileAccess.Read, FileShare.Read, ChunkSize, useAsync: true);
        return await ReceiveAsync(input, 0, input.Length, true, headers, token).ConfigureAwait(false);
    }

    private async Task<WebResponse> FetchHttpAsync(Uri uri, List<KeyValuePair<string, string>> headers, CancellationToken token)
    {
        Uri current = uri;
        string currentMethod = method;
        byte[]? body = m_Body;
        for (int hop = 0; ; hop++)
        {
            using var message = new HttpRequestMessage(new HttpMethod(currentMethod), current);
            if (body != null)
                message.Content = new ByteArrayContent(body);
            bool sameOrigin = SameOrigin(uri, current);
            foreach (KeyValuePair<string, string> h in m_Headers)
            {
                // Credentials meant for the first server do not follow a redirect to another.
                if (!sameOrigin && (h.Key.Equals("Authorization", StringComparison.OrdinalIgnoreCase) || h.Key.Equals("Cookie", StringComparison.OrdinalIgnoreCase)))
                    continue;
                if (message.Headers.TryAddWithoutValidation(h.Key, h.Value))
                    continue;
                // Content-Type and its kin belong to the body's headers.
                message.Content ??= new ByteArrayContent([]);
                if (!message.Content.Headers.TryAddWithoutValidation(h.Key, h.Value))
                    return Failed(Txt($"Header '{h.Key}' cannot be sent"), headers);
            }
            if (!m_KeepAlive)
                message.Headers.ConnectionClose = true;
            if (m_ConnectTimeout > 0)
                message.Options.Set(HttpTransport.ConnectTimeoutKey, m_ConnectTimeout);

            using HttpResponseMessage answer = await HttpTransport.Client.SendAsync(message, HttpCompletionOption.ResponseHeadersRead, token).ConfigureAwait(false);
            int status = (int)answer.StatusCode;
            if (status is 301 or 302 or 303 or 307 or 308 && answer.Headers.Location is { } location)
            {
                if (hop >= MaxRedirects)
                    return Failed(Txt($"More than {MaxRedirects} redirects"), headers);
                Uri next = location.IsAbsoluteUri ? location : new Uri(current, location);
                if (!RedirectAllowed(uri, next))
                    return Failed(Txt($"Redirect to {next.Scheme}://{next.Authority} refused: a redirect goes to https, to this machine or to the same server"), headers);
                // As browsers do: a 303, or a 301/302 after a POST, continues as a GET without the body.
                if (status == 303 || (status is 301 or 302 && currentMethod == MethodPost))
                {
                    currentMethod = MethodGet;
                    body = null;
                }
                current = next;
                continue;
            }
            foreach (KeyValuePair<string, IEnumerable<string>> h in answer.Headers)
                headers.Add(new(h.Key, string.Join(", ", h.Value)));
            foreach (KeyValuePair<string, IEnumerable<string>> h in answer.Content.Headers)
                headers.Add(new(h.Key, string.Join(", ", h.Value)));
            bool ok = status is >= 200 and < 300;
            await using Stream stream = await answer.Content.ReadAsStreamAsync(token).ConfigureAwait(false);
            return await ReceiveAsync(stream, status, answer.Content.Headers.ContentLength, ok, headers, token).ConfigureAwait(false);
        }
    }

    /// <summary>Whether a redirect from a request for <paramref name="origin"/> may go on to <paramref name="next"/>:
    /// https, http on this machine, or the very server first asked.</summary>
    internal static bool RedirectAllowed(Uri origin, Uri next)
        => next.Scheme == Uri.UriSchemeHttps
            || (next.Scheme == Uri.UriSchemeHttp && (next.IsLoopback || SameOrigin(origin, next)));

    private static bool SameOrigin(Uri a, Uri b)
        => a.Scheme == b.Scheme && string.Equals(a.IdnHost, b.IdnHost, StringComparison.OrdinalIgnoreCase) && a.Port == b.Port;

    private async Task<WebResponse> ReceiveAsync(Stream body, int status, long? length, bool ok,
        List<KeyValuePair<string, string>> headers, CancellationToken token)
    {
        WebRequestResult result = ok ? WebRequestResult.Success : WebRequestResult.ProtocolError;
        string? error = ok ? null : Txt($"HTTP/1.1 {status}");
        if (ok && filePath != null)
        {
            await ReceiveToFileAsync(body, token).ConfigureAwait(false);
            return new WebResponse(result, status, error, null, headers, downloadedBytes);
        }
        long limit = !ok ? ErrorBodyLimit : m_MaxBytes > 0 ? Math.Min(m_MaxBytes, DefaultMaxMemoryBytes) : DefaultMaxMemoryBytes;
        if (ok && length > limit)
            return Failed(Txt($"Response of {length} bytes is over the limit of {limit}"), headers);
        using var memory = new MemoryStream(length is > 0 && length <= limit ? (int)Math.Min(length.Value, ChunkSize * 16) : 0);
        byte[] chunk = ArrayPool<byte>.Shared.Rent(ChunkSize);
        long held = 0;
        try
        {
            int read;
            while ((read = await body.ReadAsync(chunk.AsMemory(0, ChunkSize), token).ConfigureAwait(false)) > 0)
            {
                if (memory.Length + read > limit)
                {
                    if (!ok)
                        break;
                    return Failed(Txt($"Response is over the limit of {limit} bytes"), headers);
                }
                held += read;
                if (Interlocked.Add(ref s_HeldBytes, read) > totalMemoryLimit)
                    return Failed(Txt($"Responses held in memory would pass the limit of {totalMemoryLimit} bytes for all requests together"), headers);
                memory.Write(chunk, 0, read);
                Interlocked.Add(ref m_Received, read);
            }
        }
        finally
        {
            ArrayPool<byte>.Shared.Return(chunk);
            Interlocked.Add(ref s_HeldBytes, -held);
        }
        return new WebResponse(result, status, error, memory.ToArray(), headers, downloadedBytes);
    }

    private async Task ReceiveToFileAsync(Stream body, CancellationToken token)
    {
        string? folder = System.IO.Path.GetDirectoryName(System.IO.Path.GetFullPath(filePath!));
        if (!string.IsNullOrEmpty(folder))
            Directory.CreateDirectory(folder);
        using IncrementalHash? hash = m_DigestAlgorithm is { } algorithm ? IncrementalHash.CreateHash(algorithm) : null;
        // Two chunks: the next one arrives while this one is written and hashed. The file is written
        // synchronously: this runs on a worker already, and small asynchronous writes cost more than they save.
        byte[] current = ArrayPool<byte>.Shared.Rent(FileChunkSize), next = ArrayPool<byte>.Shared.Rent(FileChunkSize);
        try
        {
            using var output = new FileStream(filePath!, FileMode.Create, FileAccess.Write, FileShare.None, 0, useAsync: false);
            var writeBack = new FileWriteBack(output);
            int read = await body.ReadAsync(current.AsMemory(0, FileChunkSize), token).ConfigureAwait(false);
            while (read > 0)
            {
                if (m_MaxBytes > 0 && downloadedBytes + read > m_MaxBytes)
                    throw new InvalidDataException(Txt($"Response is over the limit of {m_MaxBytes} bytes"));
                ValueTask<int> reading = body.ReadAsync(next.AsMemory(0, FileChunkSize), token);
                try
                {
                    output.Write(current, 0, read);
                    writeBack.Written(read);
                    hash?.AppendData(current, 0, read);
                    Interlocked.Add(ref m_Received, read);
                }
                finally
                {
                    // The read in flight must end before its buffer goes back to the pool.
                    read = await reading.ConfigureAwait(false);
                }
                (current, next) = (next, current);
            }
            // On the disk before the request is done, here on the worker: the install's mark written after it
            // would otherwise wait for all of it in a frame (or, on some file systems, reach the disk first). The
            // disk has been set writing as the bytes came, so this waits for the rest.
            output.Flush(flushToDisk: true);
        }
        finally
        {
            ArrayPool<byte>.Shared.Return(current);
            ArrayPool<byte>.Shared.Return(next);
        }
        m_Digest = hash?.GetHashAndReset();
    }

    private WebResponse Failed(string message, List<KeyValuePair<string, string>> headers)
        => new(WebRequestResult.ConnectionError, 0, message, null, headers, downloadedBytes);

    /// <summary>An exception's message with those of its inner exceptions.</summary>
    internal static string Describe(Exception e)
    {
        var text = new StringBuilder(e.Message);
        for (Exception? inner = e.InnerException; inner != null; inner = inner.InnerException)
            text.Append(" (").Append(inner.Message).Append(')');
        return text.ToString();
    }

    private static void TryDelete(string path)
    {
        try { File.Delete(path); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
    }

    private static string Txt(FormattableString s) => FormattableString.Invariant(s);
}
