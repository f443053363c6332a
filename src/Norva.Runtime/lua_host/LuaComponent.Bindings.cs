using Norva.Engine;

namespace Norva.Runtime;

public sealed partial class LuaComponent
{
    public LuaCreateLuaClassFromCSEventDelegate? LuaCreateLuaClassFromCSEventDelegate { get; private set; }
    public LuaRelateLocalizationTableDataFromCSEventDelegate? LuaRelateLocalizationTableDataFromCSEventDelegate { get; private set; }
    public LuaCreateProcedureLuaClassFromCSEventDelegate? LuaCreateProcedureLuaClassFromCSEventDelegate { get; private set; }
    public LuaApplicationPauseFromCSEventDelegate? LuaApplicationPauseFromCSEventDelegate { get; private set; }
    public LuaApplicationQuitFromCSEventDelegate? LuaApplicationQuitFromCSEventDelegate { get; private set; }
    public LuaKeysUpFromCSEventDelegate? LuaKeysUpFromCSEventDelegate { get; private set; }
    public LuaTGAInitFromCSEventDelegate? LuaTGAInitFromCSEventDelegate { get; private set; }
    public LuaAFConversionDatasFromCSEventDelegate? LuaAFConversionDatasFromCSEventDelegate { get; private set; }
    public LuaAFDeepLinkDatasFromCSEventDelegate? LuaAFDeepLinkDatasFromCSEventDelegate { get; private set; }
    public LuaFBStatusFromCSEventDelegate? LuaFBStatusFromCSEventDelegate { get; private set; }
    public LuaIAPInitSuccessFromCSEventDelegate? LuaIAPInitSuccessFromCSEventDelegate { get; private set; }
    public LuaIAPDotFromCSEventDelegate? LuaIAPDotFromCSEventDelegate { get; private set; }
    public LuaIAPPaySuccessFromCSEventDelegate? LuaIAPPaySuccessFromCSEventDelegate { get; private set; }
    public LuaIAPPayFailedFromCSEventDelegate? LuaIAPPayFailedFromCSEventDelegate { get; private set; }
    public LuaIAPThirdPayTypesFromCSEventDelegate? LuaIAPThirdPayTypesFromCSEventDelegate { get; private set; }
    public LuaIAPTransactionsRestoredFromCSEventDelegate? LuaIAPTransactionsRestoredFromCSEventDelegate { get; private set; }
    public LuaIAPSubscriptionExpireFromCSEventDelegate? LuaIAPSubscriptionExpireFromCSEventDelegate { get; private set; }
    public LuaAdInitOverFromCSEventDelegate? LuaAdInitOverFromCSEventDelegate { get; private set; }
    public LuaInterAdLoadedResultFromCSEventDelegate? LuaInterAdLoadedResultFromCSEventDelegate { get; private set; }
    public LuaInterAdShownFromCSEventDelegate? LuaInterAdShownFromCSEventDelegate { get; private set; }
    public LuaInterAdHiddenFromCSEventDelegate? LuaInterAdHiddenFromCSEventDelegate { get; private set; }
    public LuaRVAdLoadedResultFromCSEventDelegate? LuaRVAdLoadedResultFromCSEventDelegate { get; private set; }
    public LuaRVAdPlayedResultFromCSEventDelegate? LuaRVAdPlayedResultFromCSEventDelegate { get; private set; }
    public LuaRVAdClosedFromCSEventDelegate? LuaRVAdClosedFromCSEventDelegate { get; private set; }
    public LuaBannerAdLoadedResultFromCSEventDelegate? LuaBannerAdLoadedResultFromCSEventDelegate { get; private set; }
    public LuaBannerAdExpandedFromCSEventDelegate? LuaBannerAdExpandedFromCSEventDelegate { get; private set; }
    public LuaBannerAdCollapsedFromCSEventDelegate? LuaBannerAdCollapsedFromCSEventDelegate { get; private set; }
    public LuaAdRequestTrackedFromCSEventDelegate? LuaAdRequestTrackedFromCSEventDelegate { get; private set; }
    public LuaAdShowTrackedFromCSEventDelegate? LuaAdShowTrackedFromCSEventDelegate { get; private set; }
    public LuaAdClickedFromCSEventDelegate? LuaAdClickedFromCSEventDelegate { get; private set; }
    public LuaAdRevenuePaidFromCSEventDelegate? LuaAdRevenuePaidFromCSEventDelegate { get; private set; }
    public LuaSignInWithAppleCSEventDelegate? LuaSignInWithAppleCSEventDelegate { get; private set; }
    public LuaSignInWithAppleStateCSEventDelegate? LuaSignInWithAppleStateCSEventDelegate { get; private set; }
    public LuaSignInWithAppleCSEventDelegate? LuaSignInWithGoogleCSEventDelegate { get; private set; }
    public LuaSignInWithAppleCSEventDelegate? LuaSignOutWithGoogleCSEventDelegate { get; private set; }
    public LuaSignInWithAppleCSEventDelegate? LuaSignInGoogleAccountCSEventDelegate { get; private set; }
    public LuaFirebaseMessageClickCSEventDelegate? LuaFirebaseMessageClickCSEventDelegate { get; private set; }
    public LuaLocalizingCSEventDelegate? LuaLocalizingCSEventDelegate { get; private set; }
    public LuaWebSocketOpenCSEventDelegate? LuaWebSocketOpenCSEventDelegate { get; private set; }
    public LuaWebSocketMessageReceivedCSEventDelegate? LuaWebSocketMessageReceivedCSEventDelegate { get; private set; }
    public LuaWebSocketBinaryReceivedCSEventDelegate? LuaWebSocketBinaryReceivedCSEventDelegate { get; private set; }
    public LuaWebSocketClosedCSEventDelegate? LuaWebSocketClosedCSEventDelegate { get; private set; }
    public LuaWebSocketErrorCSEventDelegate? LuaWebSocketErrorCSEventDelegate { get; private set; }
    public LuaReceiveEventCSEventDelegate? LuaReceiveEventCSEventDelegate { get; private set; }
    public LuaGetResDefInfoEventDelegate? LuaGetResDefInfoEventDelegate { get; private set; }

