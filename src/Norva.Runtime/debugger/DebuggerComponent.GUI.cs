/*
 * Draws the in-game debugger with the immediate-mode GUI, once a frame slot while it is shown.
 * RunGUI supplies a font and starts the passes; each pass enters OnGUI, which uses m_WinModel to
 * pick a small window or the full one with its optional pop-up, whose contents come from the
 * window callbacks. The window rectangles, m_WinModel and m_DragOffsetY are shared with the
 * pointer handlers, so a touch changes what the next pass draws. After the windows are laid out,
 * RefreshBlockRect moves the blocking image under them, which is how later touches reach the
 * debugger. Awake must have set the callbacks first.
 */
using System.Globalization;
using System.Numerics;
using Norva.Engine;

namespace Norva.Runtime;

public partial class DebuggerComponent
{
    /// <summary>
    /// The placeholders are out of order: {0} is the line's colour, {1} and {2} the two numbers,
    /// {3} and {4} the tags opening each number's own colour. The first two closing tags end those
    /// inner colours, the last one the line's.
    /// </summary>
    private const string FpsLineCur = "  <color=#{0}><b>FPS-CUR: {3}{1}</color> / {4}{2}</color> ms</b></color>   \n";
    private const string FpsLineAvg = "  <color=#{0}><b>FPS-AVG: {3}{1}</color> / {4}{2}</color> ms</b></color>   \n";
    /// <summary>
    /// The memory lines take one number, so here {2} is the opening colour tag and {1} the
    /// megabytes.
    /// </summary>
    private const string RamReservedLine = "  <color=#{0}><b>RAM-Reserved: {2}{1}</color> MB</b></color>   \n";
    private const string RamAllocatedLine = "  <color=#{0}><b>RAM-Allocated: {2}{1}</color> MB</b></color>   \n";
    private const string MonoReservedLine = "  <color=#{0}><b>MONO-Reserved: {2}{1}</color> MB</b></color>   \n";
    private const string MonoAllocatedLine = "  <color=#{0}><b>MONO-Allocated: {2}{1}</color> MB</b></color>   \n";

    private float m_NextFontSearch;

    // The GUI's frame slot: nothing runs while the debugger is hidden or switched off.
    private void RunGUI()
    {
        if (!isActiveAndEnabled || !ActiveWindow || m_OnGUI == null) return;
        FindFont();
        m_Gui.Run(World.Current.Parts.Renderer, m_OnGUI);
    }

    // The skins take the first font the game loads (looked for once a second until there is one).
    private void FindFont()
    {
        // Unscaled time keeps the retries going while the game is paused by its time scale. If the
        // font dies later, the search starts again.
        if (Skin.font.IsAlive() || Time.unscaledTime < m_NextFontSearch) return;
        m_NextFontSearch = Time.unscaledTime + 1f;
        Font[] fonts = Resources.FindObjectsOfTypeAll<Font>();
        if (fonts.Length == 0) return;
        // Only Skin.font is tested above, so all three skins must be set together or the other two
        // would stay without a font.
        Skin.font = MiniSkin.font = PopWindowSkin.font = fonts[0];
    }

