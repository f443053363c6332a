/*
 * Connects 45 global functions of the Lua scripts to typed C# delegates that framework code reads
 * as properties. InitLuaBindings walks the callback table, stores the function found for each row
 * and drops that row's old delegate; a property then asks Bound for its row, which makes the
 * delegate on first use and keeps it. The table, the two arrays and the numbers in the properties
 * share one zero-based index and must stay in step. Env must be set before binding. Waiting SDK
 * results are replayed inside the loop, and the pause, quit and event hooks are installed after
 * it.
 */
using Norva.Engine;

namespace Norva.Runtime;

public sealed partial class LuaComponent
{
    /// <summary>
    /// The number passed to Bound is the zero-based row in s_CallbackRows, here the one for
    /// __CREATE_LUA_CLASS_FROM_CS. If a property and its row name different delegate types, the
    /// cast throws InvalidCastException on the first read that finds a function. An unbound row
    /// gives null, so callers need a null check or ?.Invoke.
    /// </summary>
    public LuaCreateLuaClassFromCSEventDelegate? LuaCreateLuaClassFromCSEventDelegate => (LuaCreateLuaClassFromCSEventDelegate?)Bound(0);
    public LuaRelateLocalizationTableDataFromCSEventDelegate? LuaRelateLocalizationTableDataFromCSEventDelegate => (LuaRelateLocalizationTableDataFromCSEventDelegate?)Bound(1);
    public LuaCreateProcedureLuaClassFromCSEventDelegate? LuaCreateProcedureLuaClassFromCSEventDelegate => (LuaCreateProcedureLuaClassFromCSEventDelegate?)Bound(2);
    /// <summary>
    /// The ApplicationPause hook reads this property at the moment of the call, so it follows a
    /// later rebind. Code that stores the delegate itself goes on calling the function from the
    /// earlier bind.
    /// </summary>
    public LuaApplicationPauseFromCSEventDelegate? LuaApplicationPauseFromCSEventDelegate => (LuaApplicationPauseFromCSEventDelegate?)Bound(3);
    public LuaApplicationQuitFromCSEventDelegate? LuaApplicationQuitFromCSEventDelegate => (LuaApplicationQuitFromCSEventDelegate?)Bound(4);
    public LuaKeysUpFromCSEventDelegate? LuaKeysUpFromCSEventDelegate => (LuaKeysUpFromCSEventDelegate?)Bound(5);
    public LuaTGAInitFromCSEventDelegate? LuaTGAInitFromCSEventDelegate => (LuaTGAInitFromCSEventDelegate?)Bound(6);
    /// <summary>
    /// Index 7 here is row 8 in Replay, which counts from one.
    /// </summary>
    public LuaAFConversionDatasFromCSEventDelegate? LuaAFConversionDatasFromCSEventDelegate => (LuaAFConversionDatasFromCSEventDelegate?)Bound(7);
    public LuaAFDeepLinkDatasFromCSEventDelegate? LuaAFDeepLinkDatasFromCSEventDelegate => (LuaAFDeepLinkDatasFromCSEventDelegate?)Bound(8);
    public LuaFBStatusFromCSEventDelegate? LuaFBStatusFromCSEventDelegate => (LuaFBStatusFromCSEventDelegate?)Bound(9);
    public LuaIAPInitSuccessFromCSEventDelegate? LuaIAPInitSuccessFromCSEventDelegate => (LuaIAPInitSuccessFromCSEventDelegate?)Bound(10);
    public LuaIAPDotFromCSEventDelegate? LuaIAPDotFromCSEventDelegate => (LuaIAPDotFromCSEventDelegate?)Bound(11);
    public LuaIAPPaySuccessFromCSEventDelegate? LuaIAPPaySuccessFromCSEventDelegate => (LuaIAPPaySuccessFromCSEventDelegate?)Bound(12);
    public LuaIAPPayFailedFromCSEventDelegate? LuaIAPPayFailedFromCSEventDelegate => (LuaIAPPayFailedFromCSEventDelegate?)Bound(13);
    public LuaIAPThirdPayTypesFromCSEventDelegate? LuaIAPThirdPayTypesFromCSEventDelegate => (LuaIAPThirdPayTypesFromCSEventDelegate?)Bound(14);
    public LuaIAPTransactionsRestoredFromCSEventDelegate? LuaIAPTransactionsRestoredFromCSEventDelegate => (LuaIAPTransactionsRestoredFromCSEventDelegate?)Bound(15);
    public LuaIAPSubscriptionExpireFromCSEventDelegate? LuaIAPSubscriptionExpireFromCSEventDelegate => (LuaIAPSubscriptionExpireFromCSEventDelegate?)Bound(16);
    /// <summary>
    /// Index 17, row 18 in Replay. This is the one callback Replay invokes itself; its other cases
    /// go through a helper's method.
    /// </summary>
    public LuaAdInitOverFromCSEventDelegate? LuaAdInitOverFromCSEventDelegate => (LuaAdInitOverFromCSEventDelegate?)Bound(17);
    public LuaInterAdLoadedResultFromCSEventDelegate? LuaInterAdLoadedResultFromCSEventDelegate => (LuaInterAdLoadedResultFromCSEventDelegate?)Bound(18);
    public LuaInterAdShownFromCSEventDelegate? LuaInterAdShownFromCSEventDelegate => (LuaInterAdShownFromCSEventDelegate?)Bound(19);
    public LuaInterAdHiddenFromCSEventDelegate? LuaInterAdHiddenFromCSEventDelegate => (LuaInterAdHiddenFromCSEventDelegate?)Bound(20);
    public LuaRVAdLoadedResultFromCSEventDelegate? LuaRVAdLoadedResultFromCSEventDelegate => (LuaRVAdLoadedResultFromCSEventDelegate?)Bound(21);
    public LuaRVAdPlayedResultFromCSEventDelegate? LuaRVAdPlayedResultFromCSEventDelegate => (LuaRVAdPlayedResultFromCSEventDelegate?)Bound(22);
    public LuaRVAdClosedFromCSEventDelegate? LuaRVAdClosedFromCSEventDelegate => (LuaRVAdClosedFromCSEventDelegate?)Bound(23);
    public LuaBannerAdLoadedResultFromCSEventDelegate? LuaBannerAdLoadedResultFromCSEventDelegate => (LuaBannerAdLoadedResultFromCSEventDelegate?)Bound(24);
    public LuaBannerAdExpandedFromCSEventDelegate? LuaBannerAdExpandedFromCSEventDelegate => (LuaBannerAdExpandedFromCSEventDelegate?)Bound(25);
    public LuaBannerAdCollapsedFromCSEventDelegate? LuaBannerAdCollapsedFromCSEventDelegate => (LuaBannerAdCollapsedFromCSEventDelegate?)Bound(26);
    public LuaAdRequestTrackedFromCSEventDelegate? LuaAdRequestTrackedFromCSEventDelegate => (LuaAdRequestTrackedFromCSEventDelegate?)Bound(27);
    public LuaAdShowTrackedFromCSEventDelegate? LuaAdShowTrackedFromCSEventDelegate => (LuaAdShowTrackedFromCSEventDelegate?)Bound(28);
    public LuaAdClickedFromCSEventDelegate? LuaAdClickedFromCSEventDelegate => (LuaAdClickedFromCSEventDelegate?)Bound(29);
    public LuaAdRevenuePaidFromCSEventDelegate? LuaAdRevenuePaidFromCSEventDelegate => (LuaAdRevenuePaidFromCSEventDelegate?)Bound(30);
    public LuaSignInWithAppleCSEventDelegate? LuaSignInWithAppleCSEventDelegate => (LuaSignInWithAppleCSEventDelegate?)Bound(31);
    public LuaSignInWithAppleStateCSEventDelegate? LuaSignInWithAppleStateCSEventDelegate => (LuaSignInWithAppleStateCSEventDelegate?)Bound(32);
    /// <summary>
    /// This row and the next two share the delegate type of row 31, but the cache is kept by row,
    /// so the four properties hold separate delegates. Because the types are equal, a swapped index
    /// among them would pass the cast and silently call the wrong script function.
    /// </summary>
    public LuaSignInWithAppleCSEventDelegate? LuaSignInWithGoogleCSEventDelegate => (LuaSignInWithAppleCSEventDelegate?)Bound(33);
    public LuaSignInWithAppleCSEventDelegate? LuaSignOutWithGoogleCSEventDelegate => (LuaSignInWithAppleCSEventDelegate?)Bound(34);
    public LuaSignInWithAppleCSEventDelegate? LuaSignInGoogleAccountCSEventDelegate => (LuaSignInWithAppleCSEventDelegate?)Bound(35);
    public LuaFirebaseMessageClickCSEventDelegate? LuaFirebaseMessageClickCSEventDelegate => (LuaFirebaseMessageClickCSEventDelegate?)Bound(36);
    public LuaLocalizingCSEventDelegate? LuaLocalizingCSEventDelegate => (LuaLocalizingCSEventDelegate?)Bound(37);
    public LuaWebSocketOpenCSEventDelegate? LuaWebSocketOpenCSEventDelegate => (LuaWebSocketOpenCSEventDelegate?)Bound(38);
    public LuaWebSocketMessageReceivedCSEventDelegate? LuaWebSocketMessageReceivedCSEventDelegate => (LuaWebSocketMessageReceivedCSEventDelegate?)Bound(39);
    public LuaWebSocketBinaryReceivedCSEventDelegate? LuaWebSocketBinaryReceivedCSEventDelegate => (LuaWebSocketBinaryReceivedCSEventDelegate?)Bound(40);
    public LuaWebSocketClosedCSEventDelegate? LuaWebSocketClosedCSEventDelegate => (LuaWebSocketClosedCSEventDelegate?)Bound(41);
    public LuaWebSocketErrorCSEventDelegate? LuaWebSocketErrorCSEventDelegate => (LuaWebSocketErrorCSEventDelegate?)Bound(42);
    public LuaReceiveEventCSEventDelegate? LuaReceiveEventCSEventDelegate => (LuaReceiveEventCSEventDelegate?)Bound(43);
    /// <summary>
    /// The last index, 44, is CallbackCount - 1. A further callback needs a property with
    /// Bound(45), a row at the end of s_CallbackRows and a CallbackCount of 46. Inserting a row in
    /// the middle instead shifts the indexes after it, and the row numbers in Replay with them.
    /// </summary>
    public LuaGetResDefInfoEventDelegate? LuaGetResDefInfoEventDelegate => (LuaGetResDefInfoEventDelegate?)Bound(44);

