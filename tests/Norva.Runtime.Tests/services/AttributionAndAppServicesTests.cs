using Norva.Engine;

namespace Norva.Runtime.Tests.Services;

public sealed class AttributionAndAppServicesTests : IDisposable
{
    private readonly ServicesBed m_Bed = new();

    public void Dispose() => m_Bed.Dispose();

    /// <summary>
    /// Appends to a global calls table that must exist already, as it is not created here. The flat
    /// function sorts the keys, because pairs has no fixed order, and puts nested tables in braces,
    /// so the lines can be compared as text.
    /// </summary>
    private const string Recorder = """
        local function flat(t) local keys = {} for k, v in pairs(t) do keys[#keys + 1] = k .. '=' .. (type(v) == 'table' and '{' .. flat(v) .. '}' or tostring(v)) end table.sort(keys) return table.concat(keys, ',') end
        framework_sdk_af_conversion_datas_callback = function(t) calls[#calls + 1] = 'conversion:' .. flat(t) end
        framework_sdk_af_deeplink_datas_callback = function(t) calls[#calls + 1] = 'deeplink:' .. flat(t) end
        framework_sdk_firebase_message_clicked_result_callback = function(t) calls[#calls + 1] = 'push:' .. flat(t) end
        """;

    private string[] Reports(string prefix) => m_Bed.Calls().Where(c => c.StartsWith(prefix, StringComparison.Ordinal)).ToArray();

    /// <summary>
    /// With no callback bound, the data is kept behind two flags and handed over at the next
    /// binding. The replay gives the conversion first and the deep link second, while bound
    /// callbacks hear the deep link first. Both sides hear the same table, which is marked as a
    /// first launch.
    /// </summary>
    [Fact]
    public void Conversion_data_that_arrives_on_an_sdk_thread_before_the_scripts_bind_is_replayed_once_deep_link_first()
    {
        m_Bed.Start(scripts: Recorder);
        AFHelper af = m_Bed.SDK.AFHelper!;
        af.Init("player-1");
        var sdk = (AFSdkStandIn)af.Sdk;
        // As if the scripts had not bound their callbacks yet.
        m_Bed.Bed.Lua.Env!.DoString("saved_c, saved_d = framework_sdk_af_conversion_datas_callback, framework_sdk_af_deeplink_datas_callback framework_sdk_af_conversion_datas_callback, framework_sdk_af_deeplink_datas_callback = nil, nil");
        // Setting the Lua globals to nil is not enough; binding again makes the program side see
        // that they are gone.
        m_Bed.Bed.Lua.InitLuaBindings();

        // Wait ends when the delivery has returned on the worker, yet nothing may have happened
        // before Step, not even the setting of the two flags that are checked after it.
        SDKComponentTests.OnWorker(() => sdk.DeliverConversionData("{\"is_first_launch\":true,\"media_source\":\"ads\",\"cost\":1.5,\"gone\":null}").Wait());
        Assert.Empty(Reports("conversion"));
        m_Bed.Step();
        Assert.True(af.IsConversionDatasNeedCallbackToLuaOnLuaBinding && af.IsDeepLinkDatasNeedCallbackToLuaOnLuaBinding);

        m_Bed.Bed.Lua.Env.DoString("framework_sdk_af_conversion_datas_callback, framework_sdk_af_deeplink_datas_callback = saved_c, saved_d");
        m_Bed.Bed.Lua.InitLuaBindings();
        // The second binding must not replay again, which shows that the first one cleared the
        // flags.
        m_Bed.Bed.Lua.InitLuaBindings();

        // The JSON null is dropped and the JSON true arrives as the text "True"; the text "true"
        // in the later delivery keeps its small letter.
        const string flat = "cost=1.5,is_first_launch=True,media_source=ads";
        Assert.Equal(["conversion:" + flat, "deeplink:" + flat], m_Bed.Calls().Where(c => c.StartsWith("conversion", StringComparison.Ordinal) || c.StartsWith("deeplink", StringComparison.Ordinal)));
        Assert.False(af.IsConversionDatasNeedCallbackToLuaOnLuaBinding || af.IsDeepLinkDatasNeedCallbackToLuaOnLuaBinding);

        // Bound callbacks hear at once, deep link first.
        SDKComponentTests.OnWorker(() => sdk.DeliverConversionData("{\"is_first_launch\":\"true\",\"campaign\":\"c\"}").Wait());
        m_Bed.Step();
        Assert.Equal(["deeplink:campaign=c,is_first_launch=true", "conversion:campaign=c,is_first_launch=true"], m_Bed.Calls()[^2..]);
    }

    /// <summary>
    /// A second Init with another player changes nothing, so "first" stays the only customer ID.
    /// Track turns 1.5 into "1.5" and true into "True", and leaves out the null value and the empty
    /// key.
    /// </summary>
    [Fact]
    public void Attribution_starts_once_sends_text_values_and_keeps_data_texts_out_of_the_log_unless_its_log_is_on()
    {
        m_Bed.Start(scripts: Recorder);
        AFHelper af = m_Bed.SDK.AFHelper!;
        var sdk = (AFSdkStandIn)af.Sdk;

        af.Init("first");
        af.Init("second");
        af.Track("purchase", new Dictionary<string, object?> { ["value"] = 1.5, ["ok"] = true, ["none"] = null, [""] = 3 });
        af.onConversionDataSuccess("{\"media_source\":\"secret-campaign\"}");
        af.onConversionDataFail("boom");

        Assert.Equal(["first"], sdk.Calls.Of("SetCustomerUserId").Select(c => c.Args[0]));
        Assert.Equal(new Dictionary<string, string> { ["value"] = "1.5", ["ok"] = "True" }, sdk.Calls.Of("SendEvent").Single().Args[1]);
        Assert.DoesNotContain(m_Bed.Bed.Logged(LogType.Log), l => l.Contains("secret-campaign", StringComparison.Ordinal));

        // From here on the helper may write data texts to the log; before this call the campaign
        // name must not appear there.
        sdk.SetIsDebug(true);
        af.onAppOpenAttribution("{\"deep\":\"link\"}");
        Assert.Contains(m_Bed.Bed.Logged(LogType.Log), l => l.StartsWith("AF => onAppOpenAttribution => ", StringComparison.Ordinal));
    }