    /// <summary>One GUI pass (the GUI calls it several times a frame).</summary>
    private void OnGUI()
    {
        // RunGUI tests this once before the passes; testing again stops the remaining passes if
        // one of them hides the debugger.
        if (!ActiveWindow) return;
        Matrix4x4 saved = GUI.matrix;
        // From here the rectangles are in GUI units, and a unit is m_WindowScale pixels; screen
        // sizes and pointer positions are divided by the scale to match.
        GUI.matrix = Matrix4x4.CreateScale(m_WindowScale, m_WindowScale, 1f);
        try
        {
            if (SmallMode)
            {
                GUI.skin = MiniSkin;
                GUIStyle? idleStyle = m_IdleState && MiniSkin.customStyles.Length > 1 ? MiniSkin.customStyles[1] : null;
                m_IconRect = GUILayout.Window(0, m_IconRect, m_DrawMini!, m_Title, idleStyle);
                // A finger held on the window keeps it where it is until it lifts.
                if (m_StayBorder && !m_WindowInDrag && !m_PointerHeld)
                {
                    // Snapping takes two passes: the first only marks the target as pending, a
                    // later one measures the edge from the rectangle the window call has just
                    // returned. Update ignores both markers and otherwise moves the window 30% of
                    // the remaining way each frame. The target then stays until a pointer event
                    // clears it.
                    if (SameMarker(m_SnapTarget, s_NoSnapTarget)) m_SnapTarget = s_PendingSnapTarget;
                    else if (SameMarker(m_SnapTarget, s_PendingSnapTarget)) m_SnapTarget = EdgeTarget(m_IconRect);
                }
                RefreshBlockRect(m_IconRect);
            }
            else if (FullMode)
            {
                GUI.skin = Skin;
                RefreshTitles();
                m_WindowRect = GUILayout.Window(0, m_WindowRect, m_DrawFull!, m_FullTitle);
                if (m_WinModel == Definitions.DebugWindowModel.PopWindow)
                {
                    GUI.skin = PopWindowSkin;
                    // The pop-up is drawn in the same pass as the full window, so it needs an id
                    // other than 0.
                    m_PopWindowRect = GUILayout.Window(100, m_PopWindowRect, m_DrawPop!, m_PopTitle);
                }
                RefreshBlockRect(m_WindowRect);
                // Only the size is dropped, so the small window comes back at its old position
                // without its old size.
                m_IconRect.width = m_IconRect.height = 0;
            }
        }
        finally { GUI.matrix = saved; }
    }

    /// <summary>Where a small window at <paramref name="r"/> glides to: the nearest screen edge (Left, Right, Top, Bottom on a tie).</summary>
    public Vector2 EdgeTarget(Rect r)
    {
        float sw = Screen.width / m_WindowScale, sh = Screen.height / m_WindowScale;
        // Clamped first, so a window partly off the screen has no negative distance: with sw 1000
        // and width 200, an x of 900 becomes 800.
        float x = r.x < 0 ? 0 : r.x > sw - r.width ? sw - r.width : r.x;
        float y = r.y < 0 ? 0 : r.y > sh - r.height ? sh - r.height : r.y;
        // Distances are fractions of the screen's width or height, in the order of ScreenEdge. On
        // a 2000 by 500 screen, a 200 by 100 window at (150, 100) gives 0.075, 0.825, 0.2 and 0.6:
        // Left wins, although the top is fewer units away.
        Span<float> d = [x / sw, (sw - x - r.width) / sw, y / sh, (sh - y - r.height) / sh];
        int best = 0;
        for (int i = 1; i < (int)ScreenEdge.Total; i++)
            if (d[i] < d[best]) best = i;
        // One axis goes to the edge; the other keeps its clamped value, so the window slides
        // straight to the side.
        switch ((ScreenEdge)best)
        {
            case ScreenEdge.Left: x = 0; break;
            case ScreenEdge.Right: x = sw - r.width; break;
            case ScreenEdge.Top: y = 0; break;
            default: y = sh - r.height; break;
        }
        return new Vector2(x, y);
    }

    /// <summary>Puts the blocking image under <paramref name="newRect"/> (GUI units); the pop-up covers the whole screen.</summary>
    public void RefreshBlockRect(Rect newRect)
    {
        if (!m_BlockRect.IsAlive()) return;
        float s = m_WindowScale, h = Screen.height, w = Screen.width;
        Vector2 position, size;
        if (m_WinModel == Definitions.DebugWindowModel.PopWindow)
        {
            position = new Vector2(0, s * h);
            size = new Vector2(s * w, s * h);
        }
        else
        {
            // GUI y runs down from the top, the image's y up from the bottom. With h 1080, scale 2
            // and y 100, the top edge lies at 880.
            position = new Vector2(newRect.x * s, h - newRect.y * s);
            size = new Vector2(newRect.width * s, newRect.height * s);
        }
        // These anchors and the top-left pivot are what make the position above mean the top-left
        // corner. Each value is written only when it differs, as this runs in every pass.
        if (m_BlockRect.anchorMin != Vector2.Zero) m_BlockRect.anchorMin = Vector2.Zero;
        if (m_BlockRect.anchorMax != Vector2.Zero) m_BlockRect.anchorMax = Vector2.Zero;
        if (m_BlockRect.pivot != new Vector2(0, 1)) m_BlockRect.pivot = new Vector2(0, 1);
        if (m_BlockRect.anchoredPosition != position) m_BlockRect.anchoredPosition = position;
        if (m_BlockRect.sizeDelta != size) m_BlockRect.sizeDelta = size;
    }

