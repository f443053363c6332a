namespace Norva.Engine;

/// <summary>Where the framework's systems sit in a frame: a phase and an order within it
/// (see the table on <see cref="World"/>). The phase's own work has order 0.</summary>
public static class SystemOrder
{
    /// <summary>Touch gestures, read from the frame's touches just before Update.</summary>
    public const FramePhase GesturesPhase = FramePhase.Update;
    public const int Gestures = -100;

    /// <summary>The audio device mixes and streams once a frame, after every sound asked for in this frame's updates.</summary>
    public const FramePhase AudioPhase = FramePhase.LateUpdate;
    public const int Audio = 100;

    /// <summary>The debugger's immediate-mode GUI, over the game's overlay hooks.</summary>
    public const FramePhase DebuggerGUIPhase = FramePhase.OverlayGUI;
    public const int DebuggerGUI = 100;

    /// <summary>The desktop's stand-in for a vibration: a marker drawn over everything, the debugger too.</summary>
    public const FramePhase HapticsMarkerPhase = FramePhase.OverlayGUI;
    public const int HapticsMarker = 200;
}
