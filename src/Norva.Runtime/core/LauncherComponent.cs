using Norva.Engine;

namespace Norva.Runtime;

/// <summary>Launcher settings: frame rate, game speed, sleep and background, pause and quit forwarding.</summary>
public class LauncherComponent : NorvaComponent
{
    private const int NeverSleepTimeout = -1;
    private const int SystemSettingSleepTimeout = -2;

    [SerializeField] private bool m_EditorResourceMode = true;
    [SerializeField] private bool m_EditorResourceForceABInfoMode;
    [SerializeField] private Definitions.Language m_EditorLanguage = Definitions.Language.Unspecified;
    [SerializeField] private bool m_DevelopMode = true;
    [SerializeField] private bool m_LuacMode;
    [SerializeField] private bool m_LuaHotReloadMode;
    [SerializeField] private DebuggerActiveWindowType m_DebuggerActiveWindow = DebuggerActiveWindowType.AlwaysOpen;
    [SerializeField] private int m_FrameRate = 60;
    [SerializeField] private float m_GameSpeed = 1f;
    [SerializeField] private bool m_RunInBackground = true;
    [SerializeField] private bool m_NeverSleep = true;
    private float m_GameSpeedCache = 1f;
    private DebuggerComponent? m_DebuggerComponent;
    [SerializeField] private bool m_CustomDevicePerformance;
    [SerializeField] private bool m_UseDevicePerformance;
    [SerializeField] private DevicePerformanceData m_EditorPerformance = new(2, 4000, 2000, 8000, 4000);
    [SerializeField] private DevicePerformanceData m_iOSPerformance = new(2, 4000, 2000, 8000, 4000);
    [SerializeField] private DevicePerformanceData m_AndroidPerformance = new(4, 6000, 2000, 8000, 4000);
    /// <summary>Graphics memory in megabytes, for machines whose driver does not report it.</summary>
    [SerializeField] private int m_GraphicsMemorySize = DefaultGraphicsMemorySize;

    public const int DefaultGraphicsMemorySize = 2048;

    // The window has two reasons to pause (minimised, unfocused); the scripts hear one notice per change.
    private bool m_Minimized;
    private bool m_Unfocused;
    private bool m_WindowPaused;
    private bool m_QuitNotified;
    private bool m_ListensToLowMemory;

    public int FrameRate
    {
        get => m_FrameRate;
        set
        {
            m_FrameRate = value;
            Application.targetFrameRate = value;
        }
    }

    /// <summary>The debugger's measured frames per second as text; empty without a debugger.</summary>
    public string CurFrameRate => m_DebuggerComponent.IsAlive() ? m_DebuggerComponent.CurrentFPS : string.Empty;

    /// <summary>The time scale; negative values are stored as 0 (paused). The saved speed is left alone.</summary>
    public float GameSpeed
    {
        get => m_GameSpeed;
        set => ApplyGameSpeed(value);
    }

    public bool IsGamePaused => m_GameSpeed <= 0f;

    public bool IsNormalGameSpeed => m_GameSpeed == 1f;

    public float GameSpeedCache => m_GameSpeedCache;

    public bool RunInBackground
    {
        get => m_RunInBackground;
        set
        {
            m_RunInBackground = value;
            Application.runInBackground = value;
        }
    }

    public bool NeverSleep
    {
        get => m_NeverSleep;
        set
        {
            m_NeverSleep = value;
            Application.sleepTimeout = value ? NeverSleepTimeout : SystemSettingSleepTimeout;
        }
    }

    /// <summary>This build speaks to the Android store only.</summary>
    public bool IsAmazonStore => false;

    public DebuggerActiveWindowType DebuggerActiveWindow => m_DebuggerActiveWindow;

    public bool EditorResourceMode { get => m_EditorResourceMode; set => m_EditorResourceMode = value; }
    public bool EditorResourceForceABInfoMode { get => m_EditorResourceForceABInfoMode; set => m_EditorResourceForceABInfoMode = value; }
    public Definitions.Language EditorLanguage { get => m_EditorLanguage; set => m_EditorLanguage = value; }
    public bool DevelopMode { get => m_DevelopMode; set => m_DevelopMode = value; }

