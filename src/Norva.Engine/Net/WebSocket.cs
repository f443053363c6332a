using System.Net.WebSockets;
using System.Text;
using System.Threading.Channels;

namespace Norva.Engine;

/// <summary>A WebSocket connection over the base library's client. Every event runs on the main thread,
/// from the frame loop's drain, in the order things happened; exactly one of closed or error ends it.</summary>
/// <remarks>Incoming messages wait for the main thread in a bounded queue: while it is full the connection stops
/// reading (the peer then waits), and each frame delivers at most <see cref="MaxDeliveriesPerFrame"/> of them,
/// so a flood can neither fill memory nor stretch a frame.</remarks>
public sealed class WebSocket : IDisposable
{
    /// <summary>A longer incoming message fails the connection rather than growing without bound.</summary>
    public const int MaxMessageBytes = 16 * 1024 * 1024;
    /// <summary>Sends waiting for the connection; more are refused.</summary>
    public const int MaxQueuedSends = 4096;
    private const int ReceiveChunk = 16 * 1024;
    /// <summary>Received messages not yet handed to the main thread; beyond it reading stops.</summary>
    public const int MaxUndelivered = 256;
    /// <summary>Messages handed to the handlers in one frame; the rest wait for the next.</summary>
    public const int MaxDeliveriesPerFrame = 32;

    private readonly Queue<(Action Deliver, bool Counted)> m_Incoming = new();
    private readonly SemaphoreSlim m_Space = new(MaxUndelivered, MaxUndelivered);
    private bool m_DeliveryPosted;

    private readonly Channel<Outgoing> m_Outgoing = Channel.CreateBounded<Outgoing>(new BoundedChannelOptions(MaxQueuedSends) { SingleReader = true });
    private readonly CancellationTokenSource m_Cancel = new();
    private ClientWebSocket? m_Socket;
    private int m_Ended;
    private volatile bool m_CloseRequested;
    private ushort m_RequestedCode;
    private int m_Generation;

    private readonly record struct Outgoing(WebSocketMessageType Type, byte[]? Data, bool Close, ushort Code, string? Reason);

    public WebSocket(string url)
    {
        if (!Uri.TryCreate(url, UriKind.Absolute, out Uri? uri) || (uri.Scheme != "ws" && uri.Scheme != "wss"))
            throw new ArgumentException("A WebSocket address must be an absolute ws:// or wss:// address.", nameof(url));
        Uri = uri;
        this.url = url;
    }

    public string url { get; }
    public Uri Uri { get; }
    /// <summary>A name the owner gives the connection; carried, never read here.</summary>
    public string? Name { get; set; }
    /// <summary>Interval of keep-alive pings.</summary>
    public TimeSpan PingInterval { get; set; } = TimeSpan.FromSeconds(20);
    public TimeSpan ConnectTimeout { get; set; } = TimeSpan.FromSeconds(20);
    /// <summary>How long a close waits for the server's answer before the connection is dropped.</summary>
    public TimeSpan CloseTimeout { get; set; } = TimeSpan.FromSeconds(5);
    /// <summary>The state as the main thread has been told it.</summary>
    public WebSocketConnectionState State { get; private set; }

    public event Action<WebSocket>? OnOpen;
    public event Action<WebSocket, string>? OnMessage;
    public event Action<WebSocket, byte[]>? OnBinary;
    public event Action<WebSocket, ushort, string>? OnClosed;
    public event Action<WebSocket, string>? OnError;

    public void Open()
    {
        if (State != WebSocketConnectionState.Initial)
            throw new InvalidOperationException("A WebSocket is opened only once.");
        State = WebSocketConnectionState.Connecting;
        m_Generation = MainThread.Generation;
        _ = Task.Run(RunAsync);
    }

    /// <summary>Queues a text frame; sends made while connecting go out once open. False when refused.</summary>
    public bool Send(string message) => Enqueue(new Outgoing(WebSocketMessageType.Text, Encoding.UTF8.GetBytes(message ?? string.Empty), false, 0, null));

    public bool Send(byte[] data) => Enqueue(new Outgoing(WebSocketMessageType.Binary, data ?? [], false, 0, null));

    /// <summary>Closes with a plain normal closure: the base library's client cannot send a close frame
    /// without a status code (it would put the reserved 1005 on the wire, which peers reject).</summary>
    public void Close() => RequestClose(0, null);

