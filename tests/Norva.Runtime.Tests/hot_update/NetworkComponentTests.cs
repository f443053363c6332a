/*
 * Exercises the network component's HTTP requests and web sockets against a loopback server,
 * directly and through Lua scripts. Calls return at once, and their callbacks run on the main
 * thread in later frames, so the tests step the fixture's world until the expected results are
 * there. For sockets, Lua callbacks append lines to a shared table, which Calls filters and Shape
 * trims for comparison. Socket tests must load those scripts with StartSocketScripts before they
 * open a connection.
 */
using System.Net.WebSockets;
using System.Text;
using Norva.Engine;
using Norva.Runtime.Tests.LuaHost;
using Norva.Testing;
using WebSocket = Norva.Engine.WebSocket;

namespace Norva.Runtime.Tests.HotUpdate;

/// <summary>
/// Classes of one xUnit collection do not run in parallel. The reachability override set below is
/// static, and the fixture's log is searched for entries, so a class running alongside could
/// disturb both.
/// </summary>
[Collection("EngineLog")]
public sealed class NetworkComponentTests : IDisposable
{
    private readonly LuaFixture m_Fixture = new();
    private readonly LoopbackServer m_Server = LoopbackServer.Start();
    private readonly NetworkComponent m_Network;

    /// <summary>
    /// The scripts reach the component as Root.Network, so both components are added here. One
    /// frame is stepped before the test body begins.
    /// </summary>
    public NetworkComponentTests()
    {
        m_Network = m_Fixture.Services.AddComponent<NetworkComponent>();
        m_Fixture.Services.AddComponent<Root>();
        m_Fixture.World.Step();
    }

    /// <summary>
    /// The server goes first, so it is no longer answering while the world is taken down.
    /// </summary>
    public void Dispose()
    {
        m_Server.Dispose();
        m_Fixture.Dispose();
    }

    private int StepUntil(Func<bool> done) => FrameSteps.StepUntil(m_Fixture.World, done);

    /// <summary>
    /// Used to show that something does not happen. The sleep gives the network real time as well
    /// as frames: ten frames take at least about 50 ms.
    /// </summary>
    private void Frames(int count)
    {
        for (int i = 0; i < count; i++)
        {
            Thread.Sleep(5);
            m_Fixture.World.Step();
        }
    }

    /// <summary>
    /// Even plain letters are escaped: a is byte 61, so it becomes %61. The letter é takes two
    /// bytes in UTF-8, c3 and a9, so "é/" gives three groups.
    /// </summary>
    [Theory]
    [InlineData("a b", "%61%20%62")]
    [InlineData("\n", "%0a")]
    [InlineData("", "")]
    [InlineData("é/", "%c3%a9%2f")]
    public void UrlEncode_writes_every_utf8_byte_as_percent_and_two_lower_case_digits(string text, string expected)
        => Assert.Equal(expected, m_Network.UrlEncode(text));

    /// <summary>
    /// Carrier data counts as an active network just as the name of the value suggests;
    /// NotReachable does not.
    /// </summary>
    [Fact]
    public void The_network_check_follows_the_reachability()
    {
        try
        {
            Network.ReachabilityOverride = NetworkReachability.ReachableViaCarrierDataNetwork;
            Assert.True(m_Network.CheckNetworkActive());
            Network.ReachabilityOverride = NetworkReachability.NotReachable;
            Assert.False(m_Network.CheckNetworkActive());
        }
        finally
        {
            // The override is static, so it has to be cleared even when an assertion fails, or
            // later tests would see a false network state.
            Network.ReachabilityOverride = null;
        }
    }

    /// <summary>
    /// Only exactly -1 is replaced, here by the component's 60 seconds. Another negative value such
    /// as -2 passes through unchanged and is dealt with by the rounding below.
    /// </summary>
    [Theory]
    [InlineData(-1f, 60f)]
    [InlineData(-2f, -2f)]
    [InlineData(0f, 0f)]
    [InlineData(2.5f, 2.5f)]
    public void Minus_one_exactly_means_the_default_time_out(float given, float used)
        => Assert.Equal(used, NetworkManager.ResolveTimeout(given, m_Network.RequestTimeout));

    /// <summary>
    /// Zero whole seconds stands for no limit, so 0.2 must become 1 and not 0. Zero and negative
    /// values do become 0, and 1e12 is held at int.MaxValue, since it does not fit an int.
    /// </summary>
    [Theory]
    [InlineData(0f, 0)]
    [InlineData(-2f, 0)]
    [InlineData(0.2f, 1)]
    [InlineData(2.5f, 3)]
    [InlineData(1e12f, int.MaxValue)]
    public void Fractions_of_a_second_round_up_and_nothing_positive_becomes_no_limit(float seconds, int whole)
        => Assert.Equal(whole, NetworkManager.ToWholeSeconds(seconds));