    /// <summary>
    /// Global is the key read from Env, and Type is the delegate type handed to MakeDelegate. Type
    /// must be the one that the property with the same index casts to.
    /// </summary>
    private sealed record CallbackRow(string Global, Type Type);

    // A callback's function is found when the scripts bind; its delegate is compiled the first time it
    // is used, so start-up does not compile all of them.
    private readonly NLua.LuaFunction?[] m_CallbackFunctions = new NLua.LuaFunction?[CallbackCount];
    /// <summary>
    /// Null means the delegate is not made yet or the row is unbound; m_CallbackFunctions tells the
    /// two apart. Binding again clears the entry so that no delegate of an older function survives.
    /// </summary>
    private readonly Delegate?[] m_CallbackDelegates = new Delegate?[CallbackCount];
    /// <summary>
    /// Must equal the number of rows in s_CallbackRows. The binding loop runs over the table, so
    /// with a 46th row and a count still at 45, writing m_CallbackFunctions[45] would throw
    /// IndexOutOfRangeException.
    /// </summary>
    private const int CallbackCount = 45;

    /// <summary>
    /// Turns a zero-based row into its delegate: the cached one, else one made from the bound
    /// function, else null. Even a plain null check on a property comes through here and makes the
    /// delegate.
    /// </summary>
    private Delegate? Bound(int row)
    {
        if (m_CallbackDelegates[row] is { } made) return made;
        // Null is returned without being cached, so the row starts to work as soon as a later bind
        // finds its function.
        if (m_CallbackFunctions[row] is not { } function) return null;
        // The assignment stores the delegate and returns it, so MakeDelegate runs once per row
        // between two binds.
        return m_CallbackDelegates[row] = LuaCalls.MakeDelegate(s_CallbackRows[row].Type, function);
    }