    /// <summary>The launch argument that keeps develop mode on outside the editor.</summary>
    public const string DevelopArgument = "--develop";
    public bool LuacMode { get => m_LuacMode; set => m_LuacMode = value; }
    public bool LuaHotReloadMode { get => m_LuaHotReloadMode; set => m_LuaHotReloadMode = value; }
    public bool CustomDevicePerformance { get => m_CustomDevicePerformance; set => m_CustomDevicePerformance = value; }
    public bool UseDevicePerformance { get => m_UseDevicePerformance; set => m_UseDevicePerformance = value; }
    public DevicePerformanceData EditorPerformance { get => m_EditorPerformance; set => m_EditorPerformance = value; }
    public DevicePerformanceData iOSPerformance { get => m_iOSPerformance; set => m_iOSPerformance = value; }
    public DevicePerformanceData AndroidPerformance { get => m_AndroidPerformance; set => m_AndroidPerformance = value; }
    public int GraphicsMemorySize { get => m_GraphicsMemorySize; set => m_GraphicsMemorySize = value; }

    protected override void Awake()
    {
        base.Awake();
        m_DebuggerComponent = Services.Debugger;
        // The debugger must wake first; without it the settings are not applied at all.
        if (!m_DebuggerComponent.IsAlive())
            return;
        if (!Application.isEditor)
        {
            // A shipped program never runs in develop mode unless started for it.
            if (!Application.HasLaunchArgument(DevelopArgument))
                m_DevelopMode = false;
            m_EditorResourceMode = false;
            m_LuacMode = true;
            m_LuaHotReloadMode = false;
        }
        // After the mode is settled: the debugger opens only when the run really is in develop mode.
        m_DebuggerComponent.SetActiveWindow();
        Application.targetFrameRate = m_FrameRate;
        ApplyGameSpeed(m_GameSpeed);
        Application.runInBackground = m_RunInBackground;
        Application.sleepTimeout = m_NeverSleep ? NeverSleepTimeout : SystemSettingSleepTimeout;
        Application.lowMemory += OnLowMemory;
        m_ListensToLowMemory = true;
    }

    protected override void Start()
    {
        if (m_DevelopMode && !Application.isEditor)
            Log.Warning("Develop mode is on outside the editor (started with --develop): configuration reads its develop values, purchases run in test mode and the hot-update server may be plain http or on this machine.");
    }

    protected override void OnDestroy()
    {
        if (m_ListensToLowMemory)
            Application.lowMemory -= OnLowMemory;
        m_ListensToLowMemory = false;
    }

    /// <summary>Stops the game clock, keeping the running speed for <see cref="ResumeGame"/>.</summary>
    public void PauseGame()
    {
        if (m_GameSpeed <= 0f)
            return;
        m_GameSpeedCache = m_GameSpeed;
        m_GameSpeed = 0f;
        Time.timeScale = 0f;
    }

    public void ResumeGame()
    {
        if (m_GameSpeed > 0f)
            return;
        ApplyGameSpeed(m_GameSpeedCache);
    }

    public void ResetNormalGameSpeed()
    {
        if (m_GameSpeed == 1f)
            return;
        ApplyGameSpeed(1f);
    }

    /// <summary>The pause notice: hands the flag to the scripts when the Lua service holds its callback.</summary>
    public void ApplicationPause(bool pause)
    {
        if (Services.Lua.IsAlive())
            ScriptCallbacks.ApplicationPause?.Invoke(pause);
    }

    /// <summary>The quit notice, handed to the scripts once however many ways the application ends.</summary>
    public void ApplicationQuit()
    {
        if (m_QuitNotified)
            return;
        m_QuitNotified = true;
        if (Services.Lua.IsAlive())
            ScriptCallbacks.ApplicationQuit?.Invoke();
    }

    /// <summary>Ends the game: pause and quit notices, the framework object goes, the registry empties,
    /// and the frame loop stops.</summary>
    public void Shutdown()
    {
        ApplicationPause(true);
        ApplicationQuit();
        Destroy(gameObject);
        NorvaComponentsGroup.Clear();
        Application.Quit();
    }

    protected override void OnApplicationPause(bool pauseStatus)
    {
        m_Minimized = pauseStatus;
        NotifyWindowPause();
    }

    protected override void OnApplicationFocus(bool hasFocus)
    {
        m_Unfocused = !hasFocus;
        NotifyWindowPause();
    }

    protected override void OnApplicationQuit() => ApplicationQuit();

    private void NotifyWindowPause()
    {
        bool paused = m_Minimized || m_Unfocused;
        if (paused == m_WindowPaused)
            return;
        m_WindowPaused = paused;
        ApplicationPause(paused);
    }

    private void ApplyGameSpeed(float speed)
    {
        // NaN counts as negative: the engine refuses both.
        m_GameSpeed = speed > 0f ? speed : 0f;
        Time.timeScale = m_GameSpeed;
    }

    private static void OnLowMemory() => GC.Collect(GC.MaxGeneration, GCCollectionMode.Forced, blocking: true);
}