    /// <summary>
    /// An empty address, an empty text body and a null raw body are dropped without an exception. A
    /// caller that waits for its callback in these cases would wait forever.
    /// </summary>
    [Fact]
    public void Requests_without_an_address_or_a_body_are_ignored_and_never_call_back()
    {
        int calls = 0;
        m_Network.HttpRequestOnGet("", (_, _) => calls++, true, -1, -1, null);
        m_Network.HttpRequestOnPost(m_Server.Url("p"), "", (_, _) => calls++, true, -1, -1, null);
        m_Network.HttpRequestOnPostWithRawData(m_Server.Url("p"), null, (_, _) => calls++, true, -1, -1, null);
        Frames(10);
        Assert.Equal(0, calls);
        Assert.Empty(m_Server.Requests);
    }

    /// <summary>
    /// Checks a GET with extra headers from call to callback. The callback stores its thread and
    /// frame as text, so they can be compared after the fact.
    /// </summary>
    [Fact]
    public void Json_headers_arrive_in_order_and_the_outcome_reaches_the_callback_on_the_main_thread_later()
    {
        m_Server.Map("get", LoopbackServer.Status(201, "made"));
        var outcome = new List<string>();
        m_Network.HttpRequestOnGet(m_Server.Url("get"), (request, response) =>
            outcome.Add($"{request.url}|{response.StatusCode}|{response.Text}|{MainThread.IsMainThread}|{Time.frameCount}"),
            false, -1, -1, """{"a":"x","n":5,"f":1.50}""");
        int sentIn = Time.frameCount;
        // The callback must not run inside the call itself, so callers can finish their own set-up
        // first.
        Assert.Empty(outcome);
        StepUntil(() => outcome.Count == 1);

        string[] parts = outcome[0].Split('|');
        Assert.Equal([m_Server.Url("get"), "201", "made", "True"], parts[..4]);
        Assert.True(int.Parse(parts[4]) > sentIn);
        var headers = m_Server.Requests.Single().Headers;
        var names = headers.Select(h => h.Key).ToList();
        Assert.Equal("x", headers.Single(h => h.Key == "a").Value);
        Assert.Equal("5", headers.Single(h => h.Key == "n").Value);
        // The number keeps its written form: 1.50 must not be shortened to 1.5 on its way into the
        // header.
        Assert.Equal("1.50", headers.Single(h => h.Key == "f").Value);
        Assert.True(names.IndexOf("a") < names.IndexOf("n") && names.IndexOf("n") < names.IndexOf("f"));
        // This call passes false where the other requests pass true, and the request must then
        // carry Connection: close.
        Assert.Equal("close", headers.Single(h => h.Key == "Connection").Value);
    }

    /// <summary>
    /// The header text is checked within the call, so the exception reaches the caller and no
    /// request leaves. In the last row the JSON escapes decode to a real line break, which would
    /// otherwise split one header into two.
    /// </summary>
    [Theory]
    [InlineData("[1,2]")]
    [InlineData("not json")]
    [InlineData("\"text\"")]
    [InlineData("""{"bad name":"x"}""")]
    [InlineData("""{"a":"line\r\nbreak"}""")]
    public void A_header_text_that_is_not_a_usable_object_is_an_error_and_nothing_is_sent(string headerInfos)
    {
        Assert.Throws<NorvaException>(() => m_Network.HttpRequestOnGet(m_Server.Url("get"), null, true, -1, -1, headerInfos));
        Frames(5);
        Assert.Empty(m_Server.Requests);
    }

    /// <summary>
    /// The scheme is checked within the call for GET and POST alike. A refused address throws,
    /// unlike an empty one, which is ignored.
    /// </summary>
    [Theory]
    [InlineData("/etc/passwd")]
    [InlineData("file:///etc/passwd")]
    [InlineData("ftp://127.0.0.1/x")]
    [InlineData("not an address")]
    public void Only_http_and_https_addresses_are_requested(string url)
    {
        int calls = 0;
        Assert.Throws<NorvaException>(() => m_Network.HttpRequestOnGet(url, (_, _) => calls++, true, -1, -1, null));
        Assert.Throws<NorvaException>(() => m_Network.HttpRequestOnPost(url, "x", (_, _) => calls++, true, -1, -1, null));
        Frames(3);
        Assert.Equal(0, calls);
    }

