/*
 * Checks NorvaMultiDictionary, which stores the values of every key in one shared linked list.
 * Each key owns a run of nodes closed by a terminal node with a default value, and the indexer
 * returns that run as a NorvaLinkedListRange. The tests walk the raw nodes to see where runs lie,
 * and compare node references to see which nodes a removal releases and a later Add takes up
 * again. A range object is replaced only when its first node goes, so the tests also follow what
 * an older range or a running enumeration sees.
 */
using Norva.Runtime;

namespace Norva.Runtime.Tests.Core;

public class NorvaMultiDictionaryTests
{
    /// <summary>
    /// Walks to the end of the whole list, past terminals and into the runs of later keys. Starting
    /// at the first key's First therefore shows the complete layout.
    /// </summary>
    private static List<LinkedListNode<string>> NodesFrom(LinkedListNode<string> start)
    {
        var nodes = new List<LinkedListNode<string>>();
        for (LinkedListNode<string>? n = start; n != null; n = n.Next)
            nodes.Add(n);
        return nodes;
    }

    /// <summary>
    /// Collects the nodes of one key including its terminal, which enumerating the range leaves
    /// out. The step to null after the terminal keeps the walk from entering the next key's run.
    /// </summary>
    private static List<LinkedListNode<string>> RunWithTerminal(NorvaLinkedListRange<string> range)
    {
        var nodes = new List<LinkedListNode<string>>();
        for (LinkedListNode<string>? n = range.First; n != null; n = n == range.Terminal ? null : n.Next)
            nodes.Add(n);
        return nodes;
    }

    [Fact]
    public void Values_LieInOneList_AsRunsClosedByTerminals_InKeyOrder()
    {
        var dict = new NorvaMultiDictionary<string, string>();
        dict.Add("k", "a");
        dict.Add("j", "c");
        // "b" arrives after key "j" exists, but has to go in front of the terminal of "k". The
        // list then reads a, b, terminal, c, terminal.
        dict.Add("k", "b");

        NorvaLinkedListRange<string> k = dict["k"]!, j = dict["j"]!;
        List<LinkedListNode<string>> all = NodesFrom(k.First);

        Assert.Equal(new[] { "a", "b", null, "c", null }, all.Select(n => n.Value));
        Assert.Same(k.Terminal, all[2]);
        Assert.Same(j.First, all[3]);
        Assert.Same(j.Terminal, all[4]);
        Assert.Null(all[0].Previous);
        Assert.Equal(2, dict.Count);
        Assert.Equal(2, k.Count);
        Assert.Equal(1, j.Count);
    }

    [Fact]
    public void RemovingTheFirstValue_ReplacesTheRange_AndTheOldRangeStartsAtAReleasedNode()
    {
        var dict = new NorvaMultiDictionary<string, string>();
        dict.Add("k", "a");
        dict.Add("k", "b");
        NorvaLinkedListRange<string> before = dict["k"]!;
        // Must be fetched before the removal, because the released first node no longer leads to
        // its successor.
        LinkedListNode<string> b = before.First.Next!;

        Assert.True(dict.Remove("k", "a"));

        NorvaLinkedListRange<string> after = dict["k"]!;
        // The key gets a new range that starts at "b" and shares the old terminal. Code that kept
        // the old range now holds one whose First is unlinked and empty, so it has to ask the
        // dictionary again.
        Assert.NotSame(before, after);
        Assert.Same(b, after.First);
        Assert.Same(before.Terminal, after.Terminal);
        Assert.Equal(new[] { "b" }, after);
        Assert.Null(before.First.List);
        Assert.Null(before.First.Value);
    }

    [Fact]
    public void RemovingALaterValue_KeepsTheRangeObject()
    {
        var dict = new NorvaMultiDictionary<string, string>();
        dict.Add("k", "a");
        dict.Add("k", "b");
        dict.Add("k", "c");
        NorvaLinkedListRange<string> range = dict["k"]!;

        Assert.True(dict.Remove("k", "b"));

        // First and terminal are unchanged here, so the range already handed out stays valid and
        // shows the shorter run.
        Assert.Same(range, dict["k"]);
        Assert.Equal(new[] { "a", "c" }, range);
    }