    // Binding order; rows 8, 9, 10 and 18 replay SDK results right after they are bound.
    private static readonly CallbackRow[] s_CallbackRows =
    [
        new("__CREATE_LUA_CLASS_FROM_CS", typeof(LuaCreateLuaClassFromCSEventDelegate)),
        new("__RELATE_LOCALIZATION_TABLE_DATA", typeof(LuaRelateLocalizationTableDataFromCSEventDelegate)),
        new("__CREATE_PROCEDURE_LUA_CLASS_FROM_CS", typeof(LuaCreateProcedureLuaClassFromCSEventDelegate)),
        new("framework_application_pause_callback", typeof(LuaApplicationPauseFromCSEventDelegate)),
        new("framework_application_quit_callback", typeof(LuaApplicationQuitFromCSEventDelegate)),
        new("framework_keyboards_up_callback", typeof(LuaKeysUpFromCSEventDelegate)),
        new("framework_sdk_tga_init_callback", typeof(LuaTGAInitFromCSEventDelegate)),
        new("framework_sdk_af_conversion_datas_callback", typeof(LuaAFConversionDatasFromCSEventDelegate)),
        new("framework_sdk_af_deeplink_datas_callback", typeof(LuaAFDeepLinkDatasFromCSEventDelegate)),
        new("framework_sdk_fb_status_callback", typeof(LuaFBStatusFromCSEventDelegate)),
        new("framework_sdk_iap_init_success_callback", typeof(LuaIAPInitSuccessFromCSEventDelegate)),
        new("framework_sdk_iap_dot_callback", typeof(LuaIAPDotFromCSEventDelegate)),
        new("framework_sdk_iap_pay_success_callback", typeof(LuaIAPPaySuccessFromCSEventDelegate)),
        new("framework_sdk_iap_pay_failed_callback", typeof(LuaIAPPayFailedFromCSEventDelegate)),
        new("framework_sdk_iap_third_paytypes_callback", typeof(LuaIAPThirdPayTypesFromCSEventDelegate)),
        new("framework_sdk_iap_transaction_restored_callback", typeof(LuaIAPTransactionsRestoredFromCSEventDelegate)),
        new("framework_sdk_iap_subscription_expire_callback", typeof(LuaIAPSubscriptionExpireFromCSEventDelegate)),
        new("framework_sdk_ad_init_over_callback", typeof(LuaAdInitOverFromCSEventDelegate)),
        new("framework_sdk_ad_inter_loaded_result_callback", typeof(LuaInterAdLoadedResultFromCSEventDelegate)),
        new("framework_sdk_ad_inter_shown_callback", typeof(LuaInterAdShownFromCSEventDelegate)),
        new("framework_sdk_ad_inter_hidden_callback", typeof(LuaInterAdHiddenFromCSEventDelegate)),
        new("framework_sdk_ad_rv_loaded_result_callback", typeof(LuaRVAdLoadedResultFromCSEventDelegate)),
        new("framework_sdk_ad_rv_played_result_callback", typeof(LuaRVAdPlayedResultFromCSEventDelegate)),
        new("framework_sdk_ad_rv_closed_callback", typeof(LuaRVAdClosedFromCSEventDelegate)),
        new("framework_sdk_ad_banner_loaded_result_callback", typeof(LuaBannerAdLoadedResultFromCSEventDelegate)),
        new("framework_sdk_ad_banner_expanded_callback", typeof(LuaBannerAdExpandedFromCSEventDelegate)),
        new("framework_sdk_ad_banner_collapsed_callback", typeof(LuaBannerAdCollapsedFromCSEventDelegate)),
        new("framework_sdk_ad_request_callback", typeof(LuaAdRequestTrackedFromCSEventDelegate)),
        new("framework_sdk_ad_show_callback", typeof(LuaAdShowTrackedFromCSEventDelegate)),
        new("framework_sdk_ad_clicked_callback", typeof(LuaAdClickedFromCSEventDelegate)),
        new("framework_sdk_ad_revenue_paid_callback", typeof(LuaAdRevenuePaidFromCSEventDelegate)),
        new("framework_sign_in_with_apple_callback", typeof(LuaSignInWithAppleCSEventDelegate)),
        new("framework_sign_in_with_apple_state_callback", typeof(LuaSignInWithAppleStateCSEventDelegate)),
        new("framework_sign_in_with_Google_callback", typeof(LuaSignInWithAppleCSEventDelegate)),
        new("framework_sign_out_with_Google_callback", typeof(LuaSignInWithAppleCSEventDelegate)),
        new("framework_Account_with_Google_callback", typeof(LuaSignInWithAppleCSEventDelegate)),
        new("framework_sdk_firebase_message_clicked_result_callback", typeof(LuaFirebaseMessageClickCSEventDelegate)),
        new("framework_ui_localizing_callback", typeof(LuaLocalizingCSEventDelegate)),
        new("framework_websocket_open_callback", typeof(LuaWebSocketOpenCSEventDelegate)),
        new("framework_websocket_message_received_callback", typeof(LuaWebSocketMessageReceivedCSEventDelegate)),
        new("framework_websocket_binary_received_callback", typeof(LuaWebSocketBinaryReceivedCSEventDelegate)),
        new("framework_websocket_closed_callback", typeof(LuaWebSocketClosedCSEventDelegate)),
        new("framework_websocket_error_callback", typeof(LuaWebSocketErrorCSEventDelegate)),
        new("framework_receive_cs_event_callback", typeof(LuaReceiveEventCSEventDelegate)),
        new("framework_get_res_def_info_callback", typeof(LuaGetResDefInfoEventDelegate)),
    ];

