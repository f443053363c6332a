using Norva.Engine;
using Norva.Engine.UI;

namespace Norva.Runtime;

/// <summary>The debugger's GUI skins where the scene gives none: the full window's, the small window's (its second
/// custom style is the faded idle look) and the pop-up's.</summary>
internal static class DebuggerSkins
{
    // A skin whose windows have this background, room of this padding (the title in its top) and title size.
    private static GUISkin Make(Color window, RectOffset padding, int titleFontSize)
    {
        var skin = new GUISkin { fontSize = 22 };
        skin.window.normal.background = window;
        skin.window.padding = padding;
        skin.window.fontSize = titleFontSize;
        return skin;
    }

    public static GUISkin Full()
    {
        GUISkin skin = Make(new Color(0.08f, 0.08f, 0.1f, 0.94f), new RectOffset(10, 10, 60, 10), 26);
        var toolToggle = new GUIStyle(skin.button) { name = "ToolToggle", fontSize = 20, checkBox = false };
        toolToggle.onNormal.background = new Color(0.2f, 0.4f, 0.65f, 1f);
        toolToggle.normal.textColor = new Color(0.75f, 0.75f, 0.75f, 1f);
        skin.toggle.fontSize = 20;
        skin.toggle.onNormal.background = new Color(0.25f, 0.35f, 0.5f, 0.8f);
        skin.customStyles = [toolToggle];
        return skin;
    }

    public static GUISkin Mini()
    {
        GUISkin skin = Make(new Color(0.1f, 0.1f, 0.12f, 0.85f), new RectOffset(8, 8, 40, 8), 22);
        var idle = new GUIStyle(skin.window) { name = "IdleWindow" };
        idle.normal.background = new Color(0.1f, 0.1f, 0.12f, 0.3f);
        skin.customStyles = [new GUIStyle(skin.window) { name = "Window" }, idle];
        return skin;
    }

    public static GUISkin Pop()
    {
        GUISkin skin = Make(new Color(0.05f, 0.05f, 0.07f, 0.97f), new RectOffset(10, 10, 60, 10), 24);
        skin.button.fixedHeight = 80;
        skin.button.fontSize = 28;
        return skin;
    }
}