    [Fact]
    public void RemovingTheOnlyValue_DropsTheKey_AndReleasesValueAndTerminal()
    {
        var dict = new NorvaMultiDictionary<string, string>();
        dict.Add("k", "b");
        dict.Add("j", "c");
        NorvaLinkedListRange<string> k = dict["k"]!;
        // A key with one value occupies two nodes, the value and its terminal, and both must be
        // released when the key drops.
        var released = new[] { k.First, k.Terminal };

        Assert.True(dict.Remove("k", "b"));

        Assert.False(dict.Contains("k"));
        Assert.Null(dict["k"]);
        Assert.False(dict.TryGetValue("k", out NorvaLinkedListRange<string>? missing));
        Assert.Null(missing);
        Assert.Equal(1, dict.Count);
        Assert.All(released, n => Assert.Null(n.List));

        dict.Add("n", "x");
        // A new key with one value needs exactly two nodes and gets the two just released. The
        // sets ignore which of them becomes the terminal.
        Assert.Equal(released.ToHashSet(), RunWithTerminal(dict["n"]!).ToHashSet());
        Assert.Equal(new[] { "c", null, "x", null }, NodesFrom(dict["j"]!.First).Select(n => n.Value));
    }

    [Fact]
    public void RemoveAll_ReleasesEveryValueNodeAndTheTerminal_AndLeavesOtherKeysWhole()
    {
        var dict = new NorvaMultiDictionary<string, string>();
        dict.Add("j", "x");
        dict.Add("k", "a");
        dict.Add("k", "b");
        dict.Add("i", "y");
        // Holds three nodes, those of "a" and "b" and the terminal. The run lies between two other
        // keys, so the neighbours must be joined up again once it is gone.
        var released = RunWithTerminal(dict["k"]!);

        Assert.True(dict.RemoveAll("k"));

        Assert.False(dict.Contains("k"));
        Assert.All(released, n => { Assert.Null(n.List); Assert.Null(n.Value); });
        Assert.Equal(new[] { "x", null, "y", null }, NodesFrom(dict["j"]!.First).Select(n => n.Value));

        dict.Add("n", "p");
        // With its second value, "n" uses two value nodes and one terminal, which takes up all
        // three released nodes.
        dict.Add("n", "q");
        Assert.Equal(released.ToHashSet(), RunWithTerminal(dict["n"]!).ToHashSet());
        Assert.Equal(new[] { "p", "q" }, dict["n"]!);
    }

    [Fact]
    public void MissingKey_AnswersFalseOrNull_WithoutError()
    {
        var dict = new NorvaMultiDictionary<string, string>();
        dict.Add("k", "a");

        Assert.False(dict.Remove("j", "a"));
        Assert.False(dict.RemoveAll("j"));
        Assert.False(dict.Contains("j"));
        Assert.False(dict.Contains("j", "a"));
        Assert.Null(dict["j"]);
        // The key exists but the value does not, so the removal reports false and the run stays as
        // it was.
        Assert.False(dict.Remove("k", "zzz"));
        Assert.True(dict.Contains("k", "a"));
        Assert.Equal(new[] { "a" }, dict["k"]!);
    }

    [Fact]
    public void DuplicateValues_AreSeparateEntries_AndRemoveTakesTheFirst()
    {
        var dict = new NorvaMultiDictionary<string, string>();
        dict.Add("k", "v");
        dict.Add("k", "w");
        dict.Add("k", "v");
        // Keeps the third node, so that its release can be told apart from that of the first "v".
        LinkedListNode<string> secondV = dict["k"]!.First.Next!.Next!;

        Assert.True(dict.Remove("k", "v"));
        Assert.Equal(new[] { "w", "v" }, dict["k"]!);
        Assert.True(dict.Remove("k", "v"));
        Assert.Null(secondV.List);
        Assert.Equal(new[] { "w" }, dict["k"]!);
    }