    /// <summary>The scripts' global callback names, in binding order.</summary>
    public static IReadOnlyList<string> CallbackGlobalNames { get; } = Array.ConvertAll(s_CallbackRows, r => r.Global);

    /// <summary>Looks every callback global up again. Each row stands alone: a missing global is
    /// reported and leaves only its own row unbound.</summary>
    public void InitLuaBindings()
    {
        // Without the SDK component nothing is bound: rows and hooks from an earlier call stay as
        // they were, and Env is not looked at.
        SDKComponent? sdk = Services.SDK;
        if (sdk == null)
            return;
        for (int i = 0; i < s_CallbackRows.Length; i++)
        {
            CallbackRow row = s_CallbackRows[i];
            // Env is filled by InitLuaEnv, so calling this earlier throws on the first row, before
            // any row has changed. A global that holds something other than a function becomes
            // null through the cast and counts as missing.
            NLua.LuaFunction? function = (Env ?? throw new NorvaException("Lua Env 无效。"))[row.Global] as NLua.LuaFunction;
            m_CallbackFunctions[i] = function;
            // Both entries are renewed before Replay runs, because a replay may read the property
            // at once and must reach the new function. For a missing global this also removes the
            // function of an earlier bind.
            m_CallbackDelegates[i] = null;
            if (function == null)
            {
                Log.Warning("Lua callback {0} is not defined", row.Global);
                // Skipping Replay leaves the helper's waiting flag set, so the SDK result is kept
                // for a later bind that does find the global.
                continue;
            }
            // Replay counts rows from one: index 7, the conversion data callback, arrives there as
            // row 8, and index 17 as row 18.
            Replay(sdk, i + 1);
        }
        // The hooks are set after the loop, once the rows have been looked up again and the
        // replays are done. OnDestroy clears them.
        ScriptCallbacks.ReceiveEvent = CallLuaReceiveEvent;
        // The lambda reads the property on each call, so an unbound pause callback is skipped and
        // a rebound one is picked up without setting the hook again.
        ScriptCallbacks.ApplicationPause = pause => Guarded(() => LuaApplicationPauseFromCSEventDelegate?.Invoke(pause));
        ScriptCallbacks.ApplicationQuit = () => Guarded(() => LuaApplicationQuitFromCSEventDelegate?.Invoke());
    }

