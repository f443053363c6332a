/*
 * Declares the signatures through which the framework calls into Lua scripts; it holds no state
 * and runs nothing itself. Arguments reach a Lua function by position, and Lua checks neither
 * their count nor their types. Reordering or inserting a parameter here therefore still compiles
 * while the script silently reads the wrong value, or nil for a missing one. The types are public
 * and not nested, so LuaExports.Install also makes each a Lua global under its short name, and
 * renaming one renames that global.
 */
using NLua;
using Norva.Engine;

namespace Norva.Runtime;

// Framework-to-script callbacks: each wraps a global Lua function.
// The WebSocket connection and the event record are passed through to the scripts unread.
public delegate LuaTable LuaCreateLuaClassFromCSEventDelegate(LuaTable env, string luaScriptName);
public delegate void LuaRelateLocalizationTableDataFromCSEventDelegate();
/// <summary>
/// Same shape as the class-creating delegate above, yet C# treats the two as distinct types: a
/// value of one cannot be assigned to the other without wrapping it.
/// </summary>
public delegate LuaTable LuaCreateProcedureLuaClassFromCSEventDelegate(LuaTable env, string luaScriptName);
public delegate void LuaApplicationPauseFromCSEventDelegate(bool pause);
public delegate void LuaApplicationQuitFromCSEventDelegate();
public delegate void LuaKeysUpFromCSEventDelegate(KeyCode keyCode);
public delegate void LuaTGAInitFromCSEventDelegate();
public delegate void LuaAFConversionDatasFromCSEventDelegate(LuaTable luaTable);
public delegate void LuaAFDeepLinkDatasFromCSEventDelegate(LuaTable luaTable);
public delegate void LuaFBStatusFromCSEventDelegate(LuaTable luaTable);
public delegate void LuaIAPInitSuccessFromCSEventDelegate();
public delegate void LuaIAPDotFromCSEventDelegate(string eventName, LuaTable commonParam, string customParam, string customDotParam);
/// <summary>
/// The call alone does not permit delivery: it can arrive as (7, false, ...), so a handler has to
/// read canDeliver as well.
/// </summary>
public delegate void LuaIAPPaySuccessFromCSEventDelegate(int tableID, bool canDeliver, LuaTable commonParam, string customParam, string customDotParam);
public delegate void LuaIAPPayFailedFromCSEventDelegate(int tableID, bool isLocal, IAPFailedReason purchaseFailureReason, bool isFinish, LuaTable commonParam, string customParam, string customDotParam);
public delegate void LuaIAPThirdPayTypesFromCSEventDelegate(LuaTable normalParam, string customData);
public delegate void LuaIAPTransactionsRestoredFromCSEventDelegate(bool success);
public delegate void LuaIAPSubscriptionExpireFromCSEventDelegate(int tableID);
public delegate void LuaAdInitOverFromCSEventDelegate();
public delegate void LuaInterAdLoadedResultFromCSEventDelegate(bool success, string adUnitID, string error, LuaTable customRollbackData, LuaTable customTrackData);
public delegate void LuaInterAdShownFromCSEventDelegate(bool success, string adUnitID, string error, LuaTable customRollbackData, LuaTable customTrackData);
public delegate void LuaInterAdHiddenFromCSEventDelegate(string adUnitID);
public delegate void LuaRVAdLoadedResultFromCSEventDelegate(bool success, string adUnitID, string error, LuaTable customRollbackData, LuaTable customTrackData);
/// <summary>
/// Three separate flags, so one cannot be inferred from another: success = true with canGetReward =
/// false is a valid combination.
/// </summary>
public delegate void LuaRVAdPlayedResultFromCSEventDelegate(bool success, bool isClose, bool canGetReward, string adUnitID, string error, LuaTable customRollbackData, LuaTable customTrackData);
public delegate void LuaRVAdClosedFromCSEventDelegate(bool canGetReward, string adUnitID, LuaTable customRollbackData, LuaTable customTrackData);
public delegate void LuaBannerAdLoadedResultFromCSEventDelegate(bool success, string adUnitID, string error);
public delegate void LuaBannerAdExpandedFromCSEventDelegate(string adUnitID);
public delegate void LuaBannerAdCollapsedFromCSEventDelegate(string adUnitID);
public delegate void LuaAdRequestTrackedFromCSEventDelegate(AdType adType);
public delegate void LuaAdShowTrackedFromCSEventDelegate(AdType adType, LuaTable customRollbackData, LuaTable customTrackData);
public delegate void LuaAdClickedFromCSEventDelegate(AdType adType, string adUnitID, LuaTable customRollbackData, LuaTable customTrackData);
public delegate void LuaAdRevenuePaidFromCSEventDelegate(AdType adType, LuaTable customData);
public delegate void LuaSignInWithAppleCSEventDelegate(LuaTable resultTable);
public delegate void LuaSignInWithAppleStateCSEventDelegate(LuaTable statueTable);
public delegate void LuaFirebaseMessageClickCSEventDelegate(LuaTable messageTable);
/// <summary>
/// The result flows back to the framework, so the script must answer within the call and cannot
/// defer it.
/// </summary>
public delegate string LuaLocalizingCSEventDelegate(string localizingKeyName);
/// <summary>
/// A Lua state must not be entered by two threads at once, so socket notices have to be raised
/// where no other thread is running the state.
/// </summary>
public delegate void LuaWebSocketOpenCSEventDelegate(object ws);
public delegate void LuaWebSocketMessageReceivedCSEventDelegate(object ws, string message);
public delegate void LuaWebSocketBinaryReceivedCSEventDelegate(object ws, byte[] datas);
/// <summary>
/// As a ushort, code stays within 0 to 65535; 1000 is the WebSocket protocol's normal closure.
/// </summary>
public delegate void LuaWebSocketClosedCSEventDelegate(object ws, ushort code, string message);
public delegate void LuaWebSocketErrorCSEventDelegate(object ws, string error);
public delegate void LuaReceiveEventCSEventDelegate(object eventArgs);
/// <summary>
/// An NLua table holds a reference in the Lua registry, so the returned one stays uncollected until
/// its wrapper is disposed or finalized.
/// </summary>
public delegate LuaTable LuaGetResDefInfoEventDelegate(string name);

// Per-request callbacks of the same family, not bound by name.
public delegate void LuaIAPCustomFromCSEventDelegate(LuaTable normalParam, string customData);
public delegate void ReloadDelegate(string path);
