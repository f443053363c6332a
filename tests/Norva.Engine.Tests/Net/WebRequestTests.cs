/*
 * Checks WebRequest against a loopback server and local files: bodies, failures, headers,
 * downloads, limits and redirects. A test maps a path on the server, sets up a request, sends it
 * and steps the World through StepUntil, because a request only becomes done when a frame polls
 * it. Options have to be set before SendWebRequest, which locks them. The server's log of requests
 * and connections shows what really went over the wire.
 */
using System.Security.Cryptography;
using System.Text;
using Norva.Testing;

namespace Norva.Engine.Tests.Net;

public sealed class WebRequestTests : NetTest
{
    /// <summary>
    /// Multiplying by 7 and keeping the low byte gives a run that repeats only after 256 bytes, so
    /// a lost or shifted piece shows up in a comparison. Index 37 gives 259, stored as 3.
    /// </summary>
    private static byte[] Pattern(int length)
    {
        var bytes = new byte[length];
        for (int i = 0; i < length; i++) bytes[i] = (byte)(i * 7);
        return bytes;
    }

    [Fact]
    public void A_dripping_get_grows_over_several_frames_and_ends_with_the_whole_body()
    {
        byte[] body = Pattern(40_000);
        Server.Map("drip", Server.Drip(body, 5, TimeSpan.FromMilliseconds(60)));
        using WebRequest request = WebRequest.Get(Server.Url("drip")).SendWebRequest();

        var seen = new List<long>();
        // The condition also serves as the probe: it notes the byte count each time it is asked,
        // but only when it changed, so slow frames do not pad the list.
        StepUntil(() =>
        {
            if (!request.isDone && (seen.Count == 0 || seen[^1] != request.downloadedBytes))
                seen.Add(request.downloadedBytes);
            return request.isDone;
        });

        // Zero and the full length do not count. Three different values in between prove that the
        // body was visible while it was still growing.
        Assert.True(seen.Count(n => n > 0 && n < body.Length) >= 3, string.Join(",", seen));
        Assert.Equal(WebRequestResult.Success, request.result);
        Assert.Equal(200, request.responseCode);
        Assert.Equal(body, request.data);
        Assert.Equal(body.Length, request.downloadedBytes);
    }

    [Fact]
    public void The_start_up_rehearsal_asks_no_server_and_the_client_serves_real_requests_after_it()
    {
        Server.Map("after", LoopbackServer.Bytes(Encoding.UTF8.GetBytes("after")));
        // Called twice to show that a repeat does no harm. The empty server log proves that
        // neither call came here.
        HttpTransport.Rehearse();
        HttpTransport.Rehearse();
        Assert.Empty(Server.Requests);

        using WebRequest request = WebRequest.Get(Server.Url("after")).SendWebRequest();
        StepUntil(() => request.isDone);
        Assert.Equal(WebRequestResult.Success, request.result);
        Assert.Equal("after", request.text);
    }

    /// <summary>
    /// Follows one small file read from send to completion, to pin down that results appear only
    /// inside a step, where game code expects its callbacks.
    /// </summary>
    [Fact]
    public void Nothing_completes_inside_its_send_nor_before_a_frame_has_polled_it()
    {
        string path = System.IO.Path.Combine(Folder, "small.txt");
        File.WriteAllText(path, "hello");
        var completedInFrame = new List<int>();
        WebRequest request = WebRequest.Get(path);
        request.completed += _ => completedInFrame.Add(Time.frameCount);

        request.SendWebRequest();
        Assert.False(request.isDone);
        // Leaves ample time to read the file in the background. A request that finished on its own
        // would be done after this wait.
        Thread.Sleep(200);
        Assert.False(request.isDone);
        Assert.Null(request.response);

        World.Step();
        Assert.True(request.isDone);
        // The list holds one entry, so the event was raised once, and it holds 1, the count during
        // the first step.
        Assert.Equal([1], completedInFrame);
        Assert.Equal("hello", request.text);
    }

    public static TheoryData<string, WebRequestResult, long, string> Failures => new()
    {
        { "missing", WebRequestResult.ProtocolError, 404, "HTTP/1.1 404" },
        { "teapot", WebRequestResult.ProtocolError, 418, "HTTP/1.1 418" },
        { "reset", WebRequestResult.ConnectionError, 0, "" },
        { "hang", WebRequestResult.ConnectionError, 0, "timeout" },
    };

