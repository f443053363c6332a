using System.Numerics;
using Norva.Engine;

namespace Norva.Runtime;

/// <summary>The debugger's console: captures every log message of the process from any thread, shows them a page at a
/// time with per-level filters (kept in the section "DebuggerConsole"), and opens the chosen one in the pop-up window.</summary>
public sealed class ConsoleWindow : IDebuggerWindow
{
    /// <summary>Beyond this many nodes the next message clears the list first, so memory stays bounded.</summary>
    public const int MaxLogNodes = 100000;
    /// <summary>Nor may the kept texts pass this many characters (about 64 MB): long stacks would otherwise make the
    /// node cap a few hundred megabytes.</summary>
    public const long MaxLogCharacters = 32L * 1024 * 1024;
    private const string Section = "DebuggerConsole";
    // Drags that start in the title bar and toolbars (this many GUI units from the top) do not scroll the list.
    private const float ToolbarZone = 250f;

    // One lock for the process: capture threads, paging and the draw; re-entrant, as the draw's buttons page and clear.
    private static readonly object s_LogLock = new();

    private readonly ConsoleLogList m_LogList = new();
    private readonly Queue<LogNode> m_PageQueue = new();
    private int m_PageStartIndex;
    private PersistComponent? m_Persist;
    private Vector2 m_LogScroll = Vector2.Zero;
    private bool m_SavedLockScroll = true, m_SavedInfoFilter = true, m_SavedWarningFilter = true, m_SavedErrorFilter = true, m_SavedFatalFilter = true;
    private int m_MainThreadFrameCount;
    private int m_MaxLine = 100;
    private long m_StoredCharacters;
    private LogCallback? m_Subscription;

    public LogNode? SelectedNode { get; set; }
    public bool LockScroll { get; set; } = true;
    public bool InfoFilter { get; set; } = true;
    public bool WarningFilter { get; set; } = true;
    public bool ErrorFilter { get; set; } = true;
    public bool FatalFilter { get; set; } = true;
    public Color InfoColor { get; set; } = DebuggerColor.FromBytes(255, 255, 255);
    public Color WarningColor { get; set; } = DebuggerColor.FromBytes(255, 235, 4);
    public Color ErrorColor { get; set; } = DebuggerColor.FromBytes(255, 0, 0);
    public Color FatalColor { get; set; } = DebuggerColor.FromBytes(178, 51, 51);

    /// <summary>Nodes per page; a value of 0 or less is ignored (the page labels divide by it).</summary>
    public int MaxLine
    {
        get => m_MaxLine;
        set { if (value > 0) m_MaxLine = value; }
    }

    /// <summary>Starts capture: every log message of the process, from any thread.</summary>
    public void Initialize(object[] args)
    {
        if (m_Subscription != null) return;
        m_Subscription = OnLogReceived;
        Norva.Engine.Debug.LogMessageReceived += m_Subscription;
    }

    public void Shutdown()
    {
        if (m_Subscription != null) Norva.Engine.Debug.LogMessageReceived -= m_Subscription;
        m_Subscription = null;
        ClearLogs();
    }

    public void OnEnter() { }
    public void OnLeave() { }

    public void OnUpdate(float elapseSeconds, float realElapseSeconds) => Volatile.Write(ref m_MainThreadFrameCount, Time.frameCount);

    /// <summary>Takes one message; runs on the thread that logged it and never throws to it.</summary>
    public void OnLogReceived(string? logMessage, string? stackTrace, LogType logType)
    {
        lock (s_LogLock)
        {
            if (m_LogList.AllLogNodes.Count > MaxLogNodes || m_StoredCharacters > MaxLogCharacters) ClearLogs();
            m_StoredCharacters += (logMessage?.Length ?? 0) + (stackTrace?.Length ?? 0);
            LogType type = logType == LogType.Assert ? LogType.Error : logType;
            LogNode node = LogNode.CreateThreadedNode(type, logMessage, stackTrace, Volatile.Read(ref m_MainThreadFrameCount));
            List<LogNode> all = m_LogList.AllLogNodes;
            all.Add(node);
            if (all.Count - m_PageStartIndex <= m_MaxLine)
            {
                m_PageQueue.Enqueue(node);
                if (m_PageQueue.Count >= m_MaxLine)
                {
                    // The page is full: the view moves on to a new, empty last page.
                    m_PageStartIndex += m_MaxLine;
                    m_PageQueue.Clear();
                }
            }
        }
    }

