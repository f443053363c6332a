namespace Norva.Runtime;

/// <summary>The debugger's worker: the root of the window tree and whether the debugger is shown.</summary>
public sealed class DebuggerManager
{
    public DebuggerWindowGroup DebuggerWindowRoot { get; } = new();

    /// <summary>Off until the launcher sets it from its settings.</summary>
    public bool ActiveWindow { get; set; }

    /// <summary>Registers <paramref name="debuggerWindow"/> under <paramref name="path"/>, then initializes it.</summary>
    public void RegisterDebuggerWindow(string? path, IDebuggerWindow? debuggerWindow, params object[]? args)
    {
        if (string.IsNullOrEmpty(path)) throw new NorvaException("Path 无效。");
        if (debuggerWindow == null) throw new NorvaException("Debugger window 无效。");
        DebuggerWindowRoot.RegisterDebuggerWindow(path, debuggerWindow);
        debuggerWindow.Initialize(args ?? []);
    }

    public IDebuggerWindow? GetDebuggerWindow(string? path) => DebuggerWindowRoot.GetDebuggerWindow(path);

    public bool SelectDebuggerWindow(string? path) => DebuggerWindowRoot.SelectDebuggerWindow(path);

    /// <summary>While shown, the selected window of each selected group hears the frame.</summary>
    public void Update(float elapseSeconds, float realElapseSeconds)
    {
        if (ActiveWindow) DebuggerWindowRoot.OnUpdate(elapseSeconds, realElapseSeconds);
    }

    public void Shutdown()
    {
        ActiveWindow = false;
        DebuggerWindowRoot.Shutdown();
    }
}
