/*
 * Checks how LuaComponent turns the scripts' global functions into typed C# delegates and what
 * travels through them. Most tests build a LuaFixture, start a script text with StartScripts, call
 * InitLuaBindings, fire a delegate or framework event, and read back what the script stubs
 * recorded through f.Calls(). The scripts must be started before binding, because binding looks
 * the globals up at that moment. s_Rows and s_Globals are parallel lists in binding order, so one
 * index picks a delegate and the global it must call. The last tests skip the binding and exercise
 * GetGlobalValue and LuaCalls.MakeDelegate directly.
 */
using Norva.Engine;

namespace Norva.Runtime.Tests.LuaHost;

/// <summary>
/// xUnit does not run tests of one collection in parallel. LuaComponentTests is in the same
/// collection, so the log entries and the static state of LuaComponent are not used by both classes
/// at once.
/// </summary>
[Collection("EngineLog")]
public sealed class LuaBindingsTests : IDisposable
{
    /// <summary>
    /// Assigned by the test body itself, since tests need different fixture options. xUnit makes a
    /// new instance for each test, so Dispose has one fixture to close, or none if the constructor
    /// threw.
    /// </summary>
    private LuaFixture? m_Fixture;

    public void Dispose() => m_Fixture?.Dispose();

    /// <summary>
    /// Getters rather than delegates, because the delegates belong to one fixture's LuaComponent
    /// and exist only after binding. The order is the binding order: row numbers in the tests start
    /// at 1, so row 12, the IAP dot callback, is index 11 here. A new callback needs an entry at
    /// the same place in s_Globals.
    /// </summary>
    private static readonly Func<LuaComponent, Delegate?>[] s_Rows =
    [
        c => c.LuaCreateLuaClassFromCSEventDelegate, c => c.LuaRelateLocalizationTableDataFromCSEventDelegate,
        c => c.LuaCreateProcedureLuaClassFromCSEventDelegate, c => c.LuaApplicationPauseFromCSEventDelegate,
        c => c.LuaApplicationQuitFromCSEventDelegate, c => c.LuaKeysUpFromCSEventDelegate, c => c.LuaTGAInitFromCSEventDelegate,
        c => c.LuaAFConversionDatasFromCSEventDelegate, c => c.LuaAFDeepLinkDatasFromCSEventDelegate, c => c.LuaFBStatusFromCSEventDelegate,
        c => c.LuaIAPInitSuccessFromCSEventDelegate, c => c.LuaIAPDotFromCSEventDelegate, c => c.LuaIAPPaySuccessFromCSEventDelegate,
        c => c.LuaIAPPayFailedFromCSEventDelegate, c => c.LuaIAPThirdPayTypesFromCSEventDelegate,
        c => c.LuaIAPTransactionsRestoredFromCSEventDelegate, c => c.LuaIAPSubscriptionExpireFromCSEventDelegate,
        c => c.LuaAdInitOverFromCSEventDelegate, c => c.LuaInterAdLoadedResultFromCSEventDelegate, c => c.LuaInterAdShownFromCSEventDelegate,
        c => c.LuaInterAdHiddenFromCSEventDelegate, c => c.LuaRVAdLoadedResultFromCSEventDelegate, c => c.LuaRVAdPlayedResultFromCSEventDelegate,
        c => c.LuaRVAdClosedFromCSEventDelegate, c => c.LuaBannerAdLoadedResultFromCSEventDelegate, c => c.LuaBannerAdExpandedFromCSEventDelegate,
        c => c.LuaBannerAdCollapsedFromCSEventDelegate, c => c.LuaAdRequestTrackedFromCSEventDelegate, c => c.LuaAdShowTrackedFromCSEventDelegate,
        c => c.LuaAdClickedFromCSEventDelegate, c => c.LuaAdRevenuePaidFromCSEventDelegate, c => c.LuaSignInWithAppleCSEventDelegate,
        c => c.LuaSignInWithAppleStateCSEventDelegate, c => c.LuaSignInWithGoogleCSEventDelegate, c => c.LuaSignOutWithGoogleCSEventDelegate,
        c => c.LuaSignInGoogleAccountCSEventDelegate, c => c.LuaFirebaseMessageClickCSEventDelegate, c => c.LuaLocalizingCSEventDelegate,
        c => c.LuaWebSocketOpenCSEventDelegate, c => c.LuaWebSocketMessageReceivedCSEventDelegate,
        c => c.LuaWebSocketBinaryReceivedCSEventDelegate, c => c.LuaWebSocketClosedCSEventDelegate, c => c.LuaWebSocketErrorCSEventDelegate,
        c => c.LuaReceiveEventCSEventDelegate, c => c.LuaGetResDefInfoEventDelegate,
    ];

