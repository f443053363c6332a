/*
 * Checks WebSocket against loopback handlers that echo, flood or stay silent. Recorded turns a
 * socket's events into lines of one list; a test opens the socket, steps the World until the list
 * is long enough and compares it. Events are delivered by steps, so a sleep without steps lets
 * traffic pile up, and two tests rely on that.
 */
namespace Norva.Engine.Tests.Net;

public sealed class WebSocketTests : NetTest
{
    /// <summary>
    /// Handlers are attached before the caller opens the socket, so no event is missed. Errors are
    /// logged without their details, so tests depend only on how many there were and when.
    /// </summary>
    private static WebSocket Recorded(string url, List<string> events)
    {
        var ws = new WebSocket(url);
        ws.OnOpen += _ => events.Add("open");
        ws.OnMessage += (_, m) => events.Add("text " + m);
        ws.OnBinary += (_, b) => events.Add("binary " + b.Length);
        ws.OnClosed += (_, code, m) => events.Add($"closed {code} {m}");
        ws.OnError += (_, _) => events.Add("error");
        return ws;
    }

    [Fact]
    public void Sends_made_while_connecting_go_out_in_order_once_open()
    {
        Server.Map("echo", Server.WebSocketEcho());
        var events = new List<string>();
        WebSocket ws = Recorded(Server.WebSocketUrl("echo"), events);
        ws.Open();
        Assert.True(ws.Send("one"));
        Assert.True(ws.Send([1, 2]));
        Assert.True(ws.Send("three"));
        // One open and three echoes. Text and binary share one order, so the binary message must
        // come back between the two texts.
        StepUntil(() => events.Count == 4);
        Assert.Equal(["open", "text one", "binary 2", "text three"], events);
        ws.Abort();
    }

    [Fact]
    public void A_flood_waits_in_a_bounded_queue_and_reaches_the_handler_a_frame_s_share_at_a_time_in_order()
    {
        // Together about 47 MiB, enough that the server cannot hand it all over while the client
        // is not reading.
        const int count = 3000, size = 16 * 1024;
        // Counter shared with the server's flood handler, which runs elsewhere; hence the volatile
        // read below.
        var sent = new System.Runtime.CompilerServices.StrongBox<int>();
        Server.Map("flood", Server.WebSocketFlood(count, size, sent));
        var events = new List<string>();
        WebSocket ws = Recorded(Server.WebSocketUrl("flood"), events);
        ws.Open();
        StepUntil(() => events.Count >= 1);
        // A slow game: the flood arrives while no frame runs.
        Thread.Sleep(500);
        Assert.InRange(ws.UndeliveredCount, 0, WebSocket.MaxUndelivered);
        // The peer was held back: far from everything could be handed to the connection yet.
        Assert.True(Volatile.Read(ref sent.Value) < count, $"{sent.Value} sent while nothing was read");

        int most = 0;
        var clock = System.Diagnostics.Stopwatch.StartNew();
        // The messages plus one open and one closed. The clock ends the loop if the flood stalls.
        while (events.Count < count + 2 && clock.Elapsed.TotalSeconds < 60)
        {
            int before = events.Count;
            World.Step();
            // Events added by a single step, of which the largest number is kept.
            most = Math.Max(most, events.Count - before);
            Assert.InRange(ws.UndeliveredCount, 0, WebSocket.MaxUndelivered);
        }
        // The extra one is for the closed event, which may arrive in the same frame as a full
        // share of messages.
        Assert.InRange(most, 1, WebSocket.MaxDeliveriesPerFrame + 1);
        // Skips the open event. Each message is its number padded with dots to the full size, so a
        // lost, doubled or swapped one breaks the comparison.
        Assert.Equal(Enumerable.Range(0, count).Select(i => "text " + i.ToString().PadRight(size, '.')), events.Skip(1).Take(count));
        Assert.Equal("closed 1000 done", events[^1]);
    }

    [Fact]
    public void An_unanswered_close_still_ends_as_closed_after_the_close_time_out()
    {
        Server.Map("silent", Server.WebSocketSilent());
        var events = new List<string>();
        WebSocket ws = Recorded(Server.WebSocketUrl("silent"), events);
        // Short, so that the test need not wait out the default.
        ws.CloseTimeout = TimeSpan.FromMilliseconds(200);
        ws.Open();
        StepUntil(() => events.Count == 1);
        ws.Close(4000, "done");
        // Close changes the state at once, and from then on Send returns false and does not throw.
        Assert.Equal(WebSocketConnectionState.Closing, ws.State);
        Assert.False(ws.Send("too late"));
        StepUntil(() => events.Count == 2);
        // The code is the one given to Close, but the text "done" does not come back, since no
        // peer confirmed it.
        Assert.Equal(["open", "closed 4000 "], events);
        Assert.Equal(WebSocketConnectionState.Closed, ws.State);
    }

    [Fact]
    public void A_refused_connection_is_one_error()
    {
        var events = new List<string>();
        // A port that was free a moment ago: nothing listens there.
        var probe = new System.Net.Sockets.TcpListener(System.Net.IPAddress.Loopback, 0);
        probe.Start();
        int port = ((System.Net.IPEndPoint)probe.LocalEndpoint).Port;
        probe.Stop();
        WebSocket ws = Recorded($"ws://127.0.0.1:{port}/", events);
        ws.Open();
        StepUntil(() => events.Count == 1);
        // Five more steps would reveal a second error or a closed event following the first.
        World.Step(5);
        Assert.Equal(["error"], events);
        Assert.Equal(WebSocketConnectionState.Closed, ws.State);
    }

    [Theory]
    [InlineData("http://127.0.0.1/")]
    [InlineData("not an address")]
    [InlineData("")]
    public void Only_ws_and_wss_addresses_are_taken(string url)
        => Assert.Throws<ArgumentException>(() => new WebSocket(url));

    [Fact]
    public void Events_of_a_connection_whose_engine_shut_down_reach_nobody()
    {
        Server.Map("echo", Server.WebSocketEcho());
        var events = new List<string>();
        WebSocket ws = Recorded(Server.WebSocketUrl("echo"), events);
        ws.Open();
        StepUntil(() => events.Count == 1);
        ws.Send("late");
        // Lets the echo of "late" arrive while no frame runs, so it is waiting when the next world
        // takes over.
        Thread.Sleep(100);
        World next = World.CreateHeadless();
        try
        {
            // Steps of the new world must not deliver events that belong to the old one, so the
            // list stays at "open".
            for (int i = 0; i < 5; i++) { Thread.Sleep(10); next.Step(); }
            Assert.Equal(["open"], events);
        }
        finally
        {
            ws.Abort();
            next.Dispose();
        }
    }
}
