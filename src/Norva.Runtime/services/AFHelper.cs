/*
 * Carries data between an IAFSdk and the Lua scripts. Init configures the SDK and passes this
 * object as its listener; the SDK's notices then come back through the on... methods, which parse
 * the text into one of two dictionaries and call the matching DoOnGet method. That method calls
 * the bound Lua callback with a temporary table or, when none is bound, leaves the data in its
 * dictionary and raises a flag so that it can be delivered later.
 */
using System.Globalization;
using Norva.Engine;

namespace Norva.Runtime;

/// <summary>Attribution: starts the SDK with the player's customer id, sends its few events, and hands
/// the conversion and deep-link data to the scripts as flat text tables, holding them back until the
/// scripts' callbacks are bound.</summary>
public class AFHelper : MonoBehaviour
{
    /// <summary>
    /// Replaced whole by each parsed notice, not merged, so keys from an earlier notice do not
    /// linger.
    /// </summary>
    private Dictionary<string, object?> m_ConversionDatas = new();
    private Dictionary<string, object?> m_DeepLinkDatas = new();

    internal IAFSdk Sdk { get; set; } = new AFSdkStandIn();

    public bool IsInit { get; private set; }
    public IReadOnlyDictionary<string, object?> ConversionDatas => m_ConversionDatas;
    public IReadOnlyDictionary<string, object?> DeepLinkDatas => m_DeepLinkDatas;

    /// <summary>
    /// Raised by DoOnGetConversionDatas when no callback is bound. Within this class only Awake
    /// lowers it; the public setter lets other code do so.
    /// </summary>
    public bool IsConversionDatasNeedCallbackToLuaOnLuaBinding { get; set; }
    public bool IsDeepLinkDatasNeedCallbackToLuaOnLuaBinding { get; set; }

    protected override void Awake()
    {
        IsConversionDatasNeedCallbackToLuaOnLuaBinding = false;
        IsDeepLinkDatasNeedCallbackToLuaOnLuaBinding = false;
    }

    // Data as the SDK would have delivered it, for the Lua host's tests.
    internal void SetConversionDatas(Dictionary<string, object?> datas) => m_ConversionDatas = datas;
    internal void SetDeepLinkDatas(Dictionary<string, object?> datas) => m_DeepLinkDatas = datas;

    /// <summary>
    /// Takes effect once: IsInit turns true only after the last SDK call, so a call made while
    /// there is no config component does nothing and can be repeated later.
    /// </summary>
    public void Init(string? customerUserId)
    {
        ConfigComponent? config = Services.Config;
        if (IsInit || config == null)
            return;
        Sdk.SetIsDebug(config.GetBool("AFLogEnable", true));
        Sdk.InitSDK(config.GetString("AFDevKey"), config.GetString("AFAppIDiOS"), this);
        string id = customerUserId ?? string.Empty;
        Sdk.SetCustomerUserId(id);
        // The same id goes out twice, as customer id and as additional data, and both are set
        // before StartSDK so that they are in place when the SDK starts.
        Sdk.SetAdditionalData(new Dictionary<string, string> { ["ta_account_id"] = id });
        Sdk.StartSDK();
        IsInit = true;
    }

    /// <summary>Sends the event with its present values as invariant text ("True", "1.5").</summary>
    public void Track(string? eventName, Dictionary<string, object?>? eventValues)
    {
        if (string.IsNullOrEmpty(eventName))
            return;
        var values = new Dictionary<string, string>(StringComparer.Ordinal);
        if (eventValues != null)
        {
            foreach (KeyValuePair<string, object?> pair in eventValues)
            {
                // Null values and empty keys are left out instead of being sent as empty text:
                // level = 3 with item = null sends only level = "3".
                if (!string.IsNullOrEmpty(pair.Key) && pair.Value != null)
                    values[pair.Key] = Convert.ToString(pair.Value, CultureInfo.InvariantCulture) ?? string.Empty;
            }
        }
        Sdk.SendEvent(eventName, values);
    }

