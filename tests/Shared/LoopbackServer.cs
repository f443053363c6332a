using System.Runtime.CompilerServices;
using System.Collections.Concurrent;
using System.Net;
using System.Net.WebSockets;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Hosting;
using Microsoft.AspNetCore.Hosting.Server;
using Microsoft.AspNetCore.Hosting.Server.Features;
using Microsoft.AspNetCore.Http;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.Hosting;
using Microsoft.Extensions.Logging;

namespace Norva.Testing;

/// <summary>An HTTP and WebSocket server on 127.0.0.1 and a free port, for one test: answers are scripted
/// per path, anything else is served from a folder, and every request is logged.</summary>
public sealed class LoopbackServer : IDisposable
{
    public sealed record LoggedRequest(string Method, string Path, IReadOnlyList<KeyValuePair<string, string>> Headers, byte[] Body, string ConnectionId);

    private readonly WebApplication m_App;
    private readonly ConcurrentDictionary<string, Func<HttpContext, Task>> m_Routes = new(StringComparer.Ordinal);
    private readonly List<LoggedRequest> m_Requests = new();
    private readonly CancellationTokenSource m_Stopping = new();

    private LoopbackServer(string? filesRoot, int port)
    {
        FilesRoot = filesRoot;
        WebApplicationBuilder builder = WebApplication.CreateSlimBuilder();
        builder.Logging.ClearProviders();
        builder.WebHost.ConfigureKestrel(o =>
        {
            o.Listen(IPAddress.Loopback, port);
            o.Limits.MaxRequestBodySize = null;
        });
        builder.Services.Configure<HostOptions>(o => o.ShutdownTimeout = TimeSpan.FromSeconds(2));
        m_App = builder.Build();
        m_App.UseWebSockets();
        m_App.Run(HandleAsync);
        m_App.StartAsync().GetAwaiter().GetResult();
        string address = m_App.Services.GetRequiredService<IServer>().Features.Get<IServerAddressesFeature>()!.Addresses.First();
        BaseAddress = new Uri(address.TrimEnd('/') + "/");
    }

    /// <summary>Starts a server; <paramref name="filesRoot"/> is served for paths without a script. A port of 0
    /// takes a free one; a fixed port is for a program whose configuration names it.</summary>
    public static LoopbackServer Start(string? filesRoot = null, int port = 0) => new(filesRoot, port);

    public Uri BaseAddress { get; }
    public string? FilesRoot { get; }
    /// <summary>Cancelled when the server stops, so hanging answers end with it.</summary>
    public CancellationToken Stopping => m_Stopping.Token;

    public string Url(string path) => new Uri(BaseAddress, path.TrimStart('/')).AbsoluteUri;

    public string WebSocketUrl(string path) => "ws://" + BaseAddress.Authority + "/" + path.TrimStart('/');

    /// <summary>Scripts the answer for one path (no query), replacing an earlier script.</summary>
    public void Map(string path, Func<HttpContext, Task> handler) => m_Routes["/" + path.TrimStart('/')] = handler;

    public IReadOnlyList<LoggedRequest> Requests { get { lock (m_Requests) return m_Requests.ToArray(); } }

    /// <summary>The connection of each request, in order.</summary>
    public string[] Connections => Requests.Select(r => r.ConnectionId).ToArray();

    public int CountRequests(string path) => Requests.Count(r => r.Path == "/" + path.TrimStart('/'));

    public string[] RequestedPaths() => Requests.Select(r => r.Path).ToArray();

    private async Task HandleAsync(HttpContext context)
    {
        using var body = new MemoryStream();
        if (!context.WebSockets.IsWebSocketRequest)
            await context.Request.Body.CopyToAsync(body, context.RequestAborted);
        var headers = new List<KeyValuePair<string, string>>();
        foreach (KeyValuePair<string, Microsoft.Extensions.Primitives.StringValues> h in context.Request.Headers)
            headers.Add(new(h.Key, h.Value.ToString()));
        lock (m_Requests)
            m_Requests.Add(new LoggedRequest(context.Request.Method, context.Request.Path.Value ?? "/", headers, body.ToArray(), context.Connection.Id));
        if (m_Routes.TryGetValue(context.Request.Path.Value ?? "/", out Func<HttpContext, Task>? handler))
        {
            // The body was read for the log; a script reads it again from the start.
            body.Position = 0;
            context.Request.Body = body;
            await handler(context);
            return;
        }
        await ServeFileAsync(context);
    }

    private async Task ServeFileAsync(HttpContext context)
    {
        string relative = Uri.UnescapeDataString((context.Request.Path.Value ?? "/").TrimStart('/'));
        if (FilesRoot == null || relative.Split('/').Contains(".."))
        {
            context.Response.StatusCode = 404;
            return;
        }
        string path = Path.Combine(FilesRoot, relative);
        if (!File.Exists(path))
        {
            context.Response.StatusCode = 404;
            return;
        }
        context.Response.ContentLength = new FileInfo(path).Length;
        await context.Response.SendFileAsync(path, context.RequestAborted);
    }

    // Scripted answers.

    public static Func<HttpContext, Task> Status(int code, string? body = null) => async c =>
    {
        c.Response.StatusCode = code;
        if (body != null)
            await c.Response.WriteAsync(body);
    };

    public static Func<HttpContext, Task> Redirect(string location, int status = 302) => c =>
    {
        c.Response.StatusCode = status;
        c.Response.Headers.Location = location;
        return Task.CompletedTask;
    };

    public static Func<HttpContext, Task> Bytes(byte[] body, int status = 200) => async c =>
    {
        c.Response.StatusCode = status;
        c.Response.ContentLength = body.Length;
        await c.Response.Body.WriteAsync(body);
    };