    [Fact]
    public void A_missing_global_warns_once_by_name_and_leaves_only_its_own_row_unbound()
    {
        LuaFixture f = m_Fixture = new LuaFixture();
        // Raised by hand before binding, as if the ad start had finished while no script could be
        // told. Binding has to find the flag and replay the result.
        f.SDK!.m_MAXHelper!.IsInitOverNeedCallbackToLuaOnLuaBinding = true;
        // The named global is left out of the stub script, so its lookup during binding finds
        // nothing.
        f.StartScripts(LuaFixture.AllCallbacks("framework_sdk_iap_dot_callback"));

        f.Lua.InitLuaBindings();

        // The expected value is itself the condition: for row 12 it is false, so the delegate must
        // be null, and for the other 44 rows it is true.
        for (int row = 1; row <= 45; row++)
            Assert.Equal(row != 12, s_Rows[row - 1](f.Lua) != null);
        // Filtered by type first, so that other log entries do not disturb the count of one.
        var warnings = f.Log.Entries.Where(e => e.Type == LogType.Warning).ToList();
        Assert.Single(warnings);
        Assert.Contains("framework_sdk_iap_dot_callback", warnings[0].Condition);
        // Row 18 is still bound, so its pending ad-start result is replayed.
        Assert.Equal(["framework_sdk_ad_init_over_callback:"], f.Calls());
        // Delivery must also consume the pending flag, otherwise the same result would still count
        // as undelivered.
        Assert.False(f.SDK.m_MAXHelper.IsInitOverNeedCallbackToLuaOnLuaBinding);
    }

    [Fact]
    public void Binding_names_each_row_in_order_and_the_callbacks_pass_their_arguments()
    {
        LuaFixture f = m_Fixture = new LuaFixture();
        f.StartScripts(LuaFixture.AllCallbacks());
        f.Lua.InitLuaBindings();

        f.Lua.LuaApplicationPauseFromCSEventDelegate!(true);
        f.Lua.LuaAdClickedFromCSEventDelegate!(AdType.RV, "unit", f.Lua.NewTable(), f.Lua.NewTable());
        f.Lua.LuaWebSocketClosedCSEventDelegate!("ws", 1000, "bye");

        // Each stub records its global's name, a colon and its arguments joined by commas, one
        // entry per call in call order.
        string[] calls = f.Calls();
        Assert.Equal("framework_application_pause_callback:true", calls[0]);
        // The enum value RV arrives as the number 2. Only the start is compared, because Lua
        // prints a table as "table:" followed by an address that changes from run to run.
        Assert.StartsWith("framework_sdk_ad_clicked_callback:2,unit,table", calls[1]);
        Assert.Equal("framework_websocket_closed_callback:ws,1000,bye", calls[2]);
        // Counting distinct names catches a row that was copied without changing its global, which
        // a plain count of 45 would miss.
        Assert.Equal(45, LuaComponent.CallbackGlobalNames.Distinct().Count());
    }

