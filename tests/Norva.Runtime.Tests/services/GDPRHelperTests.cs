/*
 * Runs the consent helper against a local HTTP server that speaks its encrypted protocol. Serve
 * installs an answer and records each decrypted query; Start points the helper at that address;
 * the test then starts the flow and steps until an entry appears in GDPROvers. The outcome is read
 * from there, from the stored flags and from the number of queries. Tests that need a stored value
 * or a changed configuration set it after the bed has started and before the flow begins.
 */
using System.Security.Cryptography;
using System.Text;
using Microsoft.AspNetCore.Http;
using Norva.Engine;
using Norva.Testing;
using GDPR = Norva.Runtime.Constants.Persist.GDPR;

namespace Norva.Runtime.Tests.Services;

/// <summary>The consent flow against a consent server on the loopback address.</summary>
public sealed class GDPRHelperTests : IDisposable
{
    /// <summary>
    /// Sixteen bytes, which makes this AES-128. Start passes no key, so this pair has to equal the
    /// one the bed puts in the configuration, or the server could not read the queries.
    /// </summary>
    private const string Key = "0123456789abcdef";
    private const string Iv = "fedcba9876543210";

    private readonly LoopbackServer m_Server = LoopbackServer.Start();
    private readonly ServicesBed m_Bed = new();
    /// <summary>
    /// Holds the plain query, a bar and the app_id header. The server's threads add to it, hence
    /// the lock in Serve.
    /// </summary>
    private readonly List<string> m_Queries = new();

    public void Dispose()
    {
        m_Bed.Dispose();
        m_Server.Dispose();
    }

    /// <summary>
    /// CBC with the default PKCS7 padding in both directions; input that is not whole cipher blocks
    /// or has bad padding throws.
    /// </summary>
    private static byte[] Crypt(byte[] data, bool encrypt)
    {
        using Aes aes = Aes.Create();
        aes.Key = Encoding.UTF8.GetBytes(Key);
        aes.IV = Encoding.UTF8.GetBytes(Iv);
        return encrypt ? aes.EncryptCbc(data, aes.IV) : aes.DecryptCbc(data, aes.IV);
    }

    private static string Answer(string value) => Convert.ToBase64String(Crypt(Encoding.UTF8.GetBytes("{\"data\":{\"value\":\"" + value + "\"}}"), true));

    /// <summary>
    /// Can be called again during a test to change the answer for the same path. The query is
    /// recorded before the answer runs, so failed and late answers count as requests too.
    /// </summary>
    private void Serve(Func<HttpContext, Task> answer) => m_Server.Map("gdpr", async c =>
    {
        // The query arrives URL-encoded, Base64 of the AES cipher text of the plain query.
        string raw = Uri.UnescapeDataString(c.Request.QueryString.Value!.TrimStart('?'));
        lock (m_Queries) m_Queries.Add(Encoding.UTF8.GetString(Crypt(Convert.FromBase64String(raw), false)) + "|" + c.Request.Headers["app_id"]);
        await answer(c);
    });

    /// <summary>
    /// The address ends in "?", because the encrypted query is appended to it directly.
    /// </summary>
    private ServicesBed Start(Action<SDKComponent>? configure = null)
        => m_Bed.Start(shipped: true, configure: configure, gdprUrl: m_Server.Url("gdpr") + "?");

    private void StoreBool(string item, bool value) => m_Bed.Persist.SetBool(PersistWayType.FileFragment, GDPR.ClassifyName, item, value);

    /// <summary>
    /// Three states: null means that the item was not written, which GetBool alone could not tell
    /// from a stored false.
    /// </summary>
    private bool? Stored(string item) => m_Bed.Persist.HasItem(PersistWayType.FileFragment, GDPR.ClassifyName, item)
        ? m_Bed.Persist.GetBool(PersistWayType.FileFragment, GDPR.ClassifyName, item) : null;

    private UIGDPRBehaviour? Screen() => m_Bed.Bed.Manager.UnModalUIList.Select(t => t.GetComponent<UIGDPRBehaviour>()).OfType<UIGDPRBehaviour>().FirstOrDefault();