    /// <summary>
    /// Every case maps the same three paths and asks for one of them. The path "missing" is never
    /// mapped, which is what gives the 404. A connection error reports code 0, as against a
    /// protocol error, which keeps the server's status.
    /// </summary>
    [Theory]
    [MemberData(nameof(Failures))]
    public void A_status_a_reset_and_a_hang_give_their_failures(string path, WebRequestResult expected, long code, string errorPart)
    {
        Server.Map("teapot", LoopbackServer.Status(418, "short and stout"));
        Server.Map("reset", LoopbackServer.ResetMidBody(Pattern(100_000), 1000));
        Server.Map("hang", Server.Hang(Pattern(10)));
        using WebRequest request = WebRequest.Get(Server.Url(path));
        // Set for every case, but only "hang" runs into it. It must come before the send.
        request.timeout = 1;
        request.SendWebRequest();

        int frames = StepUntil(() => request.isDone);

        Assert.True(frames > 0);
        Assert.Equal(expected, request.result);
        Assert.Equal(code, request.responseCode);
        Assert.Contains(errorPart, request.error);
        // An error status is still a full answer, so its body stays readable.
        if (path == "teapot")
            Assert.Equal("short and stout", request.text);
    }

    [Fact]
    public void A_post_sends_its_body_and_headers_in_order_and_keep_alive_off_closes_the_connection()
    {
        // The values 250 and 255 cannot occur in UTF-8, so a body that went through text on its
        // way would not come back equal.
        byte[] body = [0, 1, 2, 250, 255];
        using WebRequest request = WebRequest.Post(Server.Url("echo"), body);
        request.SetRequestHeader("X-First", "1");
        request.SetRequestHeader("Content-Type", "application/octet-stream");
        request.SetRequestHeader("X-Second", "two words");
        request.keepAlive = false;
        request.SendWebRequest();
        StepUntil(() => request.isDone);

        // Nothing is mapped at "echo" and the result is not looked at. The test needs only the
        // request as the server logged it.
        LoopbackServer.LoggedRequest logged = Assert.Single(Server.Requests);
        Assert.Equal("POST", logged.Method);
        Assert.Equal(body, logged.Body);
        var names = logged.Headers.Select(h => h.Key).ToList();
        Assert.True(names.IndexOf("X-First") < names.IndexOf("X-Second"));
        Assert.Equal("two words", logged.Headers.Single(h => h.Key == "X-Second").Value);
        Assert.Equal("application/octet-stream", logged.Headers.Single(h => h.Key == "Content-Type").Value);
        Assert.Equal("close", logged.Headers.Single(h => h.Key == "Connection").Value);
    }

    /// <summary>
    /// A line break inside a name or value would end the header early and start another one, and a
    /// header needs a name. The refusal comes from SetRequestHeader itself, before anything is
    /// sent.
    /// </summary>
    [Theory]
    [InlineData("X-Bad\r\nInjected", "v")]
    [InlineData("X-Good", "v\r\nInjected: 1")]
    [InlineData("", "v")]
    public void Header_names_and_values_that_would_break_the_message_are_refused(string name, string value)
    {
        using WebRequest request = WebRequest.Get(Server.Url("x"));
        Assert.Throws<ArgumentException>(() => request.SetRequestHeader(name, value));
    }

    [Fact]
    public void File_addresses_and_plain_paths_read_files_and_a_missing_file_is_a_connection_error()
    {
        string path = System.IO.Path.Combine(Folder, "data.bin");
        File.WriteAllBytes(path, Pattern(300));
        // The four run side by side: a file address, a plain path, a missing file and a scheme
        // that is not served. The last two must end as results and not as exceptions from Get or
        // the send.
        WebRequest[] requests =
        [
            WebRequest.Get(new Uri(path).AbsoluteUri).SendWebRequest(),
            WebRequest.Get(path).SendWebRequest(),
            WebRequest.Get(path + ".missing").SendWebRequest(),
            WebRequest.Get("ftp://127.0.0.1/x").SendWebRequest(),
        ];
        StepUntil(() => requests.All(r => r.isDone));

        Assert.Equal(Pattern(300), requests[0].data);
        Assert.Equal(Pattern(300), requests[1].data);
        Assert.Equal(WebRequestResult.ConnectionError, requests[2].result);
        Assert.Equal(WebRequestResult.ConnectionError, requests[3].result);
    }

