namespace Norva.Runtime;

/// <summary>A window of the debugger's tab tree.</summary>
public interface IDebuggerWindow
{
    /// <summary>Called once, right after registration, with the registration's arguments.</summary>
    void Initialize(object[] args);

    void Shutdown();

    /// <summary>The window became the selected one of its group.</summary>
    void OnEnter();

    void OnLeave();

    /// <summary>One frame passed (scaled and unscaled seconds); only selected windows hear it.</summary>
    void OnUpdate(float elapseSeconds, float realElapseSeconds);

    /// <summary>Draws the content inside the full window; <paramref name="offsetY"/> is the vertical drag not yet consumed.</summary>
    void OnDraw(DebuggerComponent drawComponent, float offsetY);

    void OnTouchDrag() { }
}
