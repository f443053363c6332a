namespace Norva.Runtime;

/// <summary>Objects of one type in a memory snapshot: how many and their total size.</summary>
public sealed class MemorySampleRecord(string name)
{
    public string Name { get; } = name;
    public int Count { get; set; }
    public long Size { get; set; }
}