    /// <summary>Closes with a status code (1000 to 4999, not one of the codes reserved for the protocol).</summary>
    public void Close(ushort code, string? message)
    {
        if (!IsSendableCode(code))
            throw new ArgumentOutOfRangeException(nameof(code), code, "Not a close code that may be sent.");
        if (message != null && Encoding.UTF8.GetByteCount(message) > 123)
            throw new ArgumentException("A close message holds at most 123 bytes.", nameof(message));
        RequestClose(code, message);
    }

    /// <summary>Drops the connection at once; it ends with an error.</summary>
    public void Abort()
    {
        if (State == WebSocketConnectionState.Initial)
        {
            State = WebSocketConnectionState.Closed;
            return;
        }
        try { m_Cancel.Cancel(); }
        catch (ObjectDisposedException) { }
    }

    public void Dispose() => Abort();

    private static bool IsSendableCode(ushort code)
        => code is (>= 1000 and <= 1003) or (>= 1007 and <= 1014) or (>= 3000 and <= 4999);

    private bool Enqueue(Outgoing item)
    {
        if (State is WebSocketConnectionState.Initial or WebSocketConnectionState.Closing or WebSocketConnectionState.Closed)
        {
            Debug.LogWarning("A WebSocket message was not sent: the connection is not open.");
            return false;
        }
        if (m_Outgoing.Writer.TryWrite(item))
            return true;
        Debug.LogError("A WebSocket message was not sent: too many are waiting.");
        return false;
    }

    private void RequestClose(ushort code, string? message)
    {
        if (State is WebSocketConnectionState.Closing or WebSocketConnectionState.Closed)
            return;
        if (State == WebSocketConnectionState.Initial)
        {
            State = WebSocketConnectionState.Closed;
            return;
        }
        State = WebSocketConnectionState.Closing;
        m_RequestedCode = code;
        m_CloseRequested = true;
        if (!m_Outgoing.Writer.TryWrite(new Outgoing(WebSocketMessageType.Close, null, true, code, message)))
            Abort();
        m_Outgoing.Writer.TryComplete();
    }

    private async Task RunAsync()
    {
        var socket = new ClientWebSocket();
        m_Socket = socket;
        socket.Options.KeepAliveInterval = PingInterval;
        CancellationToken token = m_Cancel.Token;
        try
        {
            using (var connect = CancellationTokenSource.CreateLinkedTokenSource(token))
            {
                connect.CancelAfter(ConnectTimeout);
                try
                {
                    await socket.ConnectAsync(Uri, connect.Token).ConfigureAwait(false);
                }
                catch (OperationCanceledException) when (!token.IsCancellationRequested)
                {
                    throw new TimeoutException("WebSocket connect timeout");
                }
            }
            Queue(() =>
            {
                if (State == WebSocketConnectionState.Connecting)
                    State = WebSocketConnectionState.Open;
                Raise(OnOpen, h => h(this));
            }, counted: false);
            Task sending = SendLoopAsync(socket, token);
            await ReceiveLoopAsync(socket, token).ConfigureAwait(false);
            await sending.ConfigureAwait(false);
        }
        catch (Exception e)
        {
            if (m_CloseRequested && (e is OperationCanceledException || token.IsCancellationRequested))
                End(closed: true, m_RequestedCode == 0 ? (ushort)WebSocketCloseStatus.NormalClosure : m_RequestedCode, string.Empty);
            else
                End(closed: false, 0, e is OperationCanceledException ? "WebSocket aborted" : WebRequest.Describe(e));
        }
        finally
        {
            m_Outgoing.Writer.TryComplete();
            socket.Dispose();
        }
    }

    private async Task SendLoopAsync(ClientWebSocket socket, CancellationToken token)
    {
        try
        {
            await foreach (Outgoing item in m_Outgoing.Reader.ReadAllAsync(token).ConfigureAwait(false))
            {
                if (item.Close)
                {
                    var status = item.Code == 0 ? WebSocketCloseStatus.NormalClosure : (WebSocketCloseStatus)item.Code;
                    await socket.CloseOutputAsync(status, item.Code == 0 ? null : item.Reason, token).ConfigureAwait(false);
                    // An unanswered close still ends the connection.
                    m_Cancel.CancelAfter(CloseTimeout);
                    return;
                }
                await socket.SendAsync((item.Data ?? []).AsMemory(), item.Type, true, token).ConfigureAwait(false);
            }
        }
        catch (Exception e) when (e is WebSocketException or OperationCanceledException or ObjectDisposedException or InvalidOperationException)
        {
            // The receive loop sees the same failure and reports it once.
            try { m_Cancel.Cancel(); }
            catch (ObjectDisposedException) { }
        }
    }

