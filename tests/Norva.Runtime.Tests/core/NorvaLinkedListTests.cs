/*
 * Checks NorvaLinkedList, a linked list that keeps removed nodes in a first-in, first-out queue
 * and uses them again for later insertions by value. The tests hold on to node references and
 * compare them by identity, because equal contents would not show whether a node was reused. Count
 * and CachedNodeCount are often checked as a pair: a removal moves a node from the first to the
 * second, and an insertion by value takes one back while the queue has any. Other tests cover
 * refused operations, which must leave both numbers alone, and the enumerator.
 */
using Norva.Runtime;

namespace Norva.Runtime.Tests.Core;

public class NorvaLinkedListTests
{
    /// <summary>
    /// Fills a new list by value, so its nodes are made by the list and its queue starts empty.
    /// </summary>
    private static NorvaLinkedList<string> ListOf(params string[] values)
    {
        var list = new NorvaLinkedList<string>();
        foreach (string value in values)
            list.AddLast(value);
        return list;
    }

    [Fact]
    public void NewList_IsEmpty_AndRemovingAnEndRaises()
    {
        var list = new NorvaLinkedList<string>();

        Assert.Equal((0, 0), (list.Count, list.CachedNodeCount));
        Assert.Null(list.First);
        Assert.Null(list.Last);
        Assert.Equal("开头节点无效。", Assert.Throws<NorvaException>(list.RemoveFirst).Message);
        Assert.Equal("尾部节点无效。", Assert.Throws<NorvaException>(list.RemoveLast).Message);
        // A refused removal must not put anything in the queue.
        Assert.Equal(0, list.CachedNodeCount);
    }

    [Fact]
    public void RemovedNode_IsResetQueuedAndReturnedByTheNextInsertion()
    {
        var list = new NorvaLinkedList<string>();
        LinkedListNode<string> a = list.AddLast("a");
        list.AddLast("b");

        Assert.True(list.Remove("a"));

        Assert.Equal((1, 1), (list.Count, list.CachedNodeCount));
        // A released node loses its value and its list, so a reference kept by a caller no longer
        // leads to the old data.
        Assert.Null(a.Value);
        Assert.Null(a.List);

        LinkedListNode<string> c = list.AddFirst("c");

        // The node object removed as "a" comes back holding "c". A caller that keeps a node after
        // removing it may therefore find it in use for another value.
        Assert.Same(a, c);
        Assert.Equal("c", c.Value);
        Assert.Equal(0, list.CachedNodeCount);
        Assert.Equal(new[] { "c", "b" }, list);
    }

    public enum Removal { ByValue, ByNode, First, Last }

    [Theory]
    [InlineData(Removal.ByValue)]
    [InlineData(Removal.ByNode)]
    [InlineData(Removal.First)]
    [InlineData(Removal.Last)]
    public void EveryRemovalReleasesTheNodeForReuse(Removal removal)
    {
        var list = ListOf("x");
        // The reference is taken before the removal, since the list offers no way to reach the
        // node afterwards.
        LinkedListNode<string> node = list.First!;

        switch (removal)
        {
            case Removal.ByValue: list.Remove("x"); break;
            case Removal.ByNode: list.Remove(node); break;
            case Removal.First: list.RemoveFirst(); break;
            case Removal.Last: list.RemoveLast(); break;
        }

        Assert.Equal((0, 1), (list.Count, list.CachedNodeCount));
        Assert.Null(node.Value);
        // Being handed out again proves that this very node was queued, not just that the counter
        // went up.
        Assert.Same(node, list.AddLast("y"));
    }

