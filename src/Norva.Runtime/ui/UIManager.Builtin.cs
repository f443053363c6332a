using Norva.Engine;

namespace Norva.Runtime;

public sealed partial class UIManager
{
    private bool m_TransitionMissingReported;

    /// <summary>The descriptor every built-in screen opens with: a non-modal screen UI at its fixed draw order.</summary>
    internal static UIInfo BuiltinInfo(string? abPath, string? assetName, int zOrder, int priority = 0) => new()
    {
        UIType = UIType.Screen,
        ABPath = abPath,
        AssetName = assetName,
        IsModal = false,
        CloseOnEscapeKeyUp = false,
        ZOrder = zOrder,
        Priority = priority,
        BlockingObjects = Norva.Engine.UI.BlockingObjects.None,
        MultiTypeTextCompsCoexist = false,
    };

    /// <summary>Opens a built-in screen at once and gives its behaviour; null when the paths are empty,
    /// the template does not load or its root lacks the behaviour.</summary>
    private T? OpenBuiltin<T>(string? abPath, string? assetName, int zOrder, int priority = 0) where T : Component
    {
        if (string.IsNullOrEmpty(abPath) || string.IsNullOrEmpty(assetName))
            return null;
        GameObject? root = OpenUISyncByInfo(BuiltinInfo(abPath, assetName, zOrder, priority));
        return root.IsAlive() ? root.GetComponent<T>().OrNull() : null;
    }

    // ---- Procedure transition ----

    private UITransitionBehaviour? Transition()
    {
        if (TransitionUI.IsAlive())
            return TransitionUI;
        ProcedureComponent? procedure = NorvaComponentsGroup.GetComponent<ProcedureComponent>();
        UITransitionBehaviour? overlay = OpenBuiltin<UITransitionBehaviour>(procedure?.UITransitionABPath, procedure?.UITransitionAssetName,
            Constants.ProcedureTransitionUIZOrder);
        if (overlay == null)
        {
            if (!m_TransitionMissingReported)
            {
                m_TransitionMissingReported = true;
                Log.Error("The procedure transition overlay '{0}/{1}' cannot be opened; procedures change without it.",
                    procedure?.UITransitionABPath ?? string.Empty, procedure?.UITransitionAssetName ?? string.Empty);
            }
            return null;
        }
        TransitionUI = overlay;
        ProtectedUIObjects.Add(overlay.gameObject);
        return overlay;
    }

    /// <summary>Plays the enter half of the transition, or ends it at once with <paramref name="forceOver"/>.
    /// Without an overlay the half ends at once, so the procedures never wait for a screen that is not there.</summary>
    public void ShowProcedureTransitionEnter(bool forceOver, float duration, bool blockRaycast)
    {
        UITransitionBehaviour? overlay = Transition();
        if (overlay == null)
        {
            NorvaComponentsGroup.GetComponent<EventComponent>()?.FireNow(this, EventCmd.ProcedureTransitionEnterOver);
            return;
        }
        overlay.EnterDuration = duration;
        overlay.BlockRaycastOnEntering = blockRaycast;
        if (forceOver) overlay.EnterOver();
        else overlay.Enter();
    }

    public void ShowProcedureTransitionExit(bool forceOver, float duration, bool blockRaycast)
    {
        UITransitionBehaviour? overlay = Transition();
        if (overlay == null)
        {
            NorvaComponentsGroup.GetComponent<EventComponent>()?.FireNow(this, EventCmd.ProcedureTransitionExitOver);
            return;
        }
        overlay.ExitDuration = duration;
        overlay.BlockRaycastOnExiting = blockRaycast;
        if (forceOver) overlay.ExitOver();
        else overlay.Exit();
    }
}
