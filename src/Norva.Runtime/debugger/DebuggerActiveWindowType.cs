namespace Norva.Runtime;

/// <summary>When the in-game debugger window is shown; a launcher setting.</summary>
public enum DebuggerActiveWindowType : byte
{
    AlwaysOpen = 0,
    OnlyOpenWhenDevelopment = 1,
    OnlyOpenInEditor = 2,
    AlwaysClose = 3,
}
