namespace Norva.Runtime;

/// <summary>The debugger's worker: holds whether its window is shown.</summary>
public sealed class DebuggerManager
{
    /// <summary>Off until the launcher sets it from its settings.</summary>
    public bool ActiveWindow { get; set; }
}
