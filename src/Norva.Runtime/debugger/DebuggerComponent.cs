namespace Norva.Runtime;

/// <summary>The in-game debugger window.</summary>
public class DebuggerComponent : NorvaComponent
{
}