    [Fact]
    public void EnumeratingARange_WhileRemovingEachValue_VisitsAllOnceAndEndsWhenTheKeyDrops()
    {
        var dict = new NorvaMultiDictionary<string, string>();
        foreach (string v in new[] { "a", "b", "c" })
            dict.Add("k", v);
        dict.Add("j", "x");
        var seen = new List<string>();

        // The range is read once, before the loop. Each removal takes the current first value and
        // so replaces the range stored in the dictionary, while the enumerator goes on along the
        // nodes.
        foreach (string value in dict["k"]!)
        {
            seen.Add(value);
            // Removing "c" drops the key and releases the terminal as well. The loop must still
            // end there and not run on into "x", which belongs to "j".
            Assert.True(dict.Remove("k", value));
        }

        Assert.Equal(new[] { "a", "b", "c" }, seen);
        Assert.False(dict.Contains("k"));
        Assert.Equal(new[] { "x" }, dict["j"]!);
    }

    [Fact]
    public void AKeyAddedAgainAfterItDropped_StartsANewRunAtTheEnd()
    {
        var dict = new NorvaMultiDictionary<string, string>();
        dict.Add("k", "a");
        dict.Add("j", "b");
        dict.Remove("k", "a");

        // The old run is gone, so "k" is set up again behind "j" and does not return to its former
        // place at the front.
        dict.Add("k", "c");

        Assert.Equal(new[] { "b", null, "c", null }, NodesFrom(dict["j"]!.First).Select(n => n.Value));
    }

    [Fact]
    public void Clear_EmptiesTheMapAndReleasesEveryNode()
    {
        var dict = new NorvaMultiDictionary<string, string>();
        dict.Add("k", "a");
        dict.Add("j", "b");
        var nodes = NodesFrom(dict["k"]!.First);

        dict.Clear();

        Assert.Equal(0, dict.Count);
        Assert.Empty(dict);
        Assert.All(nodes, n => { Assert.Null(n.List); Assert.Null(n.Value); });
        dict.Add("n", "x");
        // A node made before Clear is used again, so clearing the dictionary keeps the released
        // nodes for later.
        Assert.Contains(dict["n"]!.First, nodes);
    }

    [Fact]
    public void Enumerator_YieldsKeysWithTheirRanges_KeepsTheLastPair_AndFailsAfterAChange()
    {
        var dict = new NorvaMultiDictionary<string, string>();
        dict.Add("k", "a");
        dict.Add("j", "b");

        var pairs = new List<(string, string[])>();
        foreach (KeyValuePair<string, NorvaLinkedListRange<string>> pair in dict)
            pairs.Add((pair.Key, pair.Value.ToArray()));
        // The keys are sorted before comparing, so the test does not depend on the order in which
        // the dictionary yields them.
        Assert.Equal(new[] { "k", "j" }, pairs.Select(p => p.Item1).OrderDescending());
        Assert.Equal(new[] { "a" }, pairs.Single(p => p.Item1 == "k").Item2);

        NorvaMultiDictionary<string, string>.Enumerator e = dict.GetEnumerator();
        // Before the first advance Current is a default pair, so its key is null.
        Assert.Null(e.Current.Key);
        while (e.MoveNext()) { }
        // Running past the end keeps the last pair, which must be the last one that foreach
        // delivered.
        Assert.Equal(pairs[^1].Item1, e.Current.Key);
        e.Reset();
        Assert.True(e.MoveNext());
        Assert.Equal(pairs[0].Item1, e.Current.Key);

        dict.Add("i", "c");
        Assert.Throws<InvalidOperationException>(() => e.MoveNext());
    }

    [Fact]
    public void Enumerator_OverNoMap_Raises()
    {
        var e = Assert.Throws<NorvaException>(() => new NorvaMultiDictionary<string, string>.Enumerator(null!));
        Assert.Equal("Dictionary 无效。", e.Message);
    }
}
