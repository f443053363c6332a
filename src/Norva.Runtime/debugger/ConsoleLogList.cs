namespace Norva.Runtime;

/// <summary>Every captured log node, in arrival order.</summary>
public sealed class ConsoleLogList
{
    public readonly List<LogNode> AllLogNodes = new();
}