    private static void Guarded(Action call)
    {
        // The property is read inside call, so an error while its delegate is being made is logged
        // here too, and does not reach the code that raised the pause or quit hook.
        try { call(); }
        catch (Exception e) { Debug.LogException(e); }
    }

    /// <summary>
    /// Delivers an SDK result that came before the scripts had bound the callback for it. The
    /// helper's flag says that one is waiting, and clearing it keeps the next bind from delivering
    /// the result twice.
    /// </summary>
    private void Replay(SDKComponent sdk, int row)
    {
        try
        {
            // Rows without a case, and cases whose condition is false, match nothing and do
            // nothing. IsAlive stands first in the conditions, so a flag is not read from a helper
            // that is not alive.
            switch (row)
            {
                case 8 when sdk.m_AFHelper.IsAlive() && sdk.m_AFHelper.IsConversionDatasNeedCallbackToLuaOnLuaBinding:
                    sdk.m_AFHelper.DoOnGetConversionDatas();
                    // Cleared after the call: if DoOnGetConversionDatas throws, the flag stays set
                    // and the next bind tries again. The deep link and FB cases keep the same
                    // order.
                    sdk.m_AFHelper.IsConversionDatasNeedCallbackToLuaOnLuaBinding = false;
                    break;
                case 9 when sdk.m_AFHelper.IsAlive() && sdk.m_AFHelper.IsDeepLinkDatasNeedCallbackToLuaOnLuaBinding:
                    sdk.m_AFHelper.DoOnGetDeepLinkDatas();
                    sdk.m_AFHelper.IsDeepLinkDatasNeedCallbackToLuaOnLuaBinding = false;
                    break;
                // Only the helper is tested here, since one callback reports both outcomes and
                // either flag may be set. An exception from the success call skips the failure
                // check for this bind.
                case 10 when sdk.m_FBHelper.IsAlive():
                    if (sdk.m_FBHelper.IsInitSuccessNeedCallbackToLuaOnLuaBinding)
                    {
                        sdk.m_FBHelper.DoOnInitSuccess();
                        sdk.m_FBHelper.IsInitSuccessNeedCallbackToLuaOnLuaBinding = false;
                    }
                    if (sdk.m_FBHelper.IsInitFailedNeedCallbackToLuaOnLuaBinding)
                    {
                        sdk.m_FBHelper.DoOnInitFailed();
                        sdk.m_FBHelper.IsInitFailedNeedCallbackToLuaOnLuaBinding = false;
                    }
                    break;
                case 18 when sdk.m_MAXHelper.IsAlive() && sdk.m_MAXHelper.IsInitOverNeedCallbackToLuaOnLuaBinding:
                    // Cleared before the call, unlike the cases above, so a script error in this
                    // callback does not lead to another replay at the next bind.
                    sdk.m_MAXHelper.IsInitOverNeedCallbackToLuaOnLuaBinding = false;
                    LuaAdInitOverFromCSEventDelegate?.Invoke();
                    break;
            }
        }
        catch (Exception e)
        {
            // A failing replay must not cost the rows after it.
            Debug.LogException(e);
        }
    }

    /// <summary>Hands one framework event to the scripts, after its own handlers; a script error is
    /// logged and the dispatch goes on.</summary>
    public void CallLuaReceiveEvent(object eventArgs)
    {
        // One read into a local, so the null test and the call use the same delegate. With row 43
        // unbound the event is dropped without a log entry; the warning came at bind time.
        LuaReceiveEventCSEventDelegate? callback = LuaReceiveEventCSEventDelegate;
        if (callback == null)
            return;
        try { callback(eventArgs); }
        catch (Exception e) { Debug.LogException(e); }
    }
}
