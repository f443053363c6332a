namespace Norva.Runtime;

/// <summary>One object of a memory snapshot; highlighted when it looks like a copy of the one before it.</summary>
public sealed class MemorySample(string name, string type, long size)
{
    public string Name { get; } = name;
    public string Type { get; } = type;
    public long Size { get; } = size;
    public bool Highlight { get; set; }
}
