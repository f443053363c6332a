using Norva.Engine;

namespace Norva.Runtime;

/// <summary>Social-network login interface. No social SDK is attached, so its start notices are empty.</summary>
public class FBHelper : MonoBehaviour
{
    public bool IsInitSuccessNeedCallbackToLuaOnLuaBinding { get; set; }
    public bool IsInitFailedNeedCallbackToLuaOnLuaBinding { get; set; }

    protected override void Awake()
    {
        IsInitSuccessNeedCallbackToLuaOnLuaBinding = false;
        IsInitFailedNeedCallbackToLuaOnLuaBinding = false;
    }

    public void DoOnInitSuccess() { }

    public void DoOnInitFailed() { }
}