    private sealed record CallbackRow(string Global, Type Type, Action<LuaComponent, Delegate?> Store);

    // Binding order; rows 8, 9, 10 and 18 replay SDK results right after they are bound.
    private static readonly CallbackRow[] s_CallbackRows =
    [
        new("__CREATE_LUA_CLASS_FROM_CS", typeof(LuaCreateLuaClassFromCSEventDelegate), (c, d) => c.LuaCreateLuaClassFromCSEventDelegate = (LuaCreateLuaClassFromCSEventDelegate?)d),
        new("__RELATE_LOCALIZATION_TABLE_DATA", typeof(LuaRelateLocalizationTableDataFromCSEventDelegate), (c, d) => c.LuaRelateLocalizationTableDataFromCSEventDelegate = (LuaRelateLocalizationTableDataFromCSEventDelegate?)d),
        new("__CREATE_PROCEDURE_LUA_CLASS_FROM_CS", typeof(LuaCreateProcedureLuaClassFromCSEventDelegate), (c, d) => c.LuaCreateProcedureLuaClassFromCSEventDelegate = (LuaCreateProcedureLuaClassFromCSEventDelegate?)d),
        new("framework_application_pause_callback", typeof(LuaApplicationPauseFromCSEventDelegate), (c, d) => c.LuaApplicationPauseFromCSEventDelegate = (LuaApplicationPauseFromCSEventDelegate?)d),
        new("framework_application_quit_callback", typeof(LuaApplicationQuitFromCSEventDelegate), (c, d) => c.LuaApplicationQuitFromCSEventDelegate = (LuaApplicationQuitFromCSEventDelegate?)d),
        new("framework_keyboards_up_callback", typeof(LuaKeysUpFromCSEventDelegate), (c, d) => c.LuaKeysUpFromCSEventDelegate = (LuaKeysUpFromCSEventDelegate?)d),
        new("framework_sdk_tga_init_callback", typeof(LuaTGAInitFromCSEventDelegate), (c, d) => c.LuaTGAInitFromCSEventDelegate = (LuaTGAInitFromCSEventDelegate?)d),
        new("framework_sdk_af_conversion_datas_callback", typeof(LuaAFConversionDatasFromCSEventDelegate), (c, d) => c.LuaAFConversionDatasFromCSEventDelegate = (LuaAFConversionDatasFromCSEventDelegate?)d),
        new("framework_sdk_af_deeplink_datas_callback", typeof(LuaAFDeepLinkDatasFromCSEventDelegate), (c, d) => c.LuaAFDeepLinkDatasFromCSEventDelegate = (LuaAFDeepLinkDatasFromCSEventDelegate?)d),
        new("framework_sdk_fb_status_callback", typeof(LuaFBStatusFromCSEventDelegate), (c, d) => c.LuaFBStatusFromCSEventDelegate = (LuaFBStatusFromCSEventDelegate?)d),
        new("framework_sdk_iap_init_success_callback", typeof(LuaIAPInitSuccessFromCSEventDelegate), (c, d) => c.LuaIAPInitSuccessFromCSEventDelegate = (LuaIAPInitSuccessFromCSEventDelegate?)d),
        new("framework_sdk_iap_dot_callback", typeof(LuaIAPDotFromCSEventDelegate), (c, d) => c.LuaIAPDotFromCSEventDelegate = (LuaIAPDotFromCSEventDelegate?)d),
        new("framework_sdk_iap_pay_success_callback", typeof(LuaIAPPaySuccessFromCSEventDelegate), (c, d) => c.LuaIAPPaySuccessFromCSEventDelegate = (LuaIAPPaySuccessFromCSEventDelegate?)d),
        new("framework_sdk_iap_pay_failed_callback", typeof(LuaIAPPayFailedFromCSEventDelegate), (c, d) => c.LuaIAPPayFailedFromCSEventDelegate = (LuaIAPPayFailedFromCSEventDelegate?)d),
        new("framework_sdk_iap_third_paytypes_callback", typeof(LuaIAPThirdPayTypesFromCSEventDelegate), (c, d) => c.LuaIAPThirdPayTypesFromCSEventDelegate = (LuaIAPThirdPayTypesFromCSEventDelegate?)d),
        new("framework_sdk_iap_transaction_restored_callback", typeof(LuaIAPTransactionsRestoredFromCSEventDelegate), (c, d) => c.LuaIAPTransactionsRestoredFromCSEventDelegate = (LuaIAPTransactionsRestoredFromCSEventDelegate?)d),
        new("framework_sdk_iap_subscription_expire_callback", typeof(LuaIAPSubscriptionExpireFromCSEventDelegate), (c, d) => c.LuaIAPSubscriptionExpireFromCSEventDelegate = (LuaIAPSubscriptionExpireFromCSEventDelegate?)d),
        new("framework_sdk_ad_init_over_callback", typeof(LuaAdInitOverFromCSEventDelegate), (c, d) => c.LuaAdInitOverFromCSEventDelegate = (LuaAdInitOverFromCSEventDelegate?)d),
        new("framework_sdk_ad_inter_loaded_result_callback", typeof(LuaInterAdLoadedResultFromCSEventDelegate), (c, d) => c.LuaInterAdLoadedResultFromCSEventDelegate = (LuaInterAdLoadedResultFromCSEventDelegate?)d),
        new("framework_sdk_ad_inter_shown_callback", typeof(LuaInterAdShownFromCSEventDelegate), (c, d) => c.LuaInterAdShownFromCSEventDelegate = (LuaInterAdShownFromCSEventDelegate?)d),
        new("framework_sdk_ad_inter_hidden_callback", typeof(LuaInterAdHiddenFromCSEventDelegate), (c, d) => c.LuaInterAdHiddenFromCSEventDelegate = (LuaInterAdHiddenFromCSEventDelegate?)d),
        new("framework_sdk_ad_rv_loaded_result_callback", typeof(LuaRVAdLoadedResultFromCSEventDelegate), (c, d) => c.LuaRVAdLoadedResultFromCSEventDelegate = (LuaRVAdLoadedResultFromCSEventDelegate?)d),
        new("framework_sdk_ad_rv_played_result_callback", typeof(LuaRVAdPlayedResultFromCSEventDelegate), (c, d) => c.LuaRVAdPlayedResultFromCSEventDelegate = (LuaRVAdPlayedResultFromCSEventDelegate?)d),
        new("framework_sdk_ad_rv_closed_callback", typeof(LuaRVAdClosedFromCSEventDelegate), (c, d) => c.LuaRVAdClosedFromCSEventDelegate = (LuaRVAdClosedFromCSEventDelegate?)d),
        new("framework_sdk_ad_banner_loaded_result_callback", typeof(LuaBannerAdLoadedResultFromCSEventDelegate), (c, d) => c.LuaBannerAdLoadedResultFromCSEventDelegate = (LuaBannerAdLoadedResultFromCSEventDelegate?)d),
        new("framework_sdk_ad_banner_expanded_callback", typeof(LuaBannerAdExpandedFromCSEventDelegate), (c, d) => c.LuaBannerAdExpandedFromCSEventDelegate = (LuaBannerAdExpandedFromCSEventDelegate?)d),
        new("framework_sdk_ad_banner_collapsed_callback", typeof(LuaBannerAdCollapsedFromCSEventDelegate), (c, d) => c.LuaBannerAdCollapsedFromCSEventDelegate = (LuaBannerAdCollapsedFromCSEventDelegate?)d),
        new("framework_sdk_ad_request_callback", typeof(LuaAdRequestTrackedFromCSEventDelegate), (c, d) => c.LuaAdRequestTrackedFromCSEventDelegate = (LuaAdRequestTrackedFromCSEventDelegate?)d),
        new("framework_sdk_ad_show_callback", typeof(LuaAdShowTrackedFromCSEventDelegate), (c, d) => c.LuaAdShowTrackedFromCSEventDelegate = (LuaAdShowTrackedFromCSEventDelegate?)d),
        new("framework_sdk_ad_clicked_callback", typeof(LuaAdClickedFromCSEventDelegate), (c, d) => c.LuaAdClickedFromCSEventDelegate = (LuaAdClickedFromCSEventDelegate?)d),
        new("framework_sdk_ad_revenue_paid_callback", typeof(LuaAdRevenuePaidFromCSEventDelegate), (c, d) => c.LuaAdRevenuePaidFromCSEventDelegate = (LuaAdRevenuePaidFromCSEventDelegate?)d),
        new("framework_sign_in_with_apple_callback", typeof(LuaSignInWithAppleCSEventDelegate), (c, d) => c.LuaSignInWithAppleCSEventDelegate = (LuaSignInWithAppleCSEventDelegate?)d),
        new("framework_sign_in_with_apple_state_callback", typeof(LuaSignInWithAppleStateCSEventDelegate), (c, d) => c.LuaSignInWithAppleStateCSEventDelegate = (LuaSignInWithAppleStateCSEventDelegate?)d),
        new("framework_sign_in_with_Google_callback", typeof(LuaSignInWithAppleCSEventDelegate), (c, d) => c.LuaSignInWithGoogleCSEventDelegate = (LuaSignInWithAppleCSEventDelegate?)d),
        new("framework_sign_out_with_Google_callback", typeof(LuaSignInWithAppleCSEventDelegate), (c, d) => c.LuaSignOutWithGoogleCSEventDelegate = (LuaSignInWithAppleCSEventDelegate?)d),
        new("framework_Account_with_Google_callback", typeof(LuaSignInWithAppleCSEventDelegate), (c, d) => c.LuaSignInGoogleAccountCSEventDelegate = (LuaSignInWithAppleCSEventDelegate?)d),
        new("framework_sdk_firebase_message_clicked_result_callback", typeof(LuaFirebaseMessageClickCSEventDelegate), (c, d) => c.LuaFirebaseMessageClickCSEventDelegate = (LuaFirebaseMessageClickCSEventDelegate?)d),
        new("framework_ui_localizing_callback", typeof(LuaLocalizingCSEventDelegate), (c, d) => c.LuaLocalizingCSEventDelegate = (LuaLocalizingCSEventDelegate?)d),
        new("framework_websocket_open_callback", typeof(LuaWebSocketOpenCSEventDelegate), (c, d) => c.LuaWebSocketOpenCSEventDelegate = (LuaWebSocketOpenCSEventDelegate?)d),
        new("framework_websocket_message_received_callback", typeof(LuaWebSocketMessageReceivedCSEventDelegate), (c, d) => c.LuaWebSocketMessageReceivedCSEventDelegate = (LuaWebSocketMessageReceivedCSEventDelegate?)d),
        new("framework_websocket_binary_received_callback", typeof(LuaWebSocketBinaryReceivedCSEventDelegate), (c, d) => c.LuaWebSocketBinaryReceivedCSEventDelegate = (LuaWebSocketBinaryReceivedCSEventDelegate?)d),
        new("framework_websocket_closed_callback", typeof(LuaWebSocketClosedCSEventDelegate), (c, d) => c.LuaWebSocketClosedCSEventDelegate = (LuaWebSocketClosedCSEventDelegate?)d),
        new("framework_websocket_error_callback", typeof(LuaWebSocketErrorCSEventDelegate), (c, d) => c.LuaWebSocketErrorCSEventDelegate = (LuaWebSocketErrorCSEventDelegate?)d),
        new("framework_receive_cs_event_callback", typeof(LuaReceiveEventCSEventDelegate), (c, d) => c.LuaReceiveEventCSEventDelegate = (LuaReceiveEventCSEventDelegate?)d),
        new("framework_get_res_def_info_callback", typeof(LuaGetResDefInfoEventDelegate), (c, d) => c.LuaGetResDefInfoEventDelegate = (LuaGetResDefInfoEventDelegate?)d),
    ];

