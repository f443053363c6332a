/*
 * Checks NorvaLinkedListRange, a run of list nodes that starts at First and stops before Terminal.
 * Each test builds a NorvaLinkedList through ListOf, picks its ends from the returned node array
 * and compares what the range counts, finds and enumerates. The range reads the live list, so one
 * test removes values while it walks.
 */
using Norva.Runtime;

namespace Norva.Runtime.Tests.Core;

public class NorvaLinkedListRangeTests
{
    private static (NorvaLinkedList<string> list, LinkedListNode<string>[] nodes) ListOf(params string[] values)
    {
        // ToArray forces the lazy Select to run, so the values are appended here, in order, and
        // nodes[i] is the node of values[i].
        var list = new NorvaLinkedList<string>();
        var nodes = values.Select(list.AddLast).ToArray();
        return (list, nodes);
    }

    /// <summary>
    /// The numbers are indexes into the nodes, with -1 standing for a null node. The pair { 1, 1 }
    /// makes first and terminal the same node, a run without values, which is refused too.
    /// </summary>
    public static TheoryData<int, int> InvalidEnds => new() { { -1, 0 }, { 0, -1 }, { -1, -1 }, { 1, 1 } };

    [Theory]
    [MemberData(nameof(InvalidEnds))]
    public void Constructor_RefusesAMissingNodeOrAnEmptyRun(int first, int terminal)
    {
        var (_, nodes) = ListOf("a", "b");
        LinkedListNode<string> At(int i) => i < 0 ? null! : nodes[i];

        var e = Assert.Throws<NorvaException>(() => new NorvaLinkedListRange<string>(At(first), At(terminal)));

        Assert.Equal("范围无效。", e.Message);
    }

    [Fact]
    public void CountAndContains_StopAtTheTerminal()
    {
        var (_, n) = ListOf("a", "b", "c", "d");
        var range = new NorvaLinkedListRange<string>(n[0], n[2]);

        Assert.True(range.IsValid);
        Assert.Same(n[0], range.First);
        Assert.Same(n[2], range.Terminal);
        Assert.Equal(2, range.Count);
        Assert.Equal(new[] { "a", "b" }, range);
        Assert.True(range.Contains("b"));
        Assert.False(range.Contains("c"));
    }

    [Fact]
    public void ATerminalThatIsNeverReached_RunsToTheEndOfTheList()
    {
        var (_, n) = ListOf("a", "b", "c");
        // The terminal "a" lies before the first node "b", so walking forward never meets it and
        // the run ends with the list: "b", "c".
        var range = new NorvaLinkedListRange<string>(n[1], n[0]);

        Assert.Equal(2, range.Count);
        Assert.Equal(new[] { "b", "c" }, range);
        Assert.True(range.Contains("c"));
        Assert.False(range.Contains("a"));
    }

    [Fact]
    public void Enumeration_SurvivesRemovingTheValueJustReturned()
    {
        var (list, n) = ListOf("a", "b", "c", "end");
        var range = new NorvaLinkedListRange<string>(n[0], n[3]);
        var seen = new List<string>();

        foreach (string value in range)
        {
            seen.Add(value);
            // Removal unlinks the node that was just returned, so the enumerator must already hold
            // its successor by now. "end" is the terminal and is therefore neither returned nor
            // removed.
            list.Remove(value);
        }

        Assert.Equal(new[] { "a", "b", "c" }, seen);
        Assert.Equal(new[] { "end" }, list);
    }

    [Fact]
    public void Enumerator_StartsAtDefault_KeepsTheLastValue_AndRestartsFromTheFirst()
    {
        var (_, n) = ListOf("a", "b", "t");
        NorvaLinkedListRange<string>.Enumerator e = new NorvaLinkedListRange<string>(n[0], n[2]).GetEnumerator();

        Assert.Null(e.Current);
        Assert.True(e.MoveNext());
        Assert.True(e.MoveNext());
        Assert.False(e.MoveNext());
        Assert.Equal("b", e.Current);

        // Reset clears Current as well as the position, whereas running off the end leaves the
        // last value in place.
        e.Reset();

        Assert.Null(e.Current);
        Assert.True(e.MoveNext());
        Assert.Equal("a", e.Current);
        Assert.True(e.MoveNext());
        Assert.Equal("b", e.Current);
        Assert.False(e.MoveNext());
    }

    [Fact]
    public void Enumerator_OverNoRange_Raises()
    {
        var e = Assert.Throws<NorvaException>(() => new NorvaLinkedListRange<string>.Enumerator(null!));
        Assert.Equal("范围无效。", e.Message);
    }
}