    [Fact]
    public void A_download_to_a_file_streams_to_disk_with_its_digest_and_a_failed_one_leaves_no_file()
    {
        byte[] body = Pattern(500_000);
        Server.Map("big", LoopbackServer.Bytes(body));
        Server.Map("cut", LoopbackServer.ResetMidBody(body, 100_000));
        // The test does not create the folder "out", so the download has to.
        string good = System.IO.Path.Combine(Folder, "out", "big.bin");
        string bad = System.IO.Path.Combine(Folder, "out", "cut.bin");
        using WebRequest ok = WebRequest.DownloadToFile(Server.Url("big"), good, HashAlgorithmName.MD5).SendWebRequest();
        using WebRequest cut = WebRequest.DownloadToFile(Server.Url("cut"), bad, HashAlgorithmName.MD5).SendWebRequest();
        StepUntil(() => ok.isDone && cut.isDone);

        Assert.Equal(WebRequestResult.Success, ok.result);
        // The body went to disk and is not kept in memory as well. The digest must match one
        // computed over the whole body.
        Assert.Null(ok.data);
        Assert.Equal(body, File.ReadAllBytes(good));
        Assert.Equal(MD5.HashData(body), ok.digest);
        Assert.Equal(WebRequestResult.ConnectionError, cut.result);
        // The connection broke after part of the body, and that part must not stay behind where it
        // could pass for a whole file.
        Assert.False(File.Exists(bad));
    }

    [Fact]
    public void A_body_over_the_limit_fails_instead_of_filling_memory_or_disk()
    {
        Server.Map("big", LoopbackServer.Bytes(Pattern(10_000)));
        using WebRequest inMemory = WebRequest.Get(Server.Url("big"));
        // The body is 10,000 bytes against a limit of 4096, once for a request kept in memory and
        // once for a download.
        inMemory.maxBytes = 4096;
        string path = System.IO.Path.Combine(Folder, "capped.bin");
        using WebRequest toFile = WebRequest.DownloadToFile(Server.Url("big"), path);
        toFile.maxBytes = 4096;
        inMemory.SendWebRequest();
        toFile.SendWebRequest();
        StepUntil(() => inMemory.isDone && toFile.isDone);

        Assert.Equal(WebRequestResult.ConnectionError, inMemory.result);
        Assert.Equal(WebRequestResult.ConnectionError, toFile.result);
        Assert.False(File.Exists(path));
    }

    [Fact]
    public void An_aborted_request_ends_as_a_connection_error_at_the_next_poll()
    {
        Server.Map("hang", Server.Hang());
        WebRequest request = WebRequest.Get(Server.Url("hang")).SendWebRequest();
        // Waits until the server has the request, so that Abort hits one under way and not one
        // still to be sent.
        StepUntil(() => Server.CountRequests("hang") == 1);
        request.Abort();
        // Abort does not finish the request on the spot; a later step does, so completion has the
        // same timing as for other requests.
        Assert.False(request.isDone);
        StepUntil(() => request.isDone);
        Assert.Equal("Request aborted", request.error);
    }

    [Fact]
    public void A_request_changes_nothing_once_sent_and_is_sent_once()
    {
        using WebRequest request = WebRequest.Get(Server.Url("x")).SendWebRequest();
        // Both calls fail at once with an exception and leave the running request to finish as
        // usual.
        Assert.Throws<InvalidOperationException>(() => request.timeout = 3);
        Assert.Throws<InvalidOperationException>(() => request.SendWebRequest());
        StepUntil(() => request.isDone);
    }

    [Fact]
    public void Connections_are_reused_between_requests()
    {
        Server.Map("a", LoopbackServer.Status(200, "a"));
        for (int i = 0; i < 3; i++)
        {
            using WebRequest request = WebRequest.Get(Server.Url("a")).SendWebRequest();
            // Each request ends before the next begins, so the connection is free to be taken
            // again. Run side by side, the three could need one each.
            StepUntil(() => request.isDone);
        }
        Assert.Equal(3, Server.CountRequests("a"));
        // Three requests over a single distinct connection.
        Assert.Single(Server.Connections.Distinct());
    }

