using System.Numerics;
using Norva.Engine;
using Norva.Engine.UI;

namespace Norva.Runtime;

public partial class DebuggerComponent
{
    private bool SmallMode => m_WinModel is Definitions.DebugWindowModel.MiniWindow or Definitions.DebugWindowModel.FPSWindow;
    private bool FullMode => m_WinModel is Definitions.DebugWindowModel.FullWindow or Definitions.DebugWindowModel.PopWindow;

    // Pointer pixels (y up) to GUI units (y down): the same conversion the GUI makes, then the debugger's scale.
    private Vector2 ToGUIUnits(Vector2 pointer) => ImmediateGUI.FromPointer(pointer) / m_WindowScale;

    private Vector2 DeltaToGUIUnits(Vector2 delta) => delta / m_WindowScale;

    public void OnPointerDown(PointerEventData eventData)
    {
        m_TapPending = m_WindowInDrag = m_FullWindowInDrag = false;
        m_SnapTarget = s_NoSnapTarget;
        m_PointerHeld = true;
        // A press on the idle window only wakes it.
        m_TapPending = SmallMode && !m_IdleState;
        StampTouch();
    }

    public void OnPointerUp(PointerEventData eventData)
    {
        m_SnapTarget = s_NoSnapTarget;
        m_PointerHeld = false;
        if (m_WinModel == Definitions.DebugWindowModel.FPSWindow && m_TapPending && !m_WindowInDrag)
        {
            m_WinModel = Definitions.DebugWindowModel.FullWindow;
            m_IconRect.width = m_IconRect.height = 0;
        }
        else if (m_WinModel == Definitions.DebugWindowModel.MiniWindow && m_TapPending && !m_WindowInDrag)
            m_WinModel = Definitions.DebugWindowModel.FPSWindow;
        m_TapPending = false;
        StampTouch();
    }

    public void OnBeginDrag(PointerEventData eventData)
    {
        m_TapPending = m_WindowInDrag = m_FullWindowInDrag = false;
        m_SnapTarget = s_NoSnapTarget;
        if (SmallMode) m_WindowInDrag = true;
        else if (FullMode)
        {
            m_FullWindowInDrag = true;
            m_FullWindowDownPos = ToGUIUnits(eventData?.pressPosition ?? Vector2.Zero);
        }
        StampTouch();
    }

    public void OnDrag(PointerEventData eventData)
    {
        m_TapPending = false;
        m_SnapTarget = s_NoSnapTarget;
        Vector2 d = DeltaToGUIUnits(eventData?.delta ?? Vector2.Zero);
        if (SmallMode && m_WindowInDrag)
        {
            m_IconRect.x += d.X;
            m_IconRect.y -= d.Y;
        }
        else if (FullMode && m_FullWindowInDrag)
            m_DragOffsetY = d.Y;
        StampTouch();
    }

    public void OnEndDrag(PointerEventData eventData)
    {
        m_SnapTarget = s_NoSnapTarget;
        if (SmallMode) m_TapPending = m_WindowInDrag = false;
        else if (FullMode)
        {
            m_DragOffsetY = 0;
            m_FullWindowInDrag = false;
        }
        StampTouch();
    }

    public void OnDrop(PointerEventData eventData)
    {
        m_SnapTarget = s_NoSnapTarget;
        StampTouch();
    }

    public void OnInitializePotentialDrag(PointerEventData eventData) { }

    /// <summary>The blocking image takes a touch only where the debugger may show, and only inside its rectangle.</summary>
    public bool IsRaycastLocationValid(Vector2 screenPoint, Camera? eventCamera)
    {
        LauncherComponent? launcher = NorvaComponentsGroup.GetComponent<LauncherComponent>();
        DebuggerActiveWindowType setting = launcher.IsAlive() ? launcher.DebuggerActiveWindow : DebuggerActiveWindowType.AlwaysOpen;
        switch (setting)
        {
            case DebuggerActiveWindowType.AlwaysOpen: break;
            case DebuggerActiveWindowType.OnlyOpenWhenDevelopment when !(launcher?.DevelopMode ?? false): return false;
            case DebuggerActiveWindowType.OnlyOpenInEditor when !Application.isEditor
                && Application.platform == RuntimePlatform.Android: return false;
            case DebuggerActiveWindowType.AlwaysClose: return false;
        }
        return m_BlockRect.IsAlive() && m_BlockRect.ContainsScreenPoint(screenPoint);
    }

    // Idle time is measured on the monotonic clock: the wall clock's local time is a time-zone conversion every
    // frame, and a daylight-saving change or a clock set back would shift or hold the fade by hours.
    private static long NowTicks => Environment.TickCount64 * TimeSpan.TicksPerMillisecond;

    private void StampTouch()
    {
        m_LastTouchTicks = NowTicks;
        EvaluateIdle();
    }

    private void EvaluateIdle()
    {
        bool idle;
        if (SmallMode)
            idle = !m_WindowInDrag && !m_TapPending && m_EnterIdleTime > 0 && NowTicks - m_LastTouchTicks > m_EnterIdleTime * TicksPerSecond;
        else if (FullMode) idle = false;
        else return;
        if (idle == m_IdleState) return;
        m_IdleState = idle;
        m_Badge = Badge(idle);
        m_Title = (idle ? "<b><color=#FFFFFF50>NORVA - </color></b>" : "<b><color=#FFFFFFFF>NORVA - </color></b>") + m_Badge;
    }

    /// <summary>Seconds without a touch before the small window fades (0 or less: never); a scene setting.</summary>
    public int EnterIdleTime => m_EnterIdleTime;

    /// <summary>The scene's idle setting (tests set it here).</summary>
    internal int EnterIdleTimeSetting { set => m_EnterIdleTime = value; }

    /// <summary>Treats the last touch as <paramref name="seconds"/> ago (tests of the idle look use it).</summary>
    internal void AgeLastTouch(double seconds)
    {
        m_LastTouchTicks = NowTicks - (long)(seconds * TicksPerSecond);
        EvaluateIdle();
    }

    private string Badge(bool idle)
    {
        LauncherComponent? launcher = NorvaComponentsGroup.GetComponent<LauncherComponent>();
        if (!launcher.IsAlive() || !launcher.UseDevicePerformance) return "<b>Default</b>";
        // The machine does not change while the game runs: its level is read once.
        DevicePerformanceLevel level = m_PerformanceLevel ??= DevicePerformance.GetDevicePerformanceLevel();
        string word = level switch
        {
            DevicePerformanceLevel.Low => "><b>LOW</b></color>",
            DevicePerformanceLevel.Mid => "><b>MID</b></color>",
            DevicePerformanceLevel.High => "><b>HIGH</b></color>",
            _ => "",
        };
        if (word.Length == 0) return "<b>Default</b>";
        Color c = DevicePerformance.GetDevicePerformanceLevelColor((int)level);
        return "<color=#" + DebuggerColor.Hex(c, idle ? (byte)80 : DebuggerColor.Channel(c.a)) + word;
    }
}
