using System.Net;
using System.Net.Http;
using System.Net.Sockets;

namespace Norva.Engine;

/// <summary>The one HTTP client of the process: pooled connections reused by every request.</summary>
internal static class HttpTransport
{
    /// <summary>Seconds allowed to open a new connection for this request; 0 = no limit of our own.</summary>
    internal static readonly HttpRequestOptionsKey<int> ConnectTimeoutKey = new("Norva.ConnectTimeout");

    internal static readonly HttpClient Client = new(new SocketsHttpHandler
    {
        ConnectCallback = ConnectAsync,
        PooledConnectionIdleTimeout = TimeSpan.FromSeconds(60),
        AutomaticDecompression = DecompressionMethods.All,
        // Redirects are followed by the request itself, so each hop is checked (see WebRequest).
        AllowAutoRedirect = false,
    })
    {
        // Each request sets its own time-out.
        Timeout = Timeout.InfiniteTimeSpan,
    };

    // Marks the rehearsal: its connection is refused before it is opened.
    private static readonly HttpRequestOptionsKey<bool> s_RehearsalKey = new("Norva.Rehearsal");

    /// <summary>Takes a request through the client as far as opening its connection, which is refused with
    /// the error a name that does not resolve gives, so the handler chain, the pool and the failure path are
    /// built before the first real request; and looks up "localhost", so the name lookup is ready too. Nothing
    /// is sent to any server.</summary>
    internal static void Rehearse()
    {
        try { Dns.GetHostAddressesAsync("localhost").GetAwaiter().GetResult(); }
        catch (SocketException) { }
        using var message = new HttpRequestMessage(HttpMethod.Get, "https://rehearsal.invalid/");
        message.Options.Set(s_RehearsalKey, true);
        try
        {
            using HttpResponseMessage answer = Client.SendAsync(message, HttpCompletionOption.ResponseHeadersRead).GetAwaiter().GetResult();
        }
        catch (HttpRequestException)
        {
        }
    }

    // The handler's own connect time-out is one value for the whole pool; ours is per request.
    private static async ValueTask<Stream> ConnectAsync(SocketsHttpConnectionContext context, CancellationToken token)
    {
        int seconds = context.InitialRequestMessage.Options.TryGetValue(ConnectTimeoutKey, out int s) ? s : 0;
        using var limit = CancellationTokenSource.CreateLinkedTokenSource(token);
        if (seconds > 0)
            limit.CancelAfter(TimeSpan.FromSeconds(seconds));
        var socket = new Socket(SocketType.Stream, ProtocolType.Tcp) { NoDelay = true };
        if (context.InitialRequestMessage.Options.TryGetValue(s_RehearsalKey, out bool rehearsal) && rehearsal)
        {
            socket.Dispose();
            throw new SocketException((int)SocketError.HostNotFound);
        }
        try
        {
            await socket.ConnectAsync(context.DnsEndPoint, limit.Token).ConfigureAwait(false);
            return new NetworkStream(socket, ownsSocket: true);
        }
        catch (OperationCanceledException) when (!token.IsCancellationRequested)
        {
            socket.Dispose();
            throw new HttpRequestException(Txt($"Connect timeout after {seconds} s"));
        }
        catch
        {
            socket.Dispose();
            throw;
        }
    }

    private static string Txt(FormattableString s) => FormattableString.Invariant(s);
}
