using Norva.Engine.UI;
namespace Norva.Engine;

/// <summary>The system clipboard and the control that holds the pointer.</summary>
public static class GUIUtility
{
    /// <summary>The clipboard's text, through the engine's clipboard part.</summary>
    public static string systemCopyBuffer
    {
        get => World.HasCurrent ? World.Current.Parts.Clipboard.Text : "";
        set { if (World.HasCurrent) World.Current.Parts.Clipboard.Text = value ?? ""; }
    }

    /// <summary>The control pressed and not yet released (0: none).</summary>
    public static int hotControl
    {
        get => ImmediateGUI.Current?.HotControl ?? 0;
        set { if (ImmediateGUI.Current is { } gui) gui.HotControl = value; }
    }
}
