using Norva.Engine;

namespace Norva.Runtime;

/// <summary>The ads helper's ad kinds.</summary>
public enum AdType : byte
{
    Banner = 0,
    Inter = 1,
    RV = 2,
}

/// <summary>Ads. Holds the ad settings, whether the ad SDK finished starting before the scripts' callback
/// was bound, and the queue that hands SDK-thread work to the main thread.</summary>
public class MAXHelper : MonoBehaviour
{
    private readonly UpdateActionQueue m_UpdateActions = new();

    public bool IsInitOverNeedCallbackToLuaOnLuaBinding { get; set; }
    public int RetryLoadAdMaxNum { get; set; }
    public int RetryLoadAdInterval { get; set; }
    public int BannerILRDMaxNum { get; set; }
    public int RVAndInterEffectiveTime { get; set; }

    protected override void Awake() => IsInitOverNeedCallbackToLuaOnLuaBinding = false;

    /// <summary>The ad SDK's start; no ad SDK is attached in this build, so there is nothing to start.</summary>
    public void Init()
    {
    }

    /// <summary>Runs <paramref name="action"/> on the main thread in a coming update; callable from any thread.</summary>
    public void ExecuteInUpdate(Action action) => m_UpdateActions.Add(action);

    protected override void Update() => m_UpdateActions.Drain();
}