    /// <summary>The colour of the worst level logged since the last reset.</summary>
    public Color GetLogSummaryColor()
    {
        // The first non-zero counter from the worst level down decides: 2 errors and 5 warnings
        // give the error colour.
        LogType type = LogNode.FatalCount > 0 ? LogType.Exception : LogNode.ErrorCount > 0 ? LogType.Error
            : LogNode.WarningCount > 0 ? LogType.Warning : LogType.Log;
        return m_ConsoleWindow.GetLogColor(type, m_IdleState);
    }

    // The small window redraws every pass: its texts are made again only when what they show changed.
    private Color m_SummaryColor = Color.clear;
    private string m_SummaryHex = "";
    /// <summary>
    /// NaN equals no number, so the first comparison always builds the label.
    /// </summary>
    private float m_MiniFps = float.NaN;
    private string m_MiniHex = "", m_MiniLabel = "";
    private string? m_TitleBadge, m_FullTitle, m_PopTitle;

    private string SummaryHex()
    {
        Color c = GetLogSummaryColor();
        // The length test forces the first build even if the colour equals the field's initial
        // one. While the colour stays the same the same string instance is returned, and
        // DrawMiniWindow relies on that when it compares references.
        if (c != m_SummaryColor || m_SummaryHex.Length == 0)
        {
            m_SummaryColor = c;
            m_SummaryHex = DebuggerColor.Hex(c);
        }
        return m_SummaryHex;
    }

    private void RefreshTitles()
    {
        // Comparing references is enough, because a badge change assigns another string;
        // m_TitleBadge starts as null, so the first call builds both titles.
        if (ReferenceEquals(m_TitleBadge, m_Badge)) return;
        m_TitleBadge = m_Badge;
        m_FullTitle = "<b>NORVA DEBUGGER - </b>" + m_Badge;
        m_PopTitle = "<b>NORVA DEBUGGER SELECT LOG - </b>" + m_Badge;
    }

    // The small window moves by the pointer drags on the blocking image (which covers all of it), so the GUI's own
    // drag strip is not used here: both would move it, twice as far as the finger.
    private void DrawMiniWindow(int id)
    {
        if (m_WinModel == Definitions.DebugWindowModel.FPSWindow) { DrawFpsWindowContent(); return; }
        GUILayout.Space(20);
        GUI.skin.button.fontSize = m_CustomButtonFontSize;
        // The label has a style of its own, made once, because the alignment set here is not meant
        // for the skin's other labels. The font size is set on each draw and so follows its field.
        m_MiniLabelStyle ??= new GUIStyle(GUI.skin.label) { alignment = Engine.UI.TextAnchor.MiddleCenter };
        m_MiniLabelStyle.fontSize = m_MiniFpsFontSize;
        float fps = m_FrameRateMeter?.CurrentFps ?? 0f;
        string hex = SummaryHex();
        if (fps != m_MiniFps || !ReferenceEquals(hex, m_MiniHex))
        {
            m_MiniFps = fps;
            m_MiniHex = hex;
            m_MiniLabel = "\n<color=#" + hex + "><b>FPS:" + fps.ToString("F2", CultureInfo.InvariantCulture) + "</b></color>\n";
        }
        GUILayout.Label(m_MiniLabel, m_MiniLabelStyle, GUILayout.Width(m_MiniFpsLabelWidth), GUILayout.Height(m_MiniFpsLabelHeight));
    }