    /// <summary>
    /// Sends a text body, a raw body and a request that gets no answer, then waits for three
    /// callbacks. Results are kept by key because they may finish in a different order.
    /// </summary>
    [Fact]
    public void Post_bodies_arrive_as_sent_and_failures_reach_the_callback_unchanged()
    {
        m_Server.Map("hang", m_Server.Hang());
        var results = new Dictionary<string, WebResponse>();
        m_Network.HttpRequestOnPost(m_Server.Url("text"), "héllo", (_, r) => results["text"] = r, true, -1, -1, null);
        m_Network.HttpRequestOnPostWithRawData(m_Server.Url("raw"), [0, 255, 10], (_, r) => results["raw"] = r, true, -1, -1, null);
        // The first number is a time limit of one second. The -1 used elsewhere would make this
        // test wait for the 60 second default.
        m_Network.HttpRequestOnGet(m_Server.Url("hang"), (_, r) => results["hang"] = r, true, 1, -1, null);
        StepUntil(() => results.Count == 3);

        Assert.Equal(Encoding.UTF8.GetBytes("héllo"), m_Server.Requests.Single(r => r.Path == "/text").Body);
        Assert.Equal([0, 255, 10], m_Server.Requests.Single(r => r.Path == "/raw").Body);
        // No answer is mapped for this path, so the server replies 404 after taking the body. A
        // protocol error still hands the status to the callback.
        Assert.Equal(404, results["text"].StatusCode);
        Assert.Equal(WebRequestResult.ProtocolError, results["text"].Result);
        Assert.Equal(WebRequestResult.ConnectionError, results["hang"].Result);
        Assert.Contains("timeout", results["hang"].Error);
    }

    /// <summary>
    /// The first callback throws inside the frame that delivers it. The exception must end up in
    /// the log and must not stop the second request from being delivered.
    /// </summary>
    [Fact]
    public void A_callback_that_throws_is_logged_and_later_requests_still_complete()
    {
        m_Server.Map("ok", LoopbackServer.Status(200, "ok"));
        bool first = false, second = false;
        m_Network.HttpRequestOnGet(m_Server.Url("ok"), (_, _) =>
        {
            first = true;
            throw new InvalidOperationException("script fault");
        }, true, -1, -1, null);
        m_Network.HttpRequestOnGet(m_Server.Url("ok"), (_, _) => second = true, true, -1, -1, null);
        // The two answers may come in either order: wait for both.
        StepUntil(() => first && second);
        Assert.Contains(m_Fixture.Log.Entries, e => e.Type == LogType.Exception && e.Condition.Contains("script fault"));
    }

    /// <summary>
    /// Each callback appends one line that ends in the main thread flag and the frame number, as in
    /// "text chat hi true 12". The error callback opens a new socket under the same name when
    /// reopen is set, and clears reopen afterwards so that it happens once.
    /// </summary>
    private const string SocketScripts = """
        local function rec(s) calls[#calls + 1] = s end
        local function where() return tostring(MainThread.IsMainThread) .. ' ' .. Time.frameCount end
        framework_websocket_open_callback = function(ws) rec('open ' .. ws.Name .. ' ' .. where()) end
        framework_websocket_message_received_callback = function(ws, m) rec('text ' .. ws.Name .. ' ' .. m .. ' ' .. where()) end
        framework_websocket_binary_received_callback = function(ws, b) rec('binary ' .. ws.Name .. ' ' .. b.Length .. ' ' .. where()) end
        framework_websocket_closed_callback = function(ws, code, m) rec('closed ' .. ws.Name .. ' ' .. code .. ' ' .. m .. ' ' .. where()) end
        framework_websocket_error_callback = function(ws, e)
          rec('error ' .. ws.Name .. ' ' .. where())
          if reopen then Root.Network:CreateWebSocketConnection(ws.Name, reopen) reopen = nil end
        end
        """;

    /// <summary>
    /// Keeps the lines whose text begins with a socket event, since the shared table can also hold
    /// lines from other callbacks. Waiting for a count would be unreliable without this filter.
    /// </summary>
    private string[] Calls() => m_Fixture.Calls().Where(c => c.StartsWith("open", StringComparison.Ordinal) || c.StartsWith("text", StringComparison.Ordinal)
        || c.StartsWith("binary", StringComparison.Ordinal) || c.StartsWith("closed", StringComparison.Ordinal) || c.StartsWith("error", StringComparison.Ordinal)).ToArray();