    // The Lua globals in binding order, as the scripts' side names them (not read from the code under test).
    private static readonly string[] s_Globals =
    [
        "__CREATE_LUA_CLASS_FROM_CS", "__RELATE_LOCALIZATION_TABLE_DATA", "__CREATE_PROCEDURE_LUA_CLASS_FROM_CS",
        "framework_application_pause_callback", "framework_application_quit_callback", "framework_keyboards_up_callback",
        "framework_sdk_tga_init_callback", "framework_sdk_af_conversion_datas_callback", "framework_sdk_af_deeplink_datas_callback",
        "framework_sdk_fb_status_callback", "framework_sdk_iap_init_success_callback", "framework_sdk_iap_dot_callback",
        "framework_sdk_iap_pay_success_callback", "framework_sdk_iap_pay_failed_callback", "framework_sdk_iap_third_paytypes_callback",
        "framework_sdk_iap_transaction_restored_callback", "framework_sdk_iap_subscription_expire_callback", "framework_sdk_ad_init_over_callback",
        "framework_sdk_ad_inter_loaded_result_callback", "framework_sdk_ad_inter_shown_callback", "framework_sdk_ad_inter_hidden_callback",
        "framework_sdk_ad_rv_loaded_result_callback", "framework_sdk_ad_rv_played_result_callback", "framework_sdk_ad_rv_closed_callback",
        "framework_sdk_ad_banner_loaded_result_callback", "framework_sdk_ad_banner_expanded_callback", "framework_sdk_ad_banner_collapsed_callback",
        "framework_sdk_ad_request_callback", "framework_sdk_ad_show_callback", "framework_sdk_ad_clicked_callback",
        "framework_sdk_ad_revenue_paid_callback", "framework_sign_in_with_apple_callback", "framework_sign_in_with_apple_state_callback",
        "framework_sign_in_with_Google_callback", "framework_sign_out_with_Google_callback", "framework_Account_with_Google_callback",
        "framework_sdk_firebase_message_clicked_result_callback", "framework_ui_localizing_callback", "framework_websocket_open_callback",
        "framework_websocket_message_received_callback", "framework_websocket_binary_received_callback", "framework_websocket_closed_callback",
        "framework_websocket_error_callback", "framework_receive_cs_event_callback", "framework_get_res_def_info_callback",
    ];

    /// <summary>A plain value of each argument kind a callback takes.</summary>
    private static object? Sample(Type type, LuaComponent lua)
    {
        // The cases are tried from the specific to the general. Types not listed fall through to
        // the last line, where a value type gives its zero value (0, false, an enum's zero) and
        // other reference types give null.
        if (type == typeof(string)) return "x";
        if (type == typeof(NLua.LuaTable)) return lua.NewTable();
        if (type == typeof(byte[])) return new byte[] { 1, 2 };
        if (type == typeof(EventParams)) return new EventParams { Cmd = EventCmd.HotfixSkip };
        return type.IsValueType ? Activator.CreateInstance(type) : null;
    }

    [Fact]
    public void Every_row_is_bound_to_its_global_and_calling_it_calls_that_global()
    {
        LuaFixture f = m_Fixture = new LuaFixture();
        f.StartScripts(LuaFixture.AllCallbacks());
        f.Lua.InitLuaBindings();
        // Comparing the whole list first makes a moved or renamed row fail here, before the loop
        // below pairs delegates with names by index.
        Assert.Equal(s_Globals, LuaComponent.CallbackGlobalNames);
        // Counts are taken relative to this number, so anything recorded during binding does not
        // shift the expectations in the loop.
        int before = f.Calls().Length;

        for (int row = 0; row < s_Globals.Length; row++)
        {
            Delegate callback = s_Rows[row](f.Lua) ?? throw new Xunit.Sdk.XunitException($"row {row + 1} ({s_Globals[row]}) is not bound");
            // The rows have different delegate types, so the arguments are built from the
            // parameters of each type's Invoke method instead of being written out 45 times.
            System.Reflection.MethodInfo invoke = callback.GetType().GetMethod("Invoke")!;
            invoke.Invoke(callback, invoke.GetParameters().Select(p => Sample(p.ParameterType, f.Lua)).ToArray());
            string[] calls = f.Calls();
            // After index 0 there must be before + 1 entries, after index 1 before + 2, and so on.
            // Without this check a row that calls nothing would leave the previous row's entry
            // last, and the name comparison would report a misleading mismatch.
            Assert.True(calls.Length == before + row + 1, $"row {row + 1} ({s_Globals[row]}) called no script");
            // The colon closes the name, so a global whose name merely begins with the expected
            // one does not pass.
            Assert.StartsWith(s_Globals[row] + ":", calls[^1], StringComparison.Ordinal);
        }
    }

