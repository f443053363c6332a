using Norva.Engine;
using Norva.Engine.UI;

namespace Norva.Runtime;

/// <summary>The overlay that covers the screen while one procedure is left and the next entered;
/// it reports the end of each half at once with its transition event.</summary>
public abstract class UITransitionBehaviour : MonoBehaviour
{
    [SerializeField] protected Image? m_BgImage;
    [SerializeField] protected Image? m_BottomMaskLayer;
    [SerializeField] protected Image? m_TopMaskLayer;
    [SerializeField] protected bool m_BlockRaycastOnEntering;
    [SerializeField] protected bool m_BlockRaycastOnExiting = true;
    [SerializeField] protected float m_EnterDuration;
    [SerializeField] protected float m_ExitDuration;

    public bool BlockRaycastOnEntering { get => m_BlockRaycastOnEntering; set => m_BlockRaycastOnEntering = value; }
    public bool BlockRaycastOnExiting { get => m_BlockRaycastOnExiting; set => m_BlockRaycastOnExiting = value; }
    public float EnterDuration { get => m_EnterDuration; set => m_EnterDuration = value; }
    public float ExitDuration { get => m_ExitDuration; set => m_ExitDuration = value; }

    public virtual void Enter()
    {
        gameObject.SetActive(true);
        SetTopMaskRaycast(m_BlockRaycastOnEntering);
    }

    public virtual void EnterOver()
    {
        SetTopMaskRaycast(false);
        gameObject.SetActive(false);
        Services.Event?.FireNow(this, EventCmd.ProcedureTransitionEnterOver);
    }

    public virtual void Exit()
    {
        gameObject.SetActive(true);
        SetTopMaskRaycast(m_BlockRaycastOnExiting);
    }

    /// <summary>The screen stays covered until the next procedure's enter half.</summary>
    public virtual void ExitOver()
    {
        gameObject.SetActive(true);
        SetTopMaskRaycast(false);
        Services.Event?.FireNow(this, EventCmd.ProcedureTransitionExitOver);
    }

    private void SetTopMaskRaycast(bool on)
    {
        if (m_TopMaskLayer.IsAlive())
            m_TopMaskLayer.raycastTarget = on;
    }
}