    /// <summary>
    /// The socket callbacks come after the general ones, so their assignments win where a name is
    /// set twice. Both are defined before InitLuaBindings runs.
    /// </summary>
    private void StartSocketScripts()
    {
        m_Fixture.StartScripts(LuaFixture.AllCallbacks() + SocketScripts);
        m_Fixture.Lua.InitLuaBindings();
    }

    private void Lua(string chunk) => m_Fixture.Lua.Env!.DoString(chunk);

    /// <summary>
    /// Drops the frame number, which varies from run to run, and keeps the thread flag: "open chat
    /// true 12" becomes "open chat true". An empty close message leaves two spaces in a row, which
    /// survive the split and join.
    /// </summary>
    private static string Shape(string call) => string.Join(' ', call.Split(' ')[..^2]) + " " + call.Split(' ')[^2];

    /// <summary>
    /// Follows one socket through its whole life, waiting for each callback before the next action.
    /// The order of the lines is therefore fixed.
    /// </summary>
    [Fact]
    public void A_socket_opens_echoes_text_and_binary_closes_with_a_code_and_frees_its_name_all_through_lua()
    {
        var closes = new List<string>();
        m_Server.Map("echo", m_Server.WebSocketEcho((code, reason) => { lock (closes) closes.Add($"{(int?)code} {reason}"); }));
        StartSocketScripts();
        string url = m_Server.WebSocketUrl("echo");

        // The name is already taken by the first call, so the second returns the same socket and
        // its different address is not used.
        Lua($"first = Root.Network:CreateWebSocketConnection('chat', '{url}') second = Root.Network:CreateWebSocketConnection('chat', 'ws://127.0.0.1:1/other')");
        WebSocket socket = m_Network.GetWebSocket("chat")!;
        Assert.Same(socket, m_Fixture.Lua.Env!["first"]);
        Assert.Same(socket, m_Fixture.Lua.Env!["second"]);
        Assert.Empty(Calls());
        StepUntil(() => Calls().Length == 1);

        Lua("Root.Network:SendWebSocketMessage('chat', 'hi') Root.Network:SendWebSocketBinary('chat', 'abc')");
        StepUntil(() => Calls().Length == 3);
        Lua("Root.Network:CloseWebSocketConnection('chat', 1000, 'bye')");
        // Closing only begins here. The name stays taken until the server has answered and the
        // closed callback has run, so it cannot be reused straight away.
        Assert.Same(socket, m_Network.GetWebSocket("chat"));
        StepUntil(() => Calls().Length == 4);

        Assert.Equal(["open chat true", "text chat hi true", "binary chat 3 true", "closed chat 1000 bye true"], Calls().Select(Shape));
        Assert.Null(m_Network.GetWebSocket("chat"));
        Assert.Equal(["1000 bye"], closes);
        // A count of one shows that the second create call opened no further connection to the
        // server.
        Assert.Equal(1, m_Server.CountRequests("echo"));
        // The last word of each line is its frame. Comparing neighbours shows that the frames do
        // not go backwards, while two events in one frame are allowed.
        int[] frames = Calls().Select(c => int.Parse(c.Split(' ')[^1])).ToArray();
        Assert.True(frames.Zip(frames.Skip(1)).All(p => p.First <= p.Second));
    }

    /// <summary>
    /// The name must be free before the error callback runs. Otherwise creating "chat" inside it
    /// would return the dead socket instead of opening a new one.
    /// </summary>
    [Fact]
    public void An_aborted_socket_reports_an_error_and_its_name_can_be_taken_again_from_the_error_callback()
    {
        m_Server.Map("abort", m_Server.WebSocketAbortAfterFirstMessage());
        m_Server.Map("echo", m_Server.WebSocketEcho());
        StartSocketScripts();

        Lua($"reopen = '{m_Server.WebSocketUrl("echo")}' Root.Network:CreateWebSocketConnection('chat', '{m_Server.WebSocketUrl("abort")}')");
        StepUntil(() => Calls().Length == 1);
        WebSocket first = m_Network.GetWebSocket("chat")!;
        Lua("Root.Network:SendWebSocketMessage('chat', 'boom')");
        // The three lines are the first open, the error after "boom", and the open of the
        // replacement made in the error callback.
        StepUntil(() => Calls().Length == 3);

        Assert.Equal(["open chat true", "error chat true", "open chat true"], Calls().Select(Shape));
        WebSocket second = m_Network.GetWebSocket("chat")!;
        Assert.NotSame(first, second);
        Assert.Equal(WebSocketConnectionState.Open, second.State);
    }