    [Fact]
    public void FreeNodes_AreReusedOldestFirst_ByEveryKindOfInsertion()
    {
        var list = ListOf("p", "q", "r", "s");
        LinkedListNode<string> p = list.First!, q = p.Next!, r = q.Next!, s = r.Next!;
        // The four removals release r, p, s and q in that order, which differs from their order in
        // the list. The insertions below must hand them out in the same sequence, so a last-in,
        // first-out cache would fail here.
        list.Remove(r);
        list.RemoveFirst();
        list.Remove("s");
        list.RemoveLast();

        // The anchor takes r, the oldest free node, and the next three insertions each use a
        // different method to take p, s and q.
        LinkedListNode<string> anchor = list.AddLast("anchor");
        LinkedListNode<string> before = list.AddBefore(anchor, "before");
        LinkedListNode<string> after = list.AddAfter(anchor, "after");
        LinkedListNode<string> front = list.AddFirst("front");

        Assert.Same(r, anchor);
        Assert.Same(p, before);
        Assert.Same(s, after);
        Assert.Same(q, front);
        Assert.Equal(new[] { "front", "before", "anchor", "after" }, list);
        Assert.Equal(0, list.CachedNodeCount);
    }

    [Fact]
    public void Clear_ReleasesEveryNode_AndClearCachedNodesDropsThem()
    {
        var list = ListOf("a", "b", "c");
        LinkedListNode<string>[] nodes = { list.First!, list.First!.Next!, list.Last! };
        // Adding and removing "d" puts one node in the queue before Clear. Clear then has to add
        // its three to that one, which gives 4, and not replace what was there.
        list.AddLast("d");
        list.RemoveLast();

        list.Clear();

        Assert.Equal((0, 4), (list.Count, list.CachedNodeCount));
        Assert.All(nodes, n => { Assert.Null(n.Value); Assert.Null(n.List); });

        // Dropping the cache gives up the nodes themselves, so the next insertion has to create a
        // node that is none of the earlier ones.
        list.ClearCachedNodes();

        Assert.Equal(0, list.CachedNodeCount);
        LinkedListNode<string> fresh = list.AddLast("e");
        Assert.DoesNotContain(fresh, nodes);
    }

    [Fact]
    public void CallerMadeNode_IsLinkedWithoutTheQueue_ButReleasedWhenRemoved()
    {
        var list = ListOf("a");
        // Leaves one free node in the queue. The four insertions below bring their own nodes, so
        // that one must still be waiting after them.
        list.RemoveFirst();
        var own = new LinkedListNode<string>("own");

        list.AddLast(own);
        list.AddFirst(new LinkedListNode<string>("head"));
        list.AddBefore(own, new LinkedListNode<string>("mid"));
        list.AddAfter(own, new LinkedListNode<string>("tail"));

        Assert.Equal(1, list.CachedNodeCount);
        Assert.Equal(new[] { "head", "mid", "own", "tail" }, list);

        // The list does not remember who made a node: a caller's node joins the queue on removal
        // like any other. It stands behind the node of "a", so "x" takes that one and "y" gets
        // own.
        list.Remove(own);
        Assert.Equal(2, list.CachedNodeCount);
        list.AddLast("x");
        Assert.Same(own, list.AddLast("y"));
    }

    [Fact]
    public void DuplicateValues_RemoveTakesTheFrontOne_FindAndFindLastPickTheEnds()
    {
        var list = ListOf("v", "w", "v");
        LinkedListNode<string> front = list.First!, back = list.Last!;

        Assert.Same(front, list.Find("v"));
        Assert.Same(back, list.FindLast("v"));
        // Remove searches from the front, so the first "v" goes and the back node stays linked as
        // Last.
        Assert.True(list.Remove("v"));
        Assert.Equal(new[] { "w", "v" }, list);
        Assert.Same(back, list.Last);
        Assert.False(list.Remove("none"));
        Assert.Equal((true, false), (list.Contains("v"), list.Contains("none")));
    }

    [Fact]
    public void NullValues_AreFoundAndRemovedLikeAnyOther()
    {
        var list = new NorvaLinkedList<string?>();
        list.AddLast("a");
        // The cast picks the overload that takes a value. A bare null would also fit the overload
        // that takes a node.
        list.AddLast((string?)null);
        bool found = list.Contains(null);

        Assert.True(found);
        Assert.Same(list.Last, list.Find(null));
        Assert.True(list.Remove((string?)null));
        Assert.Equal(new[] { "a" }, list);
    }

