using Norva.Engine;
using Norva.Engine.UI;

namespace Norva.Runtime;

/// <summary>The transition overlay that fades its background from black on entering and to black on exiting.</summary>
public sealed class UITransitionLightDarkBehaviour : UITransitionBehaviour
{
    public const string EnterAnimationId = "__Norva__ProcedureTransitionEnterAnimation__";
    public const string ExitAnimationId = "__Norva__ProcedureTransitionExitAnimation__";

    private static readonly Color s_Opaque = new(0, 0, 0, 1);
    private static readonly Color s_Clear = new(0, 0, 0, 0);

    public UITransitionLightDarkBehaviour() => m_BlockRaycastOnExiting = true;

    public override void Enter()
    {
        base.Enter();
        if (m_BgImage.IsAlive())
            m_BgImage.color = s_Opaque;
        Fade(EnterAnimationId, s_Clear, m_EnterDuration, EnterOver);
    }

    public override void EnterOver() => base.EnterOver();

    public override void Exit()
    {
        base.Exit();
        Fade(ExitAnimationId, s_Opaque, m_ExitDuration, ExitOver);
    }

    public override void ExitOver() => base.ExitOver();

    // A fade that is killed by a newer one of the same half never reports its end.
    private void Fade(string id, Color to, float duration, Action over)
    {
        Tweens.Kill(id);
        Sequence sequence = Tweens.Sequence();
        if (m_BgImage.IsAlive())
            sequence.Append(m_BgImage.ColorTo(to, duration));
        else
            sequence.AppendInterval(duration);
        sequence.AppendCallback(over);
        sequence.SetId(id);
    }
}
