using Norva.Engine.UI;
namespace Norva.Engine;

/// <summary>How a GUI control looks and sizes: font size, fixed sizes, alignment, padding, margins and state colours.</summary>
public sealed class GUIStyle
{
    public string name = "";
    /// <summary>0 takes the skin's font size.</summary>
    public int fontSize;
    /// <summary>0 sizes the control to its content.</summary>
    public float fixedWidth, fixedHeight;
    public TextAnchor alignment = TextAnchor.UpperLeft;
    public RectOffset padding = new(4, 4, 3, 3);
    public RectOffset margin = new(4, 4, 2, 2);
    public GUIStyleState normal = new(), active = new(), onNormal = new(), onActive = new();
    public bool stretchWidth = true, stretchHeight;
    /// <summary>Draws a check box before the text (toggles).</summary>
    public bool checkBox;
    public bool richText = true;

    public GUIStyle() { }

    /// <summary>A copy to change without touching the skin.</summary>
    public GUIStyle(GUIStyle other)
    {
        ArgumentNullException.ThrowIfNull(other);
        name = other.name;
        fontSize = other.fontSize;
        fixedWidth = other.fixedWidth;
        fixedHeight = other.fixedHeight;
        alignment = other.alignment;
        padding = new RectOffset(other.padding.left, other.padding.right, other.padding.top, other.padding.bottom);
        margin = new RectOffset(other.margin.left, other.margin.right, other.margin.top, other.margin.bottom);
        normal = other.normal.Clone();
        active = other.active.Clone();
        onNormal = other.onNormal.Clone();
        onActive = other.onActive.Clone();
        stretchWidth = other.stretchWidth;
        stretchHeight = other.stretchHeight;
        checkBox = other.checkBox;
        richText = other.richText;
    }

    /// <summary>A style that draws nothing and takes no room of its own.</summary>
    public static GUIStyle none => new() { padding = new RectOffset(), margin = new RectOffset() };

    public override string ToString() => name;
}
