using Norva.Engine;

namespace Norva.Runtime;

/// <summary>The ads helper's ad kinds.</summary>
public enum AdType : byte
{
    Banner = 0,
    Inter = 1,
    RV = 2,
}

/// <summary>Ads. Holds whether the ad SDK finished starting before the scripts' callback was bound.</summary>
public class MAXHelper : MonoBehaviour
{
    public bool IsInitOverNeedCallbackToLuaOnLuaBinding { get; set; }

    protected override void Awake() => IsInitOverNeedCallbackToLuaOnLuaBinding = false;
}