    /// <summary>The scripts' global callback names, in binding order.</summary>
    public static IReadOnlyList<string> CallbackGlobalNames { get; } = Array.ConvertAll(s_CallbackRows, r => r.Global);

    /// <summary>Looks every callback global up again. Each row stands alone: a missing global is
    /// reported and leaves only its own row unbound.</summary>
    public void InitLuaBindings()
    {
        SDKComponent? sdk = NorvaComponentsGroup.GetComponent<SDKComponent>();
        if (sdk == null)
            return;
        for (int i = 0; i < s_CallbackRows.Length; i++)
        {
            CallbackRow row = s_CallbackRows[i];
            Delegate? callback = GetGlobalValue<Delegate>(row.Global, row.Type);
            row.Store(this, callback);
            if (callback == null)
            {
                Log.Warning("Lua callback {0} is not defined", row.Global);
                continue;
            }
            Replay(sdk, i + 1);
        }
        ScriptCallbacks.ReceiveEvent = CallLuaReceiveEvent;
        ScriptCallbacks.ApplicationPause = pause => Guarded(() => LuaApplicationPauseFromCSEventDelegate?.Invoke(pause));
        ScriptCallbacks.ApplicationQuit = () => Guarded(() => LuaApplicationQuitFromCSEventDelegate?.Invoke());
    }