    [Fact]
    public void The_launchers_pause_and_quit_notices_reach_the_scripts_through_the_bound_hooks()
    {
        LuaFixture f = m_Fixture = new LuaFixture();
        f.StartScripts(LuaFixture.AllCallbacks());
        f.Lua.InitLuaBindings();

        f.Launcher.ApplicationPause(true);
        f.Launcher.ApplicationPause(false);
        f.Launcher.ApplicationQuit();
        // The second quit notice is deliberate: the expected list holds a single quit entry, so
        // the repeat must not reach the scripts, while both pause changes must.
        f.Launcher.ApplicationQuit();

        Assert.Equal(["framework_application_pause_callback:true", "framework_application_pause_callback:false", "framework_application_quit_callback:"],
            f.Calls().Where(c => c.StartsWith("framework_application_", StringComparison.Ordinal)));
    }

    [Fact]
    public void Enum_arguments_reach_the_scripts_as_integers()
    {
        LuaFixture f = m_Fixture = new LuaFixture();
        // The appended text assigns three of the globals again, replacing the stubs. It has to be
        // part of the started script, since binding takes whatever function the global holds at
        // that time.
        f.StartScripts(LuaFixture.AllCallbacks() + """
            framework_keyboards_up_callback = function(k) escape = k == 27 keyType = math.type(k) end
            framework_sdk_ad_request_callback = function(t) ad = t end
            framework_sdk_iap_pay_failed_callback = function(id, isLocal, reason) reasonType = math.type(reason) end
            """);
        f.Lua.InitLuaBindings();

        // The script compares the key with 27, the number of KeyCode.Escape. A host object instead
        // of a number would make that comparison false.
        f.Lua.LuaKeysUpFromCSEventDelegate!(KeyCode.Escape);
        f.Lua.LuaAdRequestTrackedFromCSEventDelegate!(AdType.RV);
        // The default reason is the zero value of its parameter type. Its value is not looked at,
        // only the kind in which it arrives.
        f.Lua.LuaIAPPayFailedFromCSEventDelegate!(1, false, default, true, f.Lua.NewTable(), "", "");

        Assert.Equal(true, f.Lua.Env!["escape"]);
        // Lua's math.type gives "integer" for 27 but "float" for 27.0, so this also rules out an
        // enum converted through a floating-point number.
        Assert.Equal("integer", f.Lua.Env["keyType"]);
        // Converted before comparing, so the check holds whichever .NET number type the bridge
        // hands back for the Lua number.
        Assert.Equal(2.0, Convert.ToDouble(f.Lua.Env["ad"]));
        Assert.Equal("integer", f.Lua.Env["reasonType"]);
    }

    [Fact]
    public void Attribution_data_that_came_early_is_delivered_once_during_binding()
    {
        LuaFixture f = m_Fixture = new LuaFixture();
        AFHelper af = f.SDK!.m_AFHelper!;
        // Four entries go in and two are expected in the script: the one with the empty key and
        // the one with the null value are left out, while the double 1.5 stays a number.
        af.SetConversionDatas(new() { ["media_source"] = "ads", [""] = "dropped", ["none"] = null, ["cost"] = 1.5 });
        // Lua's pairs has no fixed order, so the script sorts the joined "key=value" texts before
        // recording them. That makes "cost=1.5" come before "media_source=ads" on each run.
        f.StartScripts(LuaFixture.AllCallbacks() + """
            framework_sdk_af_conversion_datas_callback = function(t)
              local keys = {} for k, v in pairs(t) do keys[#keys + 1] = k .. '=' .. v end table.sort(keys)
              calls[#calls + 1] = 'af:' .. table.concat(keys, ',')
            end
            """);

        // Called before InitLuaBindings, when there is no delegate to call yet. The helper must
        // therefore raise its flag and keep the data, which the empty call list confirms.
        af.DoOnGetConversionDatas();
        Assert.True(af.IsConversionDatasNeedCallbackToLuaOnLuaBinding);
        Assert.Empty(f.Calls());

        f.Lua.InitLuaBindings();

        Assert.Equal(["af:cost=1.5,media_source=ads"], f.Calls());
        // A cleared flag together with the single recorded call shows that binding both delivered
        // the data and marked it as delivered.
        Assert.False(af.IsConversionDatasNeedCallbackToLuaOnLuaBinding);
    }