    /// <summary>
    /// The expected flag is null throughout: a failed answer must not be remembered as a server
    /// decision. "empty" has no case of its own in the test and takes the default branch, a 200
    /// without a body.
    /// </summary>
    public static TheoryData<string, bool?> FailedAnswers => new()
    {
        { "500", null },
        { "garbage", null },
        { "undecryptable", null },
        { "not a flag", null },
        { "empty", null },
        { "wrong kinds", null },
    };

    [Theory]
    [MemberData(nameof(FailedAnswers))]
    public void Every_failed_answer_ends_the_flow_with_false_and_stores_only_the_outcome(string kind, bool? needFlag)
    {
        // The 500 answer carries a valid body, so a helper that ignored the status would pass it
        // as true. The 48 bytes are three whole AES blocks, so their length is no reason for the
        // failure. "wrong kinds" has an array where an object is expected.
        Serve(kind switch
        {
            "500" => LoopbackServer.Status(500, Answer("true")),
            "garbage" => LoopbackServer.Status(200, "<html>%%% not base64"),
            "undecryptable" => LoopbackServer.Status(200, Convert.ToBase64String(new byte[48])),
            "not a flag" => LoopbackServer.Status(200, Answer("maybe")),
            "wrong kinds" => LoopbackServer.Status(200, Convert.ToBase64String(Crypt(Encoding.UTF8.GetBytes("{\"data\":[{\"value\":\"true\"}]}"), true))),
            _ => LoopbackServer.Status(200),
        });
        Start();

        Assert.True(m_Bed.SDK.GDPRHelper!.Init());
        m_Bed.StepUntil(() => m_Bed.GDPROvers.Count > 0);
        // Further steps, so that a second end of the flow or a repeated request would be noticed
        // by the checks below.
        m_Bed.Step(3);

        Assert.Equal([false], m_Bed.GDPROvers.Select(o => o.Over));
        Assert.Equal(needFlag, Stored(GDPR.ItemKey.GDPRNeedFlagFromNet));
        Assert.False(Stored(GDPR.ItemKey.GDPROver));
        Assert.Equal(["key=GetGDPR&app_ver=" + Application.version + "&app_id=42|42"], m_Queries);
        Assert.Null(Screen());
    }

    /// <summary>
    /// The flag is read without regard to case. Calling Init again plays the next launch: the
    /// stored false ends the flow with true straight away, and the query count stays at one.
    /// </summary>
    [Fact]
    public void A_server_false_is_stored_the_flow_ends_with_true_and_the_next_launch_asks_nothing()
    {
        Serve(LoopbackServer.Status(200, Answer("FALSE")));
        Start();

        m_Bed.SDK.InitGDPR();
        m_Bed.StepUntil(() => m_Bed.GDPROvers.Count > 0);
        m_Bed.SDK.GDPRHelper!.Init();

        Assert.Equal([true, true], m_Bed.GDPROvers.Select(o => o.Over));
        Assert.False(Stored(GDPR.ItemKey.GDPRNeedFlagFromNet));
        Assert.Single(m_Queries);
    }

    /// <summary>
    /// Both calls return true, as a flow is under way either way, but they share one request and
    /// one end.
    /// </summary>
    [Fact]
    public void A_second_start_while_the_request_is_out_sends_nothing_more_and_the_flow_ends_once()
    {
        Serve(LoopbackServer.Status(200, Answer("false")));
        Start();

        Assert.True(m_Bed.SDK.GDPRHelper!.Init());
        Assert.True(m_Bed.SDK.GDPRHelper.Init());
        m_Bed.StepUntil(() => m_Bed.GDPROvers.Count > 0);
        m_Bed.Step(5);

        Assert.Equal([true], m_Bed.GDPROvers.Select(o => o.Over));
        Assert.Single(m_Queries);
    }

