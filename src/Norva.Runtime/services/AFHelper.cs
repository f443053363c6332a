using Norva.Engine;

namespace Norva.Runtime;

/// <summary>Attribution: keeps the conversion and deep-link data and hands them to the scripts as flat
/// text tables, holding them back until the scripts' callbacks are bound.</summary>
public class AFHelper : MonoBehaviour
{
    private Dictionary<string, object?> m_ConversionDatas = new();
    private Dictionary<string, object?> m_DeepLinkDatas = new();

    public IReadOnlyDictionary<string, object?> ConversionDatas => m_ConversionDatas;
    public IReadOnlyDictionary<string, object?> DeepLinkDatas => m_DeepLinkDatas;

    public bool IsConversionDatasNeedCallbackToLuaOnLuaBinding { get; set; }
    public bool IsDeepLinkDatasNeedCallbackToLuaOnLuaBinding { get; set; }

    protected override void Awake()
    {
        IsConversionDatasNeedCallbackToLuaOnLuaBinding = false;
        IsDeepLinkDatasNeedCallbackToLuaOnLuaBinding = false;
    }

    // The SDK's notifications replace the maps; they arrive through these.
    internal void SetConversionDatas(Dictionary<string, object?> datas) => m_ConversionDatas = datas;
    internal void SetDeepLinkDatas(Dictionary<string, object?> datas) => m_DeepLinkDatas = datas;

    public void DoOnGetConversionDatas()
    {
        LuaComponent? lua = NorvaComponentsGroup.GetComponent<LuaComponent>();
        if (!lua.IsAlive())
            return;
        LuaAFConversionDatasFromCSEventDelegate? callback = lua.LuaAFConversionDatasFromCSEventDelegate;
        if (callback == null)
        {
            IsConversionDatasNeedCallbackToLuaOnLuaBinding = true;
            return;
        }
        using NLua.LuaTable table = lua.NewTextTable(m_ConversionDatas);
        callback(table);
    }

    public void DoOnGetDeepLinkDatas()
    {
        LuaComponent? lua = NorvaComponentsGroup.GetComponent<LuaComponent>();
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
}