    [Fact]
    public void ForeignNodes_AreRefused_AndNothingEntersTheQueue()
    {
        var list = ListOf("a");
        var other = ListOf("z");
        // This node belongs to the other list, so it can be neither removed from this one, nor
        // inserted into it, nor used as an anchor.
        LinkedListNode<string> foreign = other.First!;

        Assert.Throws<InvalidOperationException>(() => list.Remove(foreign));
        Assert.Throws<InvalidOperationException>(() => list.AddAfter(list.First!, foreign));
        Assert.Throws<InvalidOperationException>(() => list.AddBefore(foreign, new LinkedListNode<string>("n")));
        Assert.Throws<ArgumentNullException>(() => list.Remove((LinkedListNode<string>)null!));

        Assert.Equal(0, list.CachedNodeCount);
        Assert.Equal(new[] { "a" }, list);
        Assert.Equal(new[] { "z" }, other);
        // The value survives, so the refusal came before the reset that a removal performs on its
        // node.
        Assert.Equal("z", foreign.Value);
    }

    [Fact]
    public void CopyTo_FillsTypedAndUntypedArraysFromTheIndex()
    {
        var list = ListOf("a", "b");
        var typed = new string[3];
        var untyped = new object[3];

        list.CopyTo(typed, 1);
        list.CopyTo((Array)untyped, 1);

        Assert.Equal(new[] { null, "a", "b" }, typed);
        Assert.Equal(new object?[] { null, "a", "b" }, untyped);
        // Two values do not fit into the one slot left at index 2. The copy is refused before
        // writing, since the "b" already in that slot is still there afterwards.
        Assert.ThrowsAny<ArgumentException>(() => list.CopyTo(typed, 2));
        Assert.Equal(new[] { null, "a", "b" }, typed);
    }

    [Fact]
    public void Enumerator_StartsAtDefault_KeepsTheLastValue_AndRestarts()
    {
        var list = ListOf("a", "b");
        NorvaLinkedList<string>.Enumerator e = list.GetEnumerator();

        Assert.Null(e.Current);
        Assert.True(e.MoveNext());
        Assert.True(e.MoveNext());
        Assert.False(e.MoveNext());
        Assert.Equal("b", e.Current);

        // After Reset the walk begins again at the first node, although the enumerator had already
        // run to its end.
        e.Reset();

        Assert.True(e.MoveNext());
        Assert.Equal("a", e.Current);
    }

    [Fact]
    public void Enumerator_FailsOnAdvanceAfterAChange()
    {
        var list = ListOf("a", "b");
        NorvaLinkedList<string>.Enumerator e = list.GetEnumerator();
        e.MoveNext();

        // A change to the list makes the next advance fail, even though the node the enumerator
        // stands on is still linked.
        list.AddLast("c");

        Assert.Throws<InvalidOperationException>(() => e.MoveNext());
    }

    [Fact]
    public void Enumerator_OverNoList_Raises()
    {
        var e = Assert.Throws<NorvaException>(() => new NorvaLinkedList<string>.Enumerator(null!));
        Assert.Equal("链表无效。", e.Message);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void An_insert_next_to_a_node_of_another_list_is_refused_and_leaves_the_cache_as_it_was(bool before)
    {
        NorvaLinkedList<string> list = ListOf("a", "b");
        // Puts one node in the queue, so that an insertion which took it out before failing would
        // show as a count of 0.
        list.Remove("a");
        NorvaLinkedList<string> other = ListOf("x");
        LinkedListNode<string> foreign = other.First!;

        Assert.Throws<InvalidOperationException>(() => before ? list.AddBefore(foreign, "c") : list.AddAfter(foreign, "c"));
        Assert.Equal((1, 1), (list.Count, list.CachedNodeCount));
        Assert.Equal(["x"], other);
        // A missing anchor must leave the queued node in place just as a foreign one does.
        Assert.Throws<ArgumentNullException>(() => list.AddBefore(null!, "c"));
        Assert.Equal(1, list.CachedNodeCount);
    }
}
