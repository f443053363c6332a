using System.Globalization;
using System.Numerics;
using Norva.Engine;

namespace Norva.Runtime;

/// <summary>A read-only information window: a title, then one row per engine value in a "box" group, read anew in every pass.</summary>
public abstract class InformationWindowBase : DebuggerWindowBase
{
    private readonly List<KeyValuePair<string, string>> m_Rows = new();

    /// <summary>The title label, as rich text.</summary>
    public abstract string Title { get; }

    /// <summary>The rows as they are now, in order.</summary>
    public abstract void GetRows(List<KeyValuePair<string, string>> rows);

    /// <summary>Buttons drawn at the start of the group (the sensor windows).</summary>
    protected virtual void DrawButtons() { }

    protected override void DrawWindowContent()
    {
        GUILayout.Label(Title);
        GUILayout.BeginVertical("box");
        DrawButtons();
        m_Rows.Clear();
        GetRows(m_Rows);
        foreach (KeyValuePair<string, string> row in m_Rows) DrawItem(row.Key, row.Value);
        GUILayout.EndVertical();
    }

    /// <summary>The row of "Enable" and "Disable" that starts a sensor window's group.</summary>
    protected static void DrawSensorButtons(Action enable, Action disable)
    {
        GUILayout.BeginHorizontal();
        if (GUILayout.Button("Enable")) enable();
        if (GUILayout.Button("Disable")) disable();
        GUILayout.EndHorizontal();
    }

    protected static string Text(bool value) => value ? "True" : "False";
    protected static string Text(int value) => value.ToString(CultureInfo.InvariantCulture);
    protected static string Text(long value) => value.ToString(CultureInfo.InvariantCulture);
    protected static string Text(float value) => value.ToString(CultureInfo.InvariantCulture);
    protected static string Text(double value) => value.ToString(CultureInfo.InvariantCulture);
    protected static string Text(Vector2 v) => v.ToString("G", CultureInfo.InvariantCulture);
    protected static string Text(Vector3 v) => v.ToString("G", CultureInfo.InvariantCulture);
    protected static string Text(Rect r) => r.ToString();
    protected static string F2(float value) => value.ToString("F2", CultureInfo.InvariantCulture);
}
