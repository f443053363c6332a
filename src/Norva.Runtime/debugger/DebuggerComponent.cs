using System.Globalization;
using Norva.Engine;

namespace Norva.Runtime;

/// <summary>The in-game debugger window.</summary>
public class DebuggerComponent : NorvaComponent
{
    private DebuggerManager? m_DebuggerManager;
    private FrameRateMeter? m_FrameRateMeter;

    /// <summary>Whether the debugger window is shown.</summary>
    public bool ActiveWindow
    {
        get => m_DebuggerManager?.ActiveWindow ?? false;
        set
        {
            if (m_DebuggerManager != null)
                m_DebuggerManager.ActiveWindow = value;
        }
    }

    /// <summary>The measured frames per second with two decimals; empty before the debugger wakes.</summary>
    public string CurrentFPS => m_FrameRateMeter != null ? m_FrameRateMeter.CurrentFps.ToString("F2", CultureInfo.InvariantCulture) : string.Empty;

    protected override void Awake()
    {
        base.Awake();
        m_DebuggerManager = new DebuggerManager();
        m_FrameRateMeter = new FrameRateMeter(0.5f);
    }

    protected override void Update()
    {
        // Measured every frame, shown or not.
        m_FrameRateMeter?.Update(Time.deltaTime, Time.unscaledDeltaTime);
    }

    /// <summary>Sets the window switch from the launcher's setting; without a launcher nothing changes.</summary>
    public void SetActiveWindow()
    {
        LauncherComponent? launcher = Services.Launcher;
        if (!launcher.IsAlive())
            return;
        ActiveWindow = launcher.DebuggerActiveWindow switch
        {
            DebuggerActiveWindowType.OnlyOpenInEditor => Application.isEditor,
            DebuggerActiveWindowType.OnlyOpenWhenDevelopment => launcher.DevelopMode,
            DebuggerActiveWindowType.AlwaysOpen => true,
            _ => false,
        };
    }
}
