using System.Globalization;
using System.Numerics;
using Norva.Engine;
using Norva.Engine.UI;

namespace Norva.Runtime;

/// <summary>The in-game debugger: a small floating frame-rate window, a larger frame-rate and memory window, a full window
/// with a tree of tabs (console, information, profiler) and a pop-up with one log message, drawn with the engine's
/// immediate-mode GUI over the game. An image of its own under the window keeps touches on the debugger from the game's UI
/// and brings it the pointer events that move the small window, switch modes and scroll the full window.</summary>
public partial class DebuggerComponent : NorvaComponent, IPointerDownHandler, IPointerUpHandler, IBeginDragHandler, IDragHandler,
    IEndDragHandler, IDropHandler, IInitializePotentialDragHandler, ICanvasRaycastFilter
{
    public enum ScreenEdge { Left = 0, Right = 1, Top = 2, Bottom = 3, Total = 4 }

    private const long TicksPerSecond = 10_000_000L;
    private static readonly Vector2 s_NoSnapTarget = new(-999999f, -999999f);
    private static readonly Vector2 s_PendingSnapTarget = new(-9999999f, -9999990f);

    private DebuggerManager? m_DebuggerManager;
    [SerializeField] private int m_MiniFpsFontSize = 30;
    [SerializeField] private float m_MiniFpsLabelWidth = 180f;
    [SerializeField] private float m_MiniFpsLabelHeight = 70f;
    [SerializeField] private int m_FpsWindowFontSize = 30;
    [SerializeField] private float m_FpsWindowLabelWidth = 440f;
    [SerializeField] private float m_FpsWindowLabelHeight = 300f;
    [SerializeField] private int m_CustomButtonHeight = 80;
    [SerializeField] private int m_CustomButtonFontSize = 28;
    [SerializeField] private int m_CustomScrollBarValue = 50;
    private Rect m_MiniDragRect = new(0, 0, float.MaxValue, 45);
    private Rect m_FpsDragRect = new(0, 0, float.MaxValue, 52);
    private Rect m_FullDragRect = new(0, 0, float.MaxValue, 60);
    private Rect m_IconRect = new(0, 0, 200, 140);
    private Rect m_WindowRect;
    private float m_WindowScale = 2f;
    private string m_Title = "<b><color=#FFFFFFFF>NORVA</color></b>";
    private Definitions.DebugWindowModel m_WinModel = Definitions.DebugWindowModel.MiniWindow;
    private Rect m_PopWindowRect;
    private Vector2 m_SelectedLogScroll;
    private string m_SelLogString = "";
    private string m_SelLogStackTrack = "";
    private bool m_WindowInDrag;
    private bool m_FullWindowInDrag;
    private float m_DragOffsetY;
    private Vector2 m_FullWindowDownPos;
    private bool m_TapPending;
    private bool m_PointerHeld;
    private RectTransform? m_BlockRect;
    [SerializeField] private bool m_StayBorder;
    private bool m_IdleState;
    [SerializeField] private int m_EnterIdleTime = 30;
    private long m_LastTouchTicks;
    private Vector2 m_SnapTarget = new(0f, 0f);
    private float m_MaxWidth;
    private float m_MaxHeight;
    private GUISkin? m_Skin, m_MiniSkin, m_PopWindowSkin;
    [SerializeField] private bool m_ShowFullWindow;
    private readonly ConsoleWindow m_ConsoleWindow = new();
    private FrameRateMeter? m_FrameRateMeter;
    private MemoryStatsSampler? m_MemoryStatsSampler;

    private readonly ImmediateGUI m_Gui = new();
    private IDisposable? m_GuiSystem;
    private Action? m_OnGUI;
    private GUI.WindowFunction? m_DrawMini, m_DrawFull, m_DrawPop;
    private GUIStyle? m_MiniLabelStyle, m_FpsLabelStyle;
    private string m_Badge = "<b>Default</b>";
    private DevicePerformanceLevel? m_PerformanceLevel;
    private readonly Dictionary<DebuggerWindowGroup, (string[]? Names, string[] Labels)> m_ToolbarLabels = new();

    public void RegisterDebuggerWindow(string? path, IDebuggerWindow? debuggerWindow, params object[]? args)
        => Manager.RegisterDebuggerWindow(path, debuggerWindow, args);

    public IDebuggerWindow? GetDebuggerWindow(string? path) => m_DebuggerManager?.GetDebuggerWindow(path);

    public bool SelectDebuggerWindow(string? path) => m_DebuggerManager?.SelectDebuggerWindow(path) ?? false;

    private DebuggerManager Manager => m_DebuggerManager ?? throw new NorvaException("Debugger manager 无效。");

    /// <summary>Whether the debugger is shown.</summary>
    public bool ActiveWindow
    {
        get => m_DebuggerManager?.ActiveWindow ?? false;
        set { if (m_DebuggerManager != null) m_DebuggerManager.ActiveWindow = value; }
    }

    /// <summary>The measured frames per second with two decimals; empty before the debugger wakes.</summary>
    public string CurrentFPS => m_FrameRateMeter != null ? m_FrameRateMeter.CurrentFps.ToString("F2", CultureInfo.InvariantCulture) : string.Empty;

    public Definitions.DebugWindowModel WinModel { get => m_WinModel; set => m_WinModel = value; }
    public string SelLogString { get => m_SelLogString; set => m_SelLogString = value ?? ""; }
    public string SelLogStackTrack { get => m_SelLogStackTrack; set => m_SelLogStackTrack = value ?? ""; }
    public bool WindowInDrag => m_WindowInDrag;
    public bool FullWindowInDrag => m_FullWindowInDrag;
    public Vector2 FullWindowDownPos => m_FullWindowDownPos;
    public bool IdleState { get => m_IdleState; set => m_IdleState = value; }
    public Rect IconRect { get => m_IconRect; set => m_IconRect = value; }
    public Rect WindowRect { get => m_WindowRect; set => m_WindowRect = value; }
    public Rect PopWindowRect => m_PopWindowRect;
    /// <summary>GUI units to pixels; a value of 0 or less (or not a number) is ignored, as everything divides by it.</summary>
    public float WindowScale { get => m_WindowScale; set { if (value > 0 && float.IsFinite(value)) m_WindowScale = value; } }
    public float MaxWidth { get => m_MaxWidth; set => m_MaxWidth = value; }
    public int CustomButtonHeight { get => m_CustomButtonHeight; set => m_CustomButtonHeight = value; }
    public int CustomButtonFontSize { get => m_CustomButtonFontSize; set => m_CustomButtonFontSize = value; }
    public int CustomScrollBarValue { get => m_CustomScrollBarValue; set => m_CustomScrollBarValue = value; }
    public bool ShowFullWindow { get => m_ShowFullWindow; set => m_ShowFullWindow = value; }
    /// <summary>Reads false and ignores writes; the snapping follows the scene's setting.</summary>
    public bool StayBorder { get => false; set { } }

    /// <summary>The scene's snapping switch (tests set it here).</summary>
    internal bool StayBorderSetting { get => m_StayBorder; set => m_StayBorder = value; }

    /// <summary>The title of the small windows (with the badge once started).</summary>
    public string Title => m_Title;

    /// <summary>Where the small window glides to; <see cref="NoSnapTarget"/> when it stays.</summary>
    internal Vector2 SnapTarget => m_SnapTarget;
    internal static Vector2 NoSnapTarget => s_NoSnapTarget;
    internal static Vector2 PendingSnapTarget => s_PendingSnapTarget;

    /// <summary>The image under the debugger that keeps touches from the game.</summary>
    public RectTransform? BlockRect => m_BlockRect;

    public ConsoleWindow Console => m_ConsoleWindow;
    public FrameRateMeter? FrameRateMeter => m_FrameRateMeter;
    public MemoryStatsSampler? MemoryStatsSampler => m_MemoryStatsSampler;

    /// <summary>The GUI the debugger draws with (its passes are visible to tests).</summary>
    internal ImmediateGUI GUIRunner => m_Gui;

    public GUISkin Skin { get => m_Skin ??= DebuggerSkins.Full(); set => m_Skin = value; }
    public GUISkin MiniSkin { get => m_MiniSkin ??= DebuggerSkins.Mini(); set => m_MiniSkin = value; }
    public GUISkin PopWindowSkin { get => m_PopWindowSkin ??= DebuggerSkins.Pop(); set => m_PopWindowSkin = value; }

    public void ResetLayout()
    {
        m_IconRect = default;
        m_WindowRect = default;
    }

    public void GetRecentLogs(List<LogNode>? results) => m_ConsoleWindow.GetRecentLogs(results);

    public void GetRecentLogs(List<LogNode>? results, int count) => m_ConsoleWindow.GetRecentLogs(results, count);

    protected override void Awake()
    {
        base.Awake();
        m_DebuggerManager = new DebuggerManager();
        m_FrameRateMeter = new FrameRateMeter(0.5f);
        m_MemoryStatsSampler = new MemoryStatsSampler();
        m_SnapTarget = s_NoSnapTarget;
        StampTouch();
        m_OnGUI = OnGUI;
        m_DrawMini = DrawMiniWindow;
        m_DrawFull = DrawFullWindow;
        m_DrawPop = DrawPopWindow;
        m_GuiSystem = World.Current.AddSystem(SystemOrder.DebuggerGUIPhase, SystemOrder.DebuggerGUI, "debugger GUI", RunGUI);
        Transform? image = transform.Find("Canvas/Image");
        m_BlockRect = image as RectTransform;
        if (m_BlockRect == null)
        {
            Log.Error("The debugger needs a child \"Canvas/Image\" with a rect transform; no window is registered.");
            return;
        }
        // It blocks nothing until the first GUI pass places it under the window.
        m_BlockRect.sizeDelta = Vector2.Zero;
        RegisterWindows();
    }

    private void RegisterWindows()
    {
        DebuggerManager m = Manager;
        m.RegisterDebuggerWindow("Console", m_ConsoleWindow);
        m.RegisterDebuggerWindow("Information/System", new SystemInformationWindow());
        m.RegisterDebuggerWindow("Information/Environment", new EnvironmentInformationWindow());
        m.RegisterDebuggerWindow("Information/Screen", new ScreenInformationWindow());
        m.RegisterDebuggerWindow("Information/Graphics", new GraphicsInformationWindow());
        m.RegisterDebuggerWindow("Information/Input/Summary", new InputSummaryInformationWindow());
        m.RegisterDebuggerWindow("Information/Input/Touch", new InputTouchInformationWindow());
        m.RegisterDebuggerWindow("Information/Input/Location", new InputLocationInformationWindow());
        m.RegisterDebuggerWindow("Information/Input/Acceleration", new InputAccelerationInformationWindow());
        m.RegisterDebuggerWindow("Information/Input/Gyroscope", new InputGyroscopeInformationWindow());
        m.RegisterDebuggerWindow("Information/Input/Compass", new InputCompassInformationWindow());
        m.RegisterDebuggerWindow("Information/Other/Scene", new SceneInformationWindow());
        m.RegisterDebuggerWindow("Information/Other/Path", new PathInformationWindow());
        m.RegisterDebuggerWindow("Information/Other/Time", new TimeInformationWindow());
        m.RegisterDebuggerWindow("Information/Other/Quality", new QualityInformationWindow());
        m.RegisterDebuggerWindow("Information/Other/Web Player", new WebPlayerInformationWindow());
        m.RegisterDebuggerWindow("Profiler/Summary", new ProfilerInformationWindow());
        m.RegisterDebuggerWindow("Profiler/Memory/Summary", new RuntimeMemorySummaryWindow());
        m.RegisterDebuggerWindow("Profiler/Memory/All", ObjectMemoryWindow.ForAll());
        m.RegisterDebuggerWindow("Profiler/Memory/Texture", ObjectMemoryWindow.For<Texture>());
        // This engine has no meshes, animation clips or scriptable data assets: their windows find none.
        m.RegisterDebuggerWindow("Profiler/Memory/Mesh", new ObjectMemoryWindow("Mesh", null));
        m.RegisterDebuggerWindow("Profiler/Memory/Material", ObjectMemoryWindow.For<Material>());
        m.RegisterDebuggerWindow("Profiler/Memory/Shader", ObjectMemoryWindow.For<Shader>());
        m.RegisterDebuggerWindow("Profiler/Memory/AnimationClip", new ObjectMemoryWindow("AnimationClip", null));
        m.RegisterDebuggerWindow("Profiler/Memory/AudioClip", ObjectMemoryWindow.For<AudioClip>());
        m.RegisterDebuggerWindow("Profiler/Memory/Font", ObjectMemoryWindow.For<Font>());
        m.RegisterDebuggerWindow("Profiler/Memory/TextAsset", ObjectMemoryWindow.For<TextAsset>());
        m.RegisterDebuggerWindow("Profiler/Memory/ScriptableObject", new ObjectMemoryWindow("ScriptableObject", null));
    }

    protected override void Start()
    {
        // Whatever the wake-up order, the launcher's setting is applied once everything is awake.
        SetActiveWindow();
        m_IconRect = default;
        m_Badge = Badge(m_IdleState);
        m_Title = "<b><color=#FFFFFFFF>NORVA - </color>" + m_Badge + "</b>";
        m_WindowScale = 1f;
        float w = Screen.width, h = Screen.height;
        m_WindowRect = new Rect((w - 0.95f * w) * 0.5f, (h - 0.9f * h) * 0.5f, 0.95f * w, 0.9f * h);
        m_PopWindowRect = new Rect(0, 0, w, h);
        m_MaxWidth = m_WindowRect.width - 20;
        m_MaxHeight = m_WindowRect.height;
        GUISkin skin = Skin;
        skin.button.fixedHeight = m_CustomButtonHeight;
        float bar = m_CustomScrollBarValue;
        skin.verticalScrollbar.fixedWidth = skin.verticalScrollbarThumb.fixedWidth = bar;
        skin.verticalScrollbarUpButton.fixedWidth = skin.verticalScrollbarDownButton.fixedWidth = bar;
        skin.verticalScrollbarUpButton.fixedHeight = skin.verticalScrollbarDownButton.fixedHeight = bar * 0.5f;
        skin.horizontalScrollbar.fixedHeight = skin.horizontalScrollbarThumb.fixedHeight = bar;
        skin.horizontalScrollbarLeftButton.fixedWidth = skin.horizontalScrollbarRightButton.fixedWidth = bar * 0.5f;
        skin.horizontalScrollbarLeftButton.fixedHeight = skin.horizontalScrollbarRightButton.fixedHeight = bar;
    }

    protected override void Update()
    {
        EvaluateIdle();
        if (!SameMarker(m_SnapTarget, s_NoSnapTarget) && !SameMarker(m_SnapTarget, s_PendingSnapTarget))
        {
            m_IconRect.x += (m_SnapTarget.X - m_IconRect.x) * 0.3f;
            m_IconRect.y += (m_SnapTarget.Y - m_IconRect.y) * 0.3f;
        }
        // Measured every frame, shown or not.
        m_FrameRateMeter?.Update(Time.deltaTime, Time.unscaledDeltaTime);
        m_MemoryStatsSampler?.Update(Time.deltaTime, Time.unscaledDeltaTime);
        m_DebuggerManager?.Update(Time.deltaTime, Time.unscaledDeltaTime);
    }

    protected override void OnDestroy()
    {
        // The capture goes on (scripts stop it through the console); only the GUI leaves the frame.
        // When the whole engine shuts down, though, the capture goes with it: a later engine in the same
        // process would otherwise hear every line twice and the old lines would never be freed.
        m_GuiSystem?.Dispose();
        m_GuiSystem = null;
        if (!World.HasCurrent || World.Current.IsShuttingDown) m_ConsoleWindow.Shutdown();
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

    private static bool SameMarker(Vector2 a, Vector2 b) => Vector2.DistanceSquared(a, b) < 1e-10f;
}
