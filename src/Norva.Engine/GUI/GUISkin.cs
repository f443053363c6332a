/*
 * Holds the set of styles that GUI controls draw with and finds one by name. The field
 * initialisers build the built-in styles through Make, which fills in whichever state colours a
 * caller leaves out. A lookup walks the built-in fields first and then customStyles, comparing
 * each style's own name, so a style put into a field is found under the name it carries and not
 * under the field's name. GetStyle adds the label style as the fallback.
 */
using Norva.Engine.UI;
namespace Norva.Engine;

/// <summary>The styles the GUI controls draw with, plus named custom styles.</summary>
public sealed class GUISkin
{
    /// <summary>Font size of styles that set none.</summary>
    public int fontSize = 22;

    /// <summary>The font text draws with; none means the renderer's built-in one.</summary>
    public Font? font;

    public GUIStyle box = Make("box", new Color(0.1f, 0.1f, 0.1f, 0.6f), stretch: false);
    public GUIStyle button = Make("button", new Color(0.27f, 0.27f, 0.3f, 0.95f), TextAnchor.MiddleCenter, active: new Color(0.4f, 0.4f, 0.45f, 1f), on: new Color(0.2f, 0.35f, 0.55f, 1f));
    public GUIStyle toggle = Make("toggle", Color.clear, TextAnchor.MiddleLeft, checkBox: true);
    public GUIStyle label = Make("label", Color.clear);
    /// <summary>
    /// The top padding of 40 is also the height of the title strip that ImmediateGUI.Window draws,
    /// so changing it moves both the content and the title.
    /// </summary>
    public GUIStyle window = Make("window", new Color(0.12f, 0.12f, 0.14f, 0.92f), TextAnchor.UpperCenter, padding: new RectOffset(8, 8, 40, 8), stretch: false);
    public GUIStyle scrollView = Make("scrollView", Color.clear);
    /// <summary>
    /// ImmediateGUI takes the width of its scroll bars from this fixedWidth, and uses 20 if it is
    /// zero or less.
    /// </summary>
    public GUIStyle verticalScrollbar = Make("verticalScrollbar", new Color(0f, 0f, 0f, 0.4f), fixedWidth: 20);
    public GUIStyle verticalScrollbarThumb = Make("verticalScrollbarThumb", new Color(0.6f, 0.6f, 0.6f, 0.9f), fixedWidth: 20);
    public GUIStyle verticalScrollbarUpButton = Make("verticalScrollbarUpButton", Color.clear);
    public GUIStyle verticalScrollbarDownButton = Make("verticalScrollbarDownButton", Color.clear);
    public GUIStyle horizontalScrollbar = Make("horizontalScrollbar", new Color(0f, 0f, 0f, 0.4f), fixedHeight: 20);
    public GUIStyle horizontalScrollbarThumb = Make("horizontalScrollbarThumb", new Color(0.6f, 0.6f, 0.6f, 0.9f), fixedHeight: 20);
    public GUIStyle horizontalScrollbarLeftButton = Make("horizontalScrollbarLeftButton", Color.clear);
    public GUIStyle horizontalScrollbarRightButton = Make("horizontalScrollbarRightButton", Color.clear);
    public GUIStyle[] customStyles = [];

    /// <summary>A built-in or custom style by name (case-insensitive), or null.</summary>
    public GUIStyle? FindStyle(string? styleName)
    {
        if (string.IsNullOrEmpty(styleName)) return null;
        // Built-in styles come first, so a custom style that shares a built-in name is not reached
        // by this lookup.
        foreach (GUIStyle s in BuiltIn())
            if (string.Equals(s.name, styleName, StringComparison.OrdinalIgnoreCase)) return s;
        // Empty slots in the array are skipped, and the first of two equal names wins.
        foreach (GUIStyle s in customStyles)
            if (s != null && string.Equals(s.name, styleName, StringComparison.OrdinalIgnoreCase)) return s;
        return null;
    }

    /// <summary>Like <see cref="FindStyle"/>, but an unknown name gives the label style rather than null.</summary>
    public GUIStyle GetStyle(string? styleName) => FindStyle(styleName) ?? label;

    /// <summary>
    /// Yields the fields as they are at the time of the walk, so replaced styles are seen. A new
    /// built-in style must be added here too or FindStyle will miss it.
    /// </summary>
    private IEnumerable<GUIStyle> BuiltIn()
    {
        yield return box; yield return button; yield return toggle; yield return label; yield return window; yield return scrollView;
        yield return verticalScrollbar; yield return verticalScrollbarThumb; yield return verticalScrollbarUpButton; yield return verticalScrollbarDownButton;
        yield return horizontalScrollbar; yield return horizontalScrollbarThumb; yield return horizontalScrollbarLeftButton; yield return horizontalScrollbarRightButton;
    }

    private static GUIStyle Make(string name, Color background, TextAnchor alignment = TextAnchor.MiddleLeft, Color? active = null, Color? on = null,
        bool checkBox = false, RectOffset? padding = null, bool stretch = true, float fixedWidth = 0, float fixedHeight = 0)
    {
        var s = new GUIStyle { name = name, alignment = alignment, checkBox = checkBox, stretchWidth = stretch, fixedWidth = fixedWidth, fixedHeight = fixedHeight };
        if (padding != null) s.padding = padding;
        s.normal.background = background;
        s.active.background = active ?? background;
        s.onNormal.background = on ?? background;
        // Pressed wins over switched on: button has both colours, so its onActive is the active
        // grey, while a style with neither keeps its plain background.
        s.onActive.background = active ?? on ?? background;
        return s;
    }
}