    [Fact]
    public void Without_the_sdk_component_nothing_is_bound()
    {
        LuaFixture f = m_Fixture = new LuaFixture(withSdk: false);
        // The script still defines the full set of globals, so a null delegate can only come from
        // the absent SDK component, not from a failed lookup. Even rows unrelated to the SDK, such
        // as pause and quit, stay null.
        f.StartScripts(LuaFixture.AllCallbacks());
        f.Lua.InitLuaBindings();
        Assert.All(s_Rows, row => Assert.Null(row(f.Lua)));
    }

    [Fact]
    public void Events_reach_the_script_callback_and_a_script_error_is_logged_with_its_lua_stack()
    {
        LuaFixture f = m_Fixture = new LuaFixture();
        f.StartScripts(LuaFixture.AllCallbacks() + """
            framework_receive_cs_event_callback = function(e)
              if e == 'bad' then error('event handler broke') end
              calls[#calls + 1] = 'event:' .. tostring(e)
            end
            """);
        f.Lua.InitLuaBindings();

        f.Lua.CallLuaReceiveEvent("FlowPermit");
        // The script error must stop at the host side: the call returns normally, and the next
        // event still reaches the same callback.
        f.Lua.CallLuaReceiveEvent("bad");
        f.Lua.CallLuaReceiveEvent("HotfixSkip");

        Assert.Equal(["event:FlowPermit", "event:HotfixSkip"], f.Calls());
        // Assert.Single returns the one matching entry, so a second logged exception would fail
        // here too.
        var error = Assert.Single(f.Log.Entries, e => e.Type == LogType.Exception);
        Assert.Contains("event handler broke", error.Condition);
        // The entry script's chunk name appears in the logged text, which shows the entry carries
        // the script position and not just the message.
        Assert.Contains("Initializer.lua", error.Condition);
    }

    [Fact]
    public void A_queued_framework_event_reaches_the_script_callback_on_the_next_frame()
    {
        LuaFixture f = m_Fixture = new LuaFixture();
        var events = f.Services.AddComponent<EventComponent>();
        f.StartScripts(LuaFixture.AllCallbacks() + """
            framework_receive_cs_event_callback = function(e)
              calls[#calls + 1] = 'event:' .. tostring(e.Cmd)
            end
            """);
        f.Lua.InitLuaBindings();

        // Fire queues the event, so nothing may be recorded until World.Step runs a frame. The
        // callback then receives the event object and reads its Cmd, unlike the plain strings
        // passed to CallLuaReceiveEvent.
        events.Fire(this, EventCmd.HotfixSkip);
        Assert.Empty(f.Calls());
        f.World.Step();

        Assert.StartsWith("event:HotfixSkip", Assert.Single(f.Calls()));
    }

    [Fact]
    public void Global_values_convert_to_the_asked_type_and_nil_gives_the_empty_value()
    {
        LuaFixture f = m_Fixture = new LuaFixture();
        f.StartScripts("n = 3 s = 'x' fn = function(a) return a .. '!' end");
        Assert.Equal(3, f.Lua.GetGlobalValue<int>("n"));
        Assert.Equal("x", f.Lua.GetGlobalValue<string>("s"));
        Assert.Equal("k!", f.Lua.GetGlobalValue<LuaLocalizingCSEventDelegate>("fn")!("k"));
        Assert.Null(f.Lua.GetGlobalValue<LuaLocalizingCSEventDelegate>("missing"));
        // A value of the wrong kind, here the number 3 asked for as a delegate, gives null just as
        // a missing global does. Callers cannot tell the two apart by the result.
        Assert.Null(f.Lua.GetGlobalValue<LuaLocalizingCSEventDelegate>("n"));
    }

