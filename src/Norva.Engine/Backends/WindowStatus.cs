namespace Norva.Engine;

/// <summary>What the window reported at its last poll; the engine turns changes into screen updates and notices.</summary>
/// <param name="Focused">Null while the window has never been focused (no window manager): no focus notice then.</param>
public readonly record struct WindowStatus(int Width, int Height, float Dpi, bool? Focused, bool Minimized, bool CloseRequested);