    private void DrawFpsWindowContent()
    {
        GUILayout.Space(5);
        GUILayout.Label(FpsWindowText(), FpsStyle(), GUILayout.Width(m_FpsWindowLabelWidth), GUILayout.Height(m_FpsWindowLabelHeight));
        GUILayout.Label("");
    }

    private GUIStyle FpsStyle()
    {
        GUI.skin.button.fontSize = m_CustomButtonFontSize;
        m_FpsLabelStyle ??= new GUIStyle(GUI.skin.label) { alignment = Engine.UI.TextAnchor.MiddleLeft };
        m_FpsLabelStyle.fontSize = m_FpsWindowFontSize;
        return m_FpsLabelStyle;
    }

    /// <summary>The FPS window's six lines.</summary>
    public string FpsWindowText()
    {
        string c = SummaryHex();
        // Hexadecimal 50 is 80 of 255, the same alpha Badge uses for the idle look.
        string a = m_IdleState ? "50" : "FF";
        FrameRateMeter? meter = m_FrameRateMeter;
        MemoryStatsSampler? mem = m_MemoryStatsSampler;
        string curFps = (meter?.CurrentFps ?? 0f).ToString("F2", CultureInfo.InvariantCulture);
        string curMs = (meter?.CurrentMsPerFrame ?? 0f).ToString("F1", CultureInfo.InvariantCulture);
        string avgFps = (meter?.AverageFps ?? 0f).ToString("F2", CultureInfo.InvariantCulture);
        string avgMs = (meter?.AverageMsPerFrame ?? 0f).ToString("F1", CultureInfo.InvariantCulture);
        string l1 = Txt.Format(FpsLineCur, c, curFps, curMs, "<color=#008584" + a + ">", "<color=#500D3F" + a + ">");
        string l2 = Txt.Format(FpsLineAvg, c, avgFps, avgMs, "<color=#008584" + a + ">", "<color=#500D3F" + a + ">");
        // The cast drops any fraction of a megabyte; without a sampler the line shows 0.
        string l3 = Txt.Format(RamReservedLine, c, (int)(mem?.ReservedRam ?? 0), "<color=#8900A4" + a + ">");
        string l4 = Txt.Format(RamAllocatedLine, c, (int)(mem?.AllocatedRam ?? 0), "<color=#8A5C00" + a + ">");
        string l5 = Txt.Format(MonoReservedLine, c, (int)(mem?.ReservedMonoRam ?? 0), "<color=#00821A" + a + ">");
        string l6 = Txt.Format(MonoAllocatedLine, c, (int)(mem?.AllocatedMonoRam ?? 0), "<color=#500D3F" + a + ">");
        // Each line already ends with a line break, so the one after each pair leaves a blank line
        // between the pairs.
        return Txt.Format("\n\n{0}{1}\n{2}{3}\n{4}{5}", l1, l2, l3, l4, l5, l6);
    }

    private void DrawFullWindow(int id)
    {
        GUI.DragWindow(m_FullDragRect);
        DrawToolbarLevel(Manager.DebuggerWindowRoot, root: true);
    }

    private string[] ToolbarLabels(DebuggerWindowGroup group, bool root)
    {
        string[]? names = group.GetDebuggerWindowNames();
        // The labels stay valid while the group returns the same names array; a new array rebuilds
        // them. The key does not include root, so a group must always be asked for with the same
        // value.
        if (m_ToolbarLabels.TryGetValue(group, out var cached) && ReferenceEquals(cached.Names, names)) return cached.Labels;
        var labels = new List<string>();
        foreach (string n in names ?? []) labels.Add("<b>" + n + "</b>");
        if (root) labels.Add("<b>Close</b>");
        string[] result = labels.ToArray();
        m_ToolbarLabels[group] = (names, result);
        return result;
    }