    /// <summary>Every node, oldest first, into <paramref name="results"/> (emptied first).</summary>
    public void GetRecentLogs(List<LogNode>? results)
    {
        lock (s_LogLock)
        {
            if (results == null) return;
            results.Clear();
            results.AddRange(m_LogList.AllLogNodes);
        }
    }

    /// <summary>The last <paramref name="count"/> nodes, oldest first; a count of 0 or less leaves <paramref name="results"/> alone.</summary>
    public void GetRecentLogs(List<LogNode>? results, int count)
    {
        lock (s_LogLock)
        {
            if (results == null || count <= 0) return;
            results.Clear();
            List<LogNode> all = m_LogList.AllLogNodes;
            int from = Math.Max(0, all.Count - count);
            for (int i = from; i < all.Count; i++) results.Add(all[i]);
        }
    }

    /// <summary>The chosen node's line without the idle fade, or null.</summary>
    public string? GetSelectLogString() => SelectedNode == null ? null : FormatLogLine(SelectedNode, false);

    public void SaveLogFile() { }

    /// <summary>Number of captured nodes.</summary>
    public int LogCount { get { lock (s_LogLock) return m_LogList.AllLogNodes.Count; } }

    /// <summary>Index of the current page's first node.</summary>
    public int PageStartIndex { get { lock (s_LogLock) return m_PageStartIndex; } }

    /// <summary>The current page's nodes, oldest first.</summary>
    public LogNode[] GetPageNodes() { lock (s_LogLock) return m_PageQueue.ToArray(); }

    public void ClearLogs()
    {
        lock (s_LogLock)
        {
            m_LogList.AllLogNodes.Clear();
            m_PageQueue.Clear();
            m_PageStartIndex = 0;
            m_StoredCharacters = 0;
            LogNode.Reset();
        }
    }

    public void PreviousPage()
    {
        lock (s_LogLock)
        {
            if (m_PageStartIndex < m_MaxLine) return;
            m_PageStartIndex -= m_MaxLine;
            Refill(m_MaxLine);
        }
    }

    public void NextPage()
    {
        lock (s_LogLock)
        {
            int n = m_LogList.AllLogNodes.Count;
            if (n - m_PageStartIndex < m_MaxLine) return;
            m_PageStartIndex += m_MaxLine;
            Refill(Math.Min(n - m_PageStartIndex, m_MaxLine));
        }
    }

    private void Refill(int count)
    {
        m_PageQueue.Clear();
        List<LogNode> all = m_LogList.AllLogNodes;
        for (int i = m_PageStartIndex; i < m_PageStartIndex + count && i < all.Count; i++) m_PageQueue.Enqueue(all[i]);
        m_LogScroll.Y = 0;
    }

    /// <summary>The colour of a level; the alpha is 80 when idle, else 255.</summary>
    public Color GetLogColor(LogType logType, bool idle)
    {
        Color c = logType switch
        {
            LogType.Error => ErrorColor,
            LogType.Warning => WarningColor,
            LogType.Log => InfoColor,
            LogType.Exception => FatalColor,
            _ => Color.white,
        };
        c.a = (idle ? 80 : 255) / 255f;
        return c;
    }

    /// <summary>"&lt;color=#RRGGBBAA&gt;[time][frame] message&lt;/color&gt;".</summary>
    public string FormatLogLine(LogNode node, bool idle)
    {
        ArgumentNullException.ThrowIfNull(node);
        Color c = GetLogColor(node.LogType, idle);
        return Txt.Format("<color=#{0}>[{1}][{2}] {3}</color>", DebuggerColor.Hex(c), node.LogTime, node.LogFrameCount, node.LogMessage);
    }

    private bool Shown(LogType type) => type switch
    {
        LogType.Error => ErrorFilter,
        LogType.Warning => WarningFilter,
        LogType.Log => InfoFilter,
        LogType.Exception => FatalFilter,
        _ => true,
    };

