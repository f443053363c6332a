using System.Globalization;
using System.Numerics;
using Norva.Engine;

namespace Norva.Runtime;

/// <summary>Base of the information and memory windows: a scroll view that drags, a label row and the byte-size text.</summary>
public abstract class DebuggerWindowBase : IDebuggerWindow
{
    // Drags that start in the title bar and toolbars (this many GUI units from the top) do not scroll.
    private const float ToolbarZone = 330f;
    private const float TitleWidth = 240f;

    private Vector2 m_ScrollPosition = Vector2.Zero;

    public virtual void Initialize(object[] args) { }
    public virtual void Shutdown() { }
    public virtual void OnEnter() { }
    public virtual void OnLeave() { }
    public virtual void OnUpdate(float elapseSeconds, float realElapseSeconds) { }

    public void OnDraw(DebuggerComponent drawComponent, float offsetY)
    {
        if (drawComponent != null && drawComponent.FullWindowDownPos.Y >= ToolbarZone) m_ScrollPosition.Y += offsetY;
        m_ScrollPosition = GUILayout.BeginScrollView(m_ScrollPosition);
        try { DrawWindowContent(); }
        finally { GUILayout.EndScrollView(); }
    }

    protected abstract void DrawWindowContent();

    /// <summary>One row: the title 240 units wide, the content beside it.</summary>
    public static void DrawItem(string? title, string? content)
    {
        GUILayout.BeginHorizontal();
        GUILayout.Label(title, GUILayout.Width(TitleWidth));
        GUILayout.Label(content);
        GUILayout.EndHorizontal();
    }

    /// <summary>One row of three cells: the first of free width, the others as wide as given.</summary>
    protected static void DrawRow(string? first, string? second, float secondWidth, string? third, float thirdWidth)
    {
        GUILayout.BeginHorizontal();
        GUILayout.Label(first);
        GUILayout.Label(second, GUILayout.Width(secondWidth));
        GUILayout.Label(third, GUILayout.Width(thirdWidth));
        GUILayout.EndHorizontal();
    }

    /// <summary>"1023 B", "1.50 KB", "1.00 MB" ... up to exabytes; negative sizes read in bytes.</summary>
    public static string GetByteSizeString(long byteLength)
    {
        if (byteLength < 1024L) return byteLength.ToString(CultureInfo.InvariantCulture) + " B";
        string[] units = ["KB", "MB", "GB", "TB", "PB", "EB"];
        long unit = 1024L;
        for (int i = 0; i < units.Length; i++)
        {
            // The last unit takes everything above it.
            if (i == units.Length - 1 || byteLength < unit * 1024L)
                return ((float)byteLength / unit).ToString("F2", CultureInfo.InvariantCulture) + " " + units[i];
            unit *= 1024L;
        }
        return byteLength.ToString(CultureInfo.InvariantCulture) + " B";
    }
}