    // The SDK's listener. Its notices may come on its own threads; they are handled on the main thread.

    public void onConversionDataSuccess(string? conversionData)
    {
        // Off the main thread HandOver has posted this same call and returns true, so everything
        // below, including the Lua call, runs only on the main thread.
        if (string.IsNullOrEmpty(conversionData) || HandOver(() => onConversionDataSuccess(conversionData)))
            return;
        Sdk.Log("AF => onConversionDataSuccess => " + Txt.Format("didReceiveConversionData => {0}", conversionData));
        m_ConversionDatas = Sdk.Parse(conversionData);
        // The flag may arrive as JSON true or as the text "true"; turning it into text first lets
        // TryParse accept both. A missing key or a text such as "1" counts as no first launch.
        if (m_ConversionDatas.TryGetValue("is_first_launch", out object? first)
            && bool.TryParse(Convert.ToString(first, CultureInfo.InvariantCulture), out bool isFirst) && isFirst)
        {
            // On a first launch the same text also serves as deep-link data. It is parsed again,
            // not shared, and replaces the deep-link data held so far.
            m_DeepLinkDatas = Sdk.Parse(conversionData);
            DoOnGetDeepLinkDatas();
        }
        if (Services.SDK != null)
            DoOnGetConversionDatas();
    }

    public void onConversionDataFail(string? error)
    {
        if (!string.IsNullOrEmpty(error))
            Sdk.Log("AF => onConversionDataFail => " + Txt.Format("didReceiveConversionDataWithError => {0}", error));
    }

    public void onAppOpenAttribution(string? attributionData)
    {
        if (string.IsNullOrEmpty(attributionData) || HandOver(() => onAppOpenAttribution(attributionData)))
            return;
        Sdk.Log("AF => onAppOpenAttribution => " + attributionData);
        m_DeepLinkDatas = Sdk.Parse(attributionData);
        DoOnGetDeepLinkDatas();
    }

    public void onAppOpenAttributionFailure(string? error)
    {
        if (!string.IsNullOrEmpty(error))
            Sdk.Log("AF => onAppOpenAttributionFailure => " + error);
    }

    /// <summary>
    /// True means the action was posted and the caller must stop; false means the caller is already
    /// on the main thread and goes on.
    /// </summary>
    private static bool HandOver(Action action)
    {
        if (MainThread.IsMainThread)
            return false;
        SDKComponent.PostToUpdate(action);
        return true;
    }

    public void DoOnGetConversionDatas()
    {
        LuaComponent? lua = Services.Lua;
        if (!lua.IsAlive())
            return;
        LuaAFConversionDatasFromCSEventDelegate? callback = lua.LuaAFConversionDatasFromCSEventDelegate;
        if (callback == null)
        {
            IsConversionDatasNeedCallbackToLuaOnLuaBinding = true;
            return;
        }
        using NLua.LuaTable table = lua.NewTextTable(m_ConversionDatas);
        // The using declaration above disposes the C# handle to the table when this method ends,
        // which is after the callback has returned.
        callback(table);
    }

    public void DoOnGetDeepLinkDatas()
    {
        LuaComponent? lua = Services.Lua;
        if (!lua.IsAlive())
            return;
        LuaAFDeepLinkDatasFromCSEventDelegate? callback = lua.LuaAFDeepLinkDatasFromCSEventDelegate;
        if (callback == null)
        {
            IsDeepLinkDatasNeedCallbackToLuaOnLuaBinding = true;
            return;
        }
        using NLua.LuaTable table = lua.NewTextTable(m_DeepLinkDatas);
        callback(table);
    }

    public void RegisterAndroidUninstall(string? token) => Sdk.UpdateServerUninstallToken(token ?? string.Empty);

    public void RegisteriOSUninstall(byte[]? token) { }

    public string GetAppsFlyerID() => Sdk.GetAppsFlyerId();
}