    public void OnDraw(DebuggerComponent debugComponent, float offsetY)
    {
        ArgumentNullException.ThrowIfNull(debugComponent);
        ReadSettings();
        lock (s_LogLock)
        {
            int n = m_LogList.AllLogNodes.Count;
            GUILayout.BeginVertical("box");
            GUILayout.BeginHorizontal();
            if (GUILayout.Button("Prev Page " + m_PageStartIndex / m_MaxLine)) PreviousPage();
            if (GUILayout.Button("Clear All")) ClearLogs();
            if (GUILayout.Button("Next Page " + (n - m_PageStartIndex) / m_MaxLine)) NextPage();
            GUILayout.EndHorizontal();
            GUILayout.Space(10);
            GUILayout.BeginHorizontal();
            GUIStyle toolToggle = GUI.skin.FindStyle("ToolToggle") ?? GUI.skin.toggle;
            float h = debugComponent.CustomButtonHeight;
            LockScroll = Store(GUILayout.Toggle(LockScroll, "Lock Scroll", toolToggle, GUILayout.Height(h)), ref m_SavedLockScroll, "LockScroll");
            InfoFilter = Store(GUILayout.Toggle(InfoFilter, Txt.Format("Info ({0})", LogNode.InfoCount), toolToggle, GUILayout.Height(h)), ref m_SavedInfoFilter, "InfoFilter");
            WarningFilter = Store(GUILayout.Toggle(WarningFilter, Txt.Format("Warn ({0})", LogNode.WarningCount), toolToggle, GUILayout.Height(h)), ref m_SavedWarningFilter, "WarningFilter");
            ErrorFilter = Store(GUILayout.Toggle(ErrorFilter, Txt.Format("Error ({0})", LogNode.ErrorCount), toolToggle, GUILayout.Height(h)), ref m_SavedErrorFilter, "ErrorFilter");
            FatalFilter = Store(GUILayout.Toggle(FatalFilter, Txt.Format("Fatal ({0})", LogNode.FatalCount), toolToggle, GUILayout.Height(h)), ref m_SavedFatalFilter, "FatalFilter");
            GUILayout.EndHorizontal();
            GUILayout.EndVertical();

            GUILayout.BeginVertical("box", GUILayout.MaxWidth(debugComponent.MaxWidth));
            bool full = debugComponent.WinModel == Definitions.DebugWindowModel.FullWindow;
            if (full && debugComponent.FullWindowInDrag)
            {
                SelectedNode = null;
                if (debugComponent.FullWindowDownPos.Y < ToolbarZone) offsetY = 0;
            }
            if (LockScroll || SelectedNode != null) m_LogScroll.Y = float.MaxValue;
            else m_LogScroll.Y += offsetY;
            m_LogScroll = GUILayout.BeginScrollView(m_LogScroll);
            bool chosenSeen = false;
            bool idle = debugComponent.IdleState;
            foreach (LogNode node in m_PageQueue)
            {
                if (!Shown(node.LogType)) continue;
                bool on = GUILayout.Toggle(node == SelectedNode, FormatLogLine(node, idle));
                if (!on || debugComponent.WinModel != Definitions.DebugWindowModel.FullWindow) continue;
                chosenSeen = true;
                if (node != SelectedNode && !debugComponent.FullWindowInDrag)
                {
                    SelectedNode = node;
                    debugComponent.WinModel = Definitions.DebugWindowModel.PopWindow;
                    debugComponent.SelLogStackTrack = node.StackTrack ?? "";
                    debugComponent.SelLogString = FormatLogLine(node, false);
                }
            }
            if (!chosenSeen) SelectedNode = null;
            GUILayout.EndScrollView();
            GUILayout.EndVertical();
        }
    }

    private void ReadSettings()
    {
        if (m_Persist.IsAlive()) return;
        m_Persist = NorvaComponentsGroup.GetComponent<PersistComponent>();
        if (!m_Persist.IsAlive()) { m_Persist = null; return; }
        LockScroll = m_SavedLockScroll = m_Persist.GetBool(PersistWayType.FileFragment, Section, "LockScroll", true);
        InfoFilter = m_SavedInfoFilter = m_Persist.GetBool(PersistWayType.FileFragment, Section, "InfoFilter", true);
        WarningFilter = m_SavedWarningFilter = m_Persist.GetBool(PersistWayType.FileFragment, Section, "WarningFilter", true);
        ErrorFilter = m_SavedErrorFilter = m_Persist.GetBool(PersistWayType.FileFragment, Section, "ErrorFilter", true);
        FatalFilter = m_SavedFatalFilter = m_Persist.GetBool(PersistWayType.FileFragment, Section, "FatalFilter", true);
    }

    // A switch that changed is written and saved once; an unchanged one writes nothing.
    private bool Store(bool value, ref bool saved, string item)
    {
        if (value == saved) return value;
        saved = value;
        if (m_Persist.IsAlive())
        {
            m_Persist.SetBool(PersistWayType.FileFragment, Section, item, value);
            m_Persist.Save(PersistWayType.FileFragment, Section);
        }
        return value;
    }
}