    /// <summary>
    /// The need flag is stored when the answer arrives, whereas the flow stays open until the
    /// button is pressed. The end is checked right after the click, without a step between.
    /// </summary>
    [Fact]
    public void A_server_true_opens_the_consent_screen_and_the_flow_ends_when_start_game_is_pressed()
    {
        Serve(LoopbackServer.Status(200, Answer("true")));
        Start();

        m_Bed.SDK.InitGDPR();
        m_Bed.StepUntil(() => Screen() != null);
        m_Bed.Step(2);
        Assert.Empty(m_Bed.GDPROvers);
        Assert.True(Stored(GDPR.ItemKey.GDPRNeedFlagFromNet));

        Screen()!.OnStartGameButtonClicked();

        Assert.Equal([true], m_Bed.GDPROvers.Select(o => o.Over));
        Assert.True(Stored(GDPR.ItemKey.GDPROver));
        Assert.Equal(["gdpr_open", "gdpr_startgame"], m_Bed.TrackedNames());
    }

    [Fact]
    public void A_server_that_answers_too_late_ends_the_flow_with_false_and_the_next_launch_asks_again()
    {
        // The delay has to outlast the helper's request time-out. The Stopping token cuts it
        // short, so shutting the server down does not wait for it.
        Serve(async c => { try { await Task.Delay(TimeSpan.FromSeconds(4), m_Server.Stopping); } catch (OperationCanceledException) { } });
        Start();

        m_Bed.SDK.InitGDPR();
        m_Bed.StepUntil(() => m_Bed.GDPROvers.Count > 0, seconds: 8);
        Serve(LoopbackServer.Status(200, Answer("false")));
        // The late answer left no need flag behind, so this start sends a second query instead of
        // using a stored value.
        m_Bed.SDK.InitGDPR();
        m_Bed.StepUntil(() => m_Bed.GDPROvers.Count > 1);

        Assert.Equal([false, true], m_Bed.GDPROvers.Select(o => o.Over));
        Assert.Equal(2, m_Queries.Count);
    }

    /// <summary>
    /// The flow ends with true just for "stored over". In "no screen" the stored flag asks for
    /// consent but no screen asset is named, and "plain http" names another machine with develop
    /// mode off; these end with false like the rest.
    /// </summary>
    [Theory]
    [InlineData("off")]
    [InlineData("stored over")]
    [InlineData("no screen")]
    [InlineData("short key")]
    [InlineData("plain http")]
    public void Without_a_request_the_flow_ends_at_once_inside_the_call(string setup)
    {
        Serve(LoopbackServer.Status(200, Answer("true")));
        Start(sdk =>
        {
            if (setup == "off") sdk.m_IsOpenGDPR = false;
            if (setup == "no screen") sdk.m_UIGDPRAssetName = "";
        });
        if (setup == "stored over") StoreBool(GDPR.ItemKey.GDPROver, true);
        if (setup == "no screen") StoreBool(GDPR.ItemKey.GDPRNeedFlagFromNet, true);
        if (setup == "short key") SdkConfig.AddTo(Root.Config!, m_Server.Url("gdpr") + "?", aesKey: "short");
        if (setup == "plain http")
        {
            SdkConfig.AddTo(Root.Config!, "http://norva.example/gdpr?");
            Root.Launcher!.DevelopMode = false;
        }

        m_Bed.SDK.InitGDPR();

        bool expected = setup == "stored over";
        // The recorded frame equals the current one, which proves that the end came inside
        // InitGDPR and not in a later step.
        Assert.Equal([(Time.frameCount, expected)], m_Bed.GDPROvers);
        Assert.Equal(expected, Stored(GDPR.ItemKey.GDPROver));
        m_Bed.Step(3);
        Assert.Empty(m_Queries);
        Assert.Empty(m_Server.Requests);
    }

    [Fact]
    public void Without_its_services_the_helper_does_not_start_and_the_sdk_component_ends_the_flow()
    {
        Start();
        // Leaves just the SDK and event components registered. Init then returns false without
        // ending the flow, so InitGDPR has to do it, or whoever waits for the end would wait for
        // good.
        NorvaComponentsGroup.Clear();
        NorvaComponentsGroup.RegisterComponent(m_Bed.SDK);
        NorvaComponentsGroup.RegisterComponent(m_Bed.Bed.Event);

        Assert.False(m_Bed.SDK.GDPRHelper!.Init());
        Assert.Empty(m_Bed.GDPROvers);
        m_Bed.SDK.InitGDPR();
        Assert.Equal([false], m_Bed.GDPROvers.Select(o => o.Over));
    }
}
