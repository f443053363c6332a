using Norva.Engine;

namespace Norva.Runtime;

/// <summary>The splash: measures the splash time and calls back once it has run out; closing it is the opener's task.</summary>
public sealed class UISplashBehaviour : MonoBehaviour
{
    public const string DurationAnimationId = "__Norva__SplashDurationAnimation__";

    /// <summary>Called once when the splash time is up; set by the opener after the splash wakes.</summary>
    public Action? DurationOverCallback;

    protected override void Awake() => DurationOverCallback = null;

    protected override void Start()
    {
        int seconds = Services.Procedure?.SplashProcedureDuration ?? 0;
        Sequence sequence = Tweens.Sequence();
        sequence.AppendInterval(seconds);
        sequence.AppendCallback(() => DurationOverCallback?.Invoke());
        sequence.SetId(DurationAnimationId);
    }
}
