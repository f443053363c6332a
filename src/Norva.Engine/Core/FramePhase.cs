namespace Norva.Engine;

/// <summary>The phases of a frame, in the order they run (see <see cref="World"/>).</summary>
public enum FramePhase
{
    Input, MainThreadWork, Start, FixedUpdate, Update, PerFrameTasks, Tweens, UIEvents, LateUpdate, Layout, Render, OverlayGUI, EndOfFrame,
}