    /// <summary>Where a redirect points ({self} this server, {other} a second loopback server) and how the request ends.</summary>
    [Theory]
    [InlineData("{self}/target", true, "")]
    [InlineData("/target", true, "")]
    [InlineData("{other}/target", true, "")]
    [InlineData("http://hotfix.example.invalid/target", false, "refused")]
    [InlineData("file:///etc/passwd", false, "refused")]
    [InlineData("ftp://example.invalid/x", false, "refused")]
    public void Each_redirect_hop_meets_the_https_or_loopback_rule(string location, bool followed, string error)
    {
        using var other = LoopbackServer.Start();
        other.Map("target", LoopbackServer.Status(200, "there"));
        Server.Map("target", LoopbackServer.Status(200, "there"));
        // The base address ends in a slash, which is cut so that "{self}/target" does not become
        // "//target". A location without a placeholder goes out as written, "/target" being
        // relative to the hop.
        Server.Map("hop", LoopbackServer.Redirect(location.Replace("{self}", Server.BaseAddress.AbsoluteUri.TrimEnd('/')).Replace("{other}", other.BaseAddress.AbsoluteUri.TrimEnd('/'))));
        using WebRequest request = WebRequest.Get(Server.Url("hop"));
        // Set so that the last assertion can see whether the header travels along to the other
        // server.
        request.SetRequestHeader("Authorization", "Bearer secret");
        request.SendWebRequest();
        StepUntil(() => request.isDone);

        Assert.Equal(followed, request.result == WebRequestResult.Success);
        if (followed) Assert.Equal("there", request.text);
        else Assert.Contains(error, request.error);
        // Credentials stay with the server they were meant for.
        Assert.All(other.Requests, r => Assert.DoesNotContain(r.Headers, h => h.Key == "Authorization"));
    }

    /// <summary>
    /// Asks the rule directly, without any network. From a plain http origin it allows https, the
    /// same host and port, and loopback. Port 81 differs from the default 80 and is refused, as is
    /// a step down from https to http on the same host.
    /// </summary>
    [Fact]
    public void Redirect_rules_for_each_kind_of_address()
    {
        var origin = new Uri("http://192.0.2.1/a");
        Assert.True(WebRequest.RedirectAllowed(origin, new Uri("https://example.com/b")));
        Assert.True(WebRequest.RedirectAllowed(origin, new Uri("http://192.0.2.1/c")));
        Assert.True(WebRequest.RedirectAllowed(origin, new Uri("http://127.0.0.1:9/c")));
        Assert.False(WebRequest.RedirectAllowed(origin, new Uri("http://192.0.2.1:81/c")));
        Assert.False(WebRequest.RedirectAllowed(new Uri("https://example.com/a"), new Uri("http://example.com/a")));
    }

    [Fact]
    public void A_redirect_loop_ends_after_the_most_hops_and_a_post_after_303_goes_on_as_a_get()
    {
        Server.Map("loop", LoopbackServer.Redirect("/loop"));
        using WebRequest looping = WebRequest.Get(Server.Url("loop")).SendWebRequest();
        Server.Map("posted", LoopbackServer.Redirect("/seen", 303));
        Server.Map("seen", LoopbackServer.Status(200, "ok"));
        using WebRequest posting = WebRequest.Post(Server.Url("posted"), "body").SendWebRequest();
        StepUntil(() => looping.isDone && posting.isDone);

        Assert.Contains("redirects", looping.error);
        // The first request plus one for each redirect followed. The redirect after that ends the
        // request.
        Assert.Equal(WebRequest.MaxRedirects + 1, Server.CountRequests("loop"));
        Assert.Equal("ok", posting.text);
        // A 303 asks the client to fetch the new address with GET, so the POST must not be
        // repeated there.
        Assert.Equal("GET", Server.Requests.Last(r => r.Path == "/seen").Method);
    }

    [Fact]
    public void Bodies_held_in_memory_by_all_requests_together_are_capped()
    {
        // The limit is static and shared by all requests, so it is put back in the finally block
        // even when an assertion fails. Otherwise later tests would run under it.
        long before = WebRequest.totalMemoryLimit;
        try
        {
            WebRequest.totalMemoryLimit = 100_000;
            Server.Map("big", LoopbackServer.Bytes(Pattern(150_000)));
            Server.Map("small", LoopbackServer.Bytes(Pattern(50_000)));
            using WebRequest big = WebRequest.Get(Server.Url("big")).SendWebRequest();
            // The big request has to end first. At 150,000 bytes it breaks the limit of 100,000,
            // and the small one of 50,000 then shows that the failure gave back what it had taken.
            StepUntil(() => big.isDone);
            using WebRequest small = WebRequest.Get(Server.Url("small")).SendWebRequest();
            StepUntil(() => small.isDone);

            Assert.Contains("for all requests together", big.error);
            Assert.Equal(50_000, small.data!.Length);
            // The small request still has its data here, so a finished body no longer counts as
            // held.
            Assert.Equal(0, WebRequest.heldBytes);
        }
        finally
        {
            WebRequest.totalMemoryLimit = before;
        }
    }
}