    private async Task ReceiveLoopAsync(ClientWebSocket socket, CancellationToken token)
    {
        byte[] chunk = new byte[ReceiveChunk];
        using var message = new MemoryStream();
        while (true)
        {
            ValueWebSocketReceiveResult part = await socket.ReceiveAsync(chunk.AsMemory(), token).ConfigureAwait(false);
            if (part.MessageType == WebSocketMessageType.Close)
            {
                ushort code = (ushort)(socket.CloseStatus ?? WebSocketCloseStatus.Empty);
                string reason = socket.CloseStatusDescription ?? string.Empty;
                if (!m_CloseRequested && socket.State == System.Net.WebSockets.WebSocketState.CloseReceived)
                {
                    m_CloseRequested = true;
                    m_Outgoing.Writer.TryComplete();
                    try { await socket.CloseOutputAsync(socket.CloseStatus ?? WebSocketCloseStatus.Empty, socket.CloseStatus == null ? null : reason, token).ConfigureAwait(false); }
                    catch (Exception e) when (e is WebSocketException or InvalidOperationException) { }
                }
                End(closed: true, code, reason);
                return;
            }
            if (message.Length + part.Count > MaxMessageBytes)
                throw new InvalidDataException(FormattableString.Invariant($"A WebSocket message is over {MaxMessageBytes} bytes"));
            message.Write(chunk, 0, part.Count);
            if (!part.EndOfMessage)
                continue;
            byte[] bytes = message.ToArray();
            message.SetLength(0);
            // Full: no more reading until the main thread has taken some.
            await m_Space.WaitAsync(token).ConfigureAwait(false);
            if (part.MessageType == WebSocketMessageType.Text)
            {
                string text = Encoding.UTF8.GetString(bytes);
                Queue(() => Raise(OnMessage, h => h(this, text)), counted: true);
            }
            else
            {
                Queue(() => Raise(OnBinary, h => h(this, bytes)), counted: true);
            }
        }
    }

    private void End(bool closed, ushort code, string text)
    {
        if (Interlocked.Exchange(ref m_Ended, 1) != 0)
            return;
        // After every message already received.
        Queue(() =>
        {
            State = WebSocketConnectionState.Closed;
            if (closed) Raise(OnClosed, h => h(this, code, text));
            else Raise(OnError, h => h(this, text));
        }, counted: false);
    }

    /// <summary>Messages received and not yet delivered.</summary>
    public int UndeliveredCount
    {
        get { lock (m_Incoming) return m_Incoming.Count(i => i.Counted); }
    }

    private void Queue(Action deliver, bool counted)
    {
        lock (m_Incoming)
        {
            m_Incoming.Enqueue((deliver, counted));
            if (m_DeliveryPosted)
                return;
            m_DeliveryPosted = true;
        }
        Post(Deliver);
    }

    // Main thread: a frame's share of the waiting events, in order; the rest in a later frame.
    private void Deliver()
    {
        for (int delivered = 0; delivered < MaxDeliveriesPerFrame; delivered++)
        {
            (Action Deliver, bool Counted) next;
            lock (m_Incoming)
            {
                if (m_Incoming.Count == 0)
                {
                    m_DeliveryPosted = false;
                    return;
                }
                next = m_Incoming.Dequeue();
            }
            if (next.Counted)
                m_Space.Release();
            next.Deliver();
        }
        Post(Deliver);
    }

    // Events of a connection whose engine shut down reach nobody.
    private void Post(Action action) => MainThread.PostForThisEngine(m_Generation, action);

    // One failing handler does not keep the others from hearing the event.
    private static void Raise<T>(T? handlers, Action<T> call) where T : Delegate
    {
        if (handlers == null)
            return;
        foreach (Delegate d in handlers.GetInvocationList())
        {
            try { call((T)d); }
            catch (Exception e) { Debug.LogException(e); }
        }
    }
}