    /// <summary>
    /// Here the server starts the close. Codes from 4000 to 4999 are open to applications, and 4001
    /// must reach Lua unchanged with its reason.
    /// </summary>
    [Fact]
    public void The_server_closing_with_a_code_frees_the_name_after_the_closed_callback_has_the_code()
    {
        m_Server.Map("kick", m_Server.WebSocketCloseAfterFirstMessage((WebSocketCloseStatus)4001, "kicked"));
        StartSocketScripts();
        Lua($"Root.Network:CreateWebSocketConnection('room', '{m_Server.WebSocketUrl("kick")}')");
        StepUntil(() => Calls().Length == 1);
        Lua("Root.Network:SendWebSocketMessage('room', 'hello')");
        StepUntil(() => Calls().Length == 2);
        Assert.Equal("closed room 4001 kicked true", Shape(Calls()[1]));
        Assert.Null(m_Network.GetWebSocket("room"));
    }

    // The base library's client cannot send a close without a code; code 0 becomes a plain normal closure.
    [Theory]
    [InlineData(0, "", 1000, "")]
    [InlineData(1000, "", 1000, "")]
    [InlineData(4000, "later", 4000, "later")]
    public void Closing_sends_the_code_and_message_given_and_code_zero_a_normal_closure(int code, string message, int seenByServer, string reason)
    {
        var closes = new List<string>();
        m_Server.Map("echo", m_Server.WebSocketEcho((status, text) => { lock (closes) closes.Add($"{(int?)status} {text}"); }));
        StartSocketScripts();
        m_Network.CreateWebSocketConnection("c", m_Server.WebSocketUrl("echo"));
        StepUntil(() => Calls().Length == 1);
        m_Network.CloseWebSocketConnection("c", (ushort)code, message);
        StepUntil(() => Calls().Length == 2);
        // With an empty reason the expected text is "1000 " with a trailing space, matching how
        // the server callback joins code and reason.
        Assert.Equal([$"{seenByServer} {reason}"], closes);
        Assert.Equal($"closed c {seenByServer} {reason} true", Shape(Calls()[1]));
    }

    /// <summary>
    /// Separates quiet refusals from exceptions: an empty name or address returns null, and sending
    /// to or closing an unknown name does nothing. A wrong scheme or an unusable close code throws.
    /// </summary>
    [Fact]
    public void Bad_socket_requests_are_refused_plainly()
    {
        Assert.Null(m_Network.CreateWebSocketConnection("", "ws://127.0.0.1:1/"));
        Assert.Null(m_Network.CreateWebSocketConnection("n", ""));
        Assert.Throws<NorvaException>(() => m_Network.CreateWebSocketConnection("n", "http://127.0.0.1/"));
        // The failed call must not leave the name taken, since a later create under "n" is
        // expected to work.
        Assert.Null(m_Network.GetWebSocket("n"));
        m_Network.SendWebSocketMessage("nobody", "x");
        m_Network.CloseWebSocketConnection("nobody", 1000, "x");
        m_Server.Map("echo", m_Server.WebSocketEcho());
        m_Network.CreateWebSocketConnection("n", m_Server.WebSocketUrl("echo"));
        // Code 1005 is reserved by the WebSocket protocol and may not be sent in a close frame.
        // Code 0 is accepted only without a message, as it stands for a plain normal closure.
        Assert.Throws<NorvaException>(() => m_Network.CloseWebSocketConnection("n", 1005, "reserved"));
        Assert.Throws<NorvaException>(() => m_Network.CloseWebSocketConnection("n", 0, "a message needs a code"));
    }

    /// <summary>
    /// A Lua function takes the place of the callback, and the script reads members of the request
    /// and response. The calls table has to exist first, because the function appends to it when
    /// the answer arrives.
    /// </summary>
    [Fact]
    public void Lua_passes_a_function_as_the_completion_and_reads_the_response()
    {
        m_Server.Map("hello", LoopbackServer.Status(200, "from server"));
        m_Fixture.StartScripts("calls = {}");
        // With two dollar signs, only doubled braces insert a value, so the single braces of the
        // JSON headers reach Lua as written.
        Lua($$"""
            Root.Network:HttpRequestOnGet('{{m_Server.Url("hello")}}', function(request, response)
              calls[#calls + 1] = request.method .. ' ' .. response.StatusCode .. ' ' .. response.Text
            end, true, -1, -1, '{"X-Lua":"yes"}')
            """);
        StepUntil(() => m_Fixture.Calls().Length == 1);
        Assert.Equal("GET 200 from server", m_Fixture.Calls()[0]);
        Assert.Equal("yes", m_Server.Requests.Single().Headers.Single(h => h.Key == "X-Lua").Value);
    }
}
