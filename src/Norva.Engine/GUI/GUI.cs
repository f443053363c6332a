using Norva.Engine.UI;
using System.Numerics;

namespace Norva.Engine;

/// <summary>State of the immediate-mode GUI shared by its controls: the matrix that scales GUI units to pixels,
/// the skin, and window dragging.</summary>
public static class GUI
{
    public delegate void WindowFunction(int id);

    private static readonly GUISkin s_Fallback = new();

    /// <summary>GUI units to pixels (y down); identity at the start of every pass.</summary>
    public static Matrix4x4 matrix
    {
        get => ImmediateGUI.Current?.Matrix ?? Matrix4x4.Identity;
        set => ImmediateGUI.Current?.SetMatrix(value);
    }

    /// <summary>The skin controls draw with; each pass starts with the one it had before.</summary>
    public static GUISkin skin
    {
        get => ImmediateGUI.Current?.Skin ?? s_Fallback;
        set { if (ImmediateGUI.Current is { } gui && value != null) gui.Skin = value; }
    }

    /// <summary>Called in a window's function: a press on <paramref name="position"/> (window space) drags the window.</summary>
    public static void DragWindow(Rect position) => ImmediateGUI.Current?.DragWindow(position);
}
