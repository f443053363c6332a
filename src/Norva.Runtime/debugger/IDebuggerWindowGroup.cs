namespace Norva.Runtime;

/// <summary>An inner node of the debugger's tab tree: one toolbar level over its children.</summary>
public interface IDebuggerWindowGroup : IDebuggerWindow
{
    int DebuggerWindowCount { get; }

    int SelectedIndex { get; set; }

    IDebuggerWindow? SelectedWindow { get; }

    string[]? GetDebuggerWindowNames();

    IDebuggerWindow? GetDebuggerWindow(string? path);

    void RegisterDebuggerWindow(string? path, IDebuggerWindow? debuggerWindow);
}