    /// <summary>The body in <paramref name="parts"/> pieces, one every <paramref name="interval"/>.</summary>
    public Func<HttpContext, Task> Drip(byte[] body, int parts, TimeSpan interval) => async c =>
    {
        c.Response.ContentLength = body.Length;
        int size = (body.Length + parts - 1) / parts;
        for (int offset = 0; offset < body.Length; offset += size)
        {
            await c.Response.Body.WriteAsync(body.AsMemory(offset, Math.Min(size, body.Length - offset)));
            await c.Response.Body.FlushAsync();
            if (offset + size < body.Length)
                await Task.Delay(interval, Linked(c));
        }
    };

    /// <summary>Sends the headers and part of the body, then waits until the client or the server gives up.</summary>
    public Func<HttpContext, Task> Hang(byte[]? firstPart = null) => async c =>
    {
        c.Response.ContentLength = (firstPart?.Length ?? 0) + 1;
        if (firstPart != null)
            await c.Response.Body.WriteAsync(firstPart);
        await c.Response.Body.FlushAsync();
        try { await Task.Delay(Timeout.Infinite, Linked(c)); }
        catch (OperationCanceledException) { }
    };

    /// <summary>Promises the whole body, sends <paramref name="sent"/> bytes of it and resets the connection.</summary>
    public static Func<HttpContext, Task> ResetMidBody(byte[] body, int sent) => async c =>
    {
        c.Response.ContentLength = body.Length;
        await c.Response.Body.WriteAsync(body.AsMemory(0, sent));
        await c.Response.Body.FlushAsync();
        c.Abort();
    };

    /// <summary>Echoes every message back with its kind; answers a close with the same code and reason.</summary>
    public Func<HttpContext, Task> WebSocketEcho(Action<WebSocketCloseStatus?, string?>? onClose = null) => c => AcceptAsync(c, async ws =>
    {
        byte[] buffer = new byte[64 * 1024];
        while (true)
        {
            var message = new MemoryStream();
            WebSocketReceiveResult part;
            do
            {
                part = await ws.ReceiveAsync(buffer, Stopping);
                message.Write(buffer, 0, part.Count);
            } while (!part.EndOfMessage);
            if (part.MessageType == WebSocketMessageType.Close)
            {
                onClose?.Invoke(ws.CloseStatus, ws.CloseStatusDescription);
                await ws.CloseOutputAsync(ws.CloseStatus ?? WebSocketCloseStatus.Empty, ws.CloseStatus == null ? null : ws.CloseStatusDescription, Stopping);
                return;
            }
            await ws.SendAsync(message.ToArray(), part.MessageType, true, Stopping);
        }
    });

    /// <summary>Accepts, then closes with a code and reason once the client has sent one message.</summary>
    public Func<HttpContext, Task> WebSocketCloseAfterFirstMessage(WebSocketCloseStatus code, string reason) => c => AcceptAsync(c, async ws =>
    {
        byte[] buffer = new byte[1024];
        await ws.ReceiveAsync(buffer, Stopping);
        await ws.CloseAsync(code, reason, Stopping);
    });

    /// <summary>Accepts, then drops the connection without a close once the client has sent one message.</summary>
    public Func<HttpContext, Task> WebSocketAbortAfterFirstMessage() => c => AcceptAsync(c, async ws =>
    {
        byte[] buffer = new byte[1024];
        await ws.ReceiveAsync(buffer, Stopping);
        ws.Abort();
        c.Abort();
    });

    /// <summary>Sends <paramref name="count"/> numbered text messages of <paramref name="size"/> characters as fast as the connection takes them,
    /// then closes normally; <paramref name="sent"/> counts those handed to the connection.</summary>
    public Func<HttpContext, Task> WebSocketFlood(int count, int size, StrongBox<int> sent) => c => AcceptAsync(c, async ws =>
    {
        for (int i = 0; i < count; i++)
        {
            string text = i.ToString(System.Globalization.CultureInfo.InvariantCulture);
            await ws.SendAsync(System.Text.Encoding.UTF8.GetBytes(text.PadRight(size, '.')), WebSocketMessageType.Text, true, Stopping);
            Interlocked.Increment(ref sent.Value);
        }
        await ws.CloseOutputAsync(WebSocketCloseStatus.NormalClosure, "done", Stopping);
        byte[] buffer = new byte[1024];
        while ((await ws.ReceiveAsync(buffer, Stopping)).MessageType != WebSocketMessageType.Close) { }
    });

    /// <summary>Accepts and then reads nothing, so a close is never answered.</summary>
    public Func<HttpContext, Task> WebSocketSilent() => c => AcceptAsync(c, async _ => await Task.Delay(Timeout.Infinite, Stopping));

    private async Task AcceptAsync(HttpContext context, Func<System.Net.WebSockets.WebSocket, Task> session)
    {
        if (!context.WebSockets.IsWebSocketRequest)
        {
            context.Response.StatusCode = 400;
            return;
        }
        using System.Net.WebSockets.WebSocket ws = await context.WebSockets.AcceptWebSocketAsync();
        try { await session(ws); }
        catch (Exception e) when (e is WebSocketException or OperationCanceledException) { }
    }

    private CancellationToken Linked(HttpContext c) => CancellationTokenSource.CreateLinkedTokenSource(c.RequestAborted, Stopping).Token;

    public void Dispose()
    {
        m_Stopping.Cancel();
        try { m_App.StopAsync(TimeSpan.FromSeconds(2)).GetAwaiter().GetResult(); }
        finally { m_App.DisposeAsync().AsTask().GetAwaiter().GetResult(); }
        m_Stopping.Dispose();
    }
}