    private static void Guarded(Action call)
    {
        try { call(); }
        catch (Exception e) { Debug.LogException(e); }
    }

    private void Replay(SDKComponent sdk, int row)
    {
        try
        {
            switch (row)
            {
                case 8 when sdk.m_AFHelper.IsAlive() && sdk.m_AFHelper.IsConversionDatasNeedCallbackToLuaOnLuaBinding:
                    sdk.m_AFHelper.DoOnGetConversionDatas();
                    sdk.m_AFHelper.IsConversionDatasNeedCallbackToLuaOnLuaBinding = false;
                    break;
                case 9 when sdk.m_AFHelper.IsAlive() && sdk.m_AFHelper.IsDeepLinkDatasNeedCallbackToLuaOnLuaBinding:
                    sdk.m_AFHelper.DoOnGetDeepLinkDatas();
                    sdk.m_AFHelper.IsDeepLinkDatasNeedCallbackToLuaOnLuaBinding = false;
                    break;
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
        LuaReceiveEventCSEventDelegate? callback = LuaReceiveEventCSEventDelegate;
        if (callback == null)
            return;
        try { callback(eventArgs); }
        catch (Exception e) { Debug.LogException(e); }
    }

    private Delegate? GetGlobalValue<T>(string name, Type delegateType) where T : Delegate
    {
        NLua.Lua env = Env ?? throw new NorvaException("Lua Env 无效。");
        object? value = env[name];
        if (value is not NLua.LuaFunction function)
            return null;
        return LuaCalls.MakeDelegate(delegateType, function);
    }
}