    /// <summary>
    /// Returns while the start may still be running. A test that needs the service has to step
    /// until InitSuccess or the token appears.
    /// </summary>
    private FirebaseHelper StartFirebase(bool available = true, bool crashTest = false)
    {
        m_Bed.Start(scripts: Recorder, configure: sdk => sdk.m_TestFirebaseCrashlytics = crashTest);
        FirebaseHelper firebase = m_Bed.SDK.FirebaseHelper!;
        ((FirebaseSdkStandIn)firebase.Sdk).DependenciesAvailable = available;
        m_Bed.SDK.InitFirebase();
        return firebase;
    }

    /// <summary>
    /// A null error leaves its key out while an empty one stays as "Error=", and null data becomes
    /// an empty table. The later token replaces the start-up one, and it is the single token passed
    /// on to attribution.
    /// </summary>
    [Fact]
    public void A_push_message_from_an_sdk_thread_reaches_lua_on_the_main_thread_and_the_token_goes_to_attribution()
    {
        FirebaseHelper firebase = StartFirebase();
        var sdk = (FirebaseSdkStandIn)firebase.Sdk;
        m_Bed.StepUntil(() => firebase.TokenReceived.Length > 0);
        // Init after a finished start must not check the dependencies a second time.
        firebase.Init();
        Assert.Single(sdk.Log.Of("CheckAndFixDependenciesAsync"));

        SDKComponentTests.OnWorker(() => sdk.DeliverMessage(new FirebaseMessage("m-1", "sender", null, true, null)).Wait());
        SDKComponentTests.OnWorker(() => sdk.DeliverMessage(new FirebaseMessage("m-2", "sender", "", false, new Dictionary<string, string> { ["level"] = "3" })).Wait());
        SDKComponentTests.OnWorker(() => sdk.DeliverToken("token-2").Wait());
        Assert.Empty(Reports("push"));
        m_Bed.Step();

        Assert.Equal(["push:Data={},From=sender,MessageId=m-1,NotificationOpened=true", "push:Data={level=3},Error=,From=sender,MessageId=m-2,NotificationOpened=false"], Reports("push"));
        Assert.Equal("token-2", firebase.TokenReceived);
        Assert.Equal("token-2", ((AFSdkStandIn)m_Bed.SDK.AFHelper!.Sdk).Calls.Of("UpdateServerUninstallToken").Single().Args[0]);
        // The word itself is searched without regard to case, so even a log line that just
        // mentions a token fails the test.
        Assert.DoesNotContain(m_Bed.Bed.Logged(LogType.Log), l => l.Contains("token", StringComparison.OrdinalIgnoreCase));
    }

    [Theory]
    [InlineData(true, 1)]
    [InlineData(false, 0)]
    public void The_crash_report_test_raises_one_exception_after_a_start_and_none_without(bool available, int exceptions)
    {
        FirebaseHelper firebase = StartFirebase(available, crashTest: true);
        // A bounded loop instead of StepUntil, because InitSuccess stays false when the
        // dependencies are missing. The steps after it give the test exception time to be raised,
        // or to show that it is not.
        for (int i = 0; i < 30 && !firebase.InitSuccess; i++) { Thread.Sleep(5); m_Bed.Step(); }
        m_Bed.Step(5);

        Assert.Equal(available, firebase.InitSuccess);
        Assert.Equal(exceptions, m_Bed.Bed.Logged(LogType.Exception).Length);
    }

    /// <summary>
    /// The early event is dropped and not queued, so one LogEvent remains. In it 3 becomes 3.0 and
    /// the text "7.5" becomes the number 7.5, while "abc" stays text and true becomes "True". The
    /// empty key and the null value are left out.
    /// </summary>
    [Fact]
    public void App_services_events_carry_numbers_as_numbers_and_everything_else_as_text_and_nothing_before_the_start()
    {
        FirebaseHelper firebase = StartFirebase();
        var sdk = (FirebaseSdkStandIn)firebase.Sdk;
        firebase.Track("early", null);
        m_Bed.StepUntil(() => firebase.InitSuccess);

        firebase.Track("level", new Dictionary<string, object?> { ["a"] = 3, ["b"] = "7.5", ["c"] = "abc", ["d"] = true, [""] = 1, ["e"] = null });
        firebase.SetAccountID("player-1");

        SDKCall call = sdk.Log.Of("LogEvent").Single();
        Assert.Equal("level", call.Args[0]);
        Assert.Equal([new("a", 3.0), new("b", 7.5), new("c", "abc"), new KeyValuePair<string, object>("d", "True")], (KeyValuePair<string, object>[])call.Args[1]!);
        Assert.Single(sdk.Log.Of("SetUserId"));
        Assert.Empty(sdk.Log.Of("SetCrashlyticsUserId"));
    }
}