    /// <summary>
    /// Declared here because a ref parameter cannot be written as a type argument of Func.
    /// </summary>
    public delegate long Counted(ref long seen);

    /// <summary>
    /// Each row holds a Lua function body, a lambda that makes and calls a delegate of its own
    /// type, and the expected result. The first row's delegate returns nothing, so the lambda
    /// returns "done" to show the call came back. In the second, Escape is 27 and 27 + 1 comes back
    /// as the text "28". In the third, a, 2, true, 0.5, 7, x and y join to "a2true0.57xy".
    /// </summary>
    public static TheoryData<string, Func<NLua.LuaFunction, object?>, object?> CallbackShapes => new()
    {
        { "return nil", f => { ((LuaApplicationQuitFromCSEventDelegate)LuaCalls.MakeDelegate(typeof(LuaApplicationQuitFromCSEventDelegate), f))(); return "done"; }, "done" },
        // An enum reaches the script as its number; a number returned where text is asked for becomes text.
        { "local key = ... return key + 1", f => ((Func<KeyCode, string>)LuaCalls.MakeDelegate(typeof(Func<KeyCode, string>), f))(KeyCode.Escape), "28" },
        { "local a, b, c, d, e, g, h = ... return a .. b .. tostring(c) .. d .. e .. g .. h",
            f => ((Func<string, int, bool, double, long, string, string, string>)LuaCalls.MakeDelegate(
                typeof(Func<string, int, bool, double, long, string, string, string>), f))("a", 2, true, 0.5, 7L, "x", "y"), "a2true0.57xy" },
        // Nothing returned where a value is asked for is the type's empty value.
        { "return nil", f => ((Func<int>)LuaCalls.MakeDelegate(typeof(Func<int>), f))(), 0 },
        { "return nil", f => ((Func<int?>)LuaCalls.MakeDelegate(typeof(Func<int?>), f))(), null },
        // A by-reference argument cannot be a generic one: the compiled form still serves it.
        { "local n = ... return n * 2", f => { long seen = 21; return ((Counted)LuaCalls.MakeDelegate(typeof(Counted), f))(ref seen); }, 42L },
    };

    [Theory]
    [MemberData(nameof(CallbackShapes))]
    public void A_lua_function_made_a_callback_gets_its_arguments_and_gives_its_result_as_the_callback_type(string body, Func<NLua.LuaFunction, object?> call, object? expected)
    {
        LuaFixture f = m_Fixture = new LuaFixture();
        // The body is wrapped in a vararg function, so a row reads its arguments from "..." and
        // may use any number of them.
        f.StartScripts("fn = function(...) " + body + " end");
        Assert.Equal(expected, call((NLua.LuaFunction)f.Lua.Env!["fn"]));
    }

    [Fact]
    public void A_callback_returning_the_wrong_kind_raises_a_script_error_naming_both()
    {
        LuaFixture f = m_Fixture = new LuaFixture();
        f.StartScripts("fn = function() return {} end");
        // One Lua function returning a table serves two delegate types. This one accepts the table
        // as its result, which proves the function itself works before the int version is tried.
        var make = (LuaGetResDefInfoEventDelegate)LuaCalls.MakeDelegate(typeof(LuaGetResDefInfoEventDelegate), (NLua.LuaFunction)f.Lua.Env!["fn"]);
        Assert.NotNull(make("x"));
        var number = (Func<int>)LuaCalls.MakeDelegate(typeof(Func<int>), (NLua.LuaFunction)f.Lua.Env!["fn"]);
        // Making the Func<int> above succeeds; the mismatch shows up when the returned value is
        // converted, so the error comes at the call. The message uses the .NET name Int32.
        var e = Assert.Throws<NLua.Exceptions.LuaScriptException>(() => number());
        Assert.Contains("where a Int32 is expected", e.Message);
    }
}
