/*
 * Pairs a linked list, which holds the order, with a dictionary from each value to its node, which
 * answers membership and lets `Remove` unlink without a search. Both must change together. A value
 * removed and added again moves to the end.
 */
using System.Collections;

namespace Norva.Runtime;

/// <summary>A set that keeps its values in insertion order.</summary>
public class NorvaLinkedSet<T> : IEnumerable<T> where T : notnull
{
    private readonly LinkedList<T> m_LinkedList;
    private readonly Dictionary<T, LinkedListNode<T>> m_Map;

    public NorvaLinkedSet()
    {
        m_LinkedList = new LinkedList<T>();
        m_Map = new Dictionary<T, LinkedListNode<T>>();
    }

    public NorvaLinkedSet(IEqualityComparer<T>? comparer)
    {
        m_LinkedList = new LinkedList<T>();
        m_Map = new Dictionary<T, LinkedListNode<T>>(comparer);
    }

    public int Count => m_Map.Count;

    public bool Add(T value)
    {
        // Must come first: `AddLast` runs before `m_Map.Add`, so a duplicate would already be in
        // the list when the map refused it.
        if (m_Map.ContainsKey(value))
            return false;
        m_Map.Add(value, m_LinkedList.AddLast(value));
        return true;
    }

    public bool Remove(T value)
    {
        if (!m_Map.Remove(value, out LinkedListNode<T>? node))
            return false;
        m_LinkedList.Remove(node);
        return true;
    }

    public void Clear()
    {
        m_LinkedList.Clear();
        m_Map.Clear();
    }

    public bool Contains(T value) => m_Map.ContainsKey(value);

    public LinkedList<T>.Enumerator GetEnumerator() => m_LinkedList.GetEnumerator();

    IEnumerator<T> IEnumerable<T>.GetEnumerator() => GetEnumerator();

    IEnumerator IEnumerable.GetEnumerator() => GetEnumerator();
}