    private void DrawToolbarLevel(DebuggerWindowGroup group, bool root)
    {
        string[] labels = ToolbarLabels(group, root);
        GUIStyle button = GUI.skin.button;
        // The sizes are changed on the skin's shared button style. A nested level saves the values
        // its parent has set and puts those back.
        int savedFont = button.fontSize;
        float savedHeight = button.fixedHeight;
        button.fontSize = m_CustomButtonFontSize;
        button.fixedHeight = m_CustomButtonHeight;
        // A window taller than wide has little room per tab. With the defaults of 28 and 80, seven
        // or more labels give font 21 and height 200, five or six give 21 and 100. The larger
        // count must be tested first.
        if (m_MaxHeight > m_MaxWidth && labels.Length >= 7)
        {
            button.fontSize = (int)(m_CustomButtonFontSize * 0.75f);
            button.fixedHeight = (int)(m_CustomButtonHeight * 2.5f);
        }
        else if (m_MaxHeight > m_MaxWidth && labels.Length >= 5)
        {
            button.fontSize = (int)(m_CustomButtonFontSize * 0.75f);
            button.fixedHeight = (int)(m_CustomButtonHeight * 1.25f);
        }
        int chosen = GUILayout.Toolbar(group.SelectedIndex, labels, GUILayout.MaxWidth(m_MaxWidth));
        // The root's Close label comes after its windows, so its index equals the window count:
        // with three windows it is 3. It works only in full mode; under the pop-up the old
        // selection is kept.
        if (chosen >= group.DebuggerWindowCount)
        {
            if (m_WinModel == Definitions.DebugWindowModel.FullWindow)
            {
                // Restarts the idle count, so the small window does not come up already faded.
                StampTouch();
                m_WinModel = Definitions.DebugWindowModel.MiniWindow;
                return;
            }
            chosen = group.SelectedIndex;
        }
        if (chosen != group.SelectedIndex)
        {
            // An index a script set out of range has no window to leave.
            group.SelectedWindow?.OnLeave();
            // Must stand between the two calls: SelectedWindow follows the index, so it gives the
            // old window before this line and the new one after it.
            group.SelectedIndex = chosen;
            group.SelectedWindow?.OnEnter();
        }
        IDebuggerWindow? selected = group.SelectedWindow;
        if (selected != null)
        {
            // A selected group draws its own toolbar and window first, so the innermost window
            // uses up the drag offset and the outer OnDraw then gets 0.
            if (selected is DebuggerWindowGroup sub) DrawToolbarLevel(sub, root: false);
            selected.OnDraw(this, m_DragOffsetY);
            m_DragOffsetY = 0;
        }
        // Put back only after the selected window has drawn, so its buttons use the debugger's
        // sizes too.
        button.fontSize = savedFont;
        button.fixedHeight = savedHeight;
    }

    private void DrawPopWindow(int id)
    {
        GUILayout.BeginVertical("box");
        // An upward drag gives a positive offset and scrolls further down the text. It is cleared
        // right after, so one drag event is not applied again in the next pass.
        m_SelectedLogScroll = GUILayout.BeginScrollView(m_SelectedLogScroll + new Vector2(0, m_DragOffsetY), GUILayout.MaxHeight(0.7f * m_PopWindowRect.height));
        m_DragOffsetY = 0;
        GUILayout.Label(m_SelLogString);
        GUILayout.Label(m_SelLogStackTrack);
        GUILayout.EndScrollView();
        GUILayout.EndVertical();
        GUILayout.BeginHorizontal("box");
        if (GUILayout.Button("CLOSE"))
        {
            // Goes back to the full window, not the small one, and drops the texts until another
            // log is selected.
            m_WinModel = Definitions.DebugWindowModel.FullWindow;
            m_SelLogString = m_SelLogStackTrack = "";
        }
        GUILayout.Space(50);
        if (GUILayout.Button("COPY")) GUIUtility.systemCopyBuffer = m_SelLogString + "\r\n" + m_SelLogStackTrack;
        GUILayout.EndHorizontal();
    }
}
