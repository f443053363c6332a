/*
 * Checks NorvaLinkedSet, which joins a lookup for uniqueness with a linked list for insertion
 * order. The tests add, remove and clear, and after each change compare both sides: Contains and
 * the returned flags for the lookup, enumeration for the order.
 */
using Norva.Runtime;

namespace Norva.Runtime.Tests.Core;

public class NorvaLinkedSetTests
{
    [Fact]
    public void Add_KeepsInsertionOrder_AndAPresentValueStaysWhereItWas()
    {
        var set = new NorvaLinkedSet<string>();

        Assert.True(set.Add("a"));
        Assert.True(set.Add("b"));
        Assert.True(set.Add("c"));
        // Adding a value that is present returns false and does not move it to the end.
        Assert.False(set.Add("a"));

        Assert.Equal(3, set.Count);
        Assert.Equal(new[] { "a", "b", "c" }, set);
    }

    [Fact]
    public void Remove_UnlinksFromOrderAndLookup_AndReaddingGoesToTheEnd()
    {
        var set = new NorvaLinkedSet<string>();
        set.Add("a");
        set.Add("b");

        Assert.True(set.Remove("a"));
        Assert.False(set.Remove("a"));
        Assert.False(set.Contains("a"));
        // The value lost its old place when it was removed, so it now comes after "b".
        Assert.True(set.Add("a"));

        Assert.Equal(new[] { "b", "a" }, set);
        Assert.Equal(2, set.Count);
    }

    [Fact]
    public void Comparer_DecidesWhatIsTheSameValue()
    {
        // The comparer has to reach adding, finding and removing alike: "KEY", "key" and "kEy" all
        // match the stored "Key".
        var set = new NorvaLinkedSet<string>(StringComparer.OrdinalIgnoreCase);
        set.Add("Key");

        Assert.False(set.Add("KEY"));
        Assert.True(set.Contains("key"));
        Assert.True(set.Remove("kEy"));
        Assert.Empty(set);
    }

    [Fact]
    public void Clear_EmptiesBoth_AndEnumerationFailsAfterAChange()
    {
        var set = new NorvaLinkedSet<string>();
        set.Add("a");
        set.Add("b");
        LinkedList<string>.Enumerator e = set.GetEnumerator();
        e.MoveNext();

        // Clearing counts as a change to the underlying list, so the enumerator that is already
        // under way must fail on its next step.
        set.Clear();

        Assert.Throws<InvalidOperationException>(() => e.MoveNext());
        Assert.Equal(0, set.Count);
        Assert.False(set.Contains("a"));
        Assert.True(set.Add("a"));
        Assert.Equal(new[] { "a" }, set);
    }
}
