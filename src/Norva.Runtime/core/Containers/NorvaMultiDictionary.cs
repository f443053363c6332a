using System.Collections;

namespace Norva.Runtime;

/// <summary>A map from a key to several values. All values live in one reusing list: each key owns a
/// contiguous run of nodes, in the order added, closed by a terminal node holding the default value.</summary>
public sealed class NorvaMultiDictionary<TKey, TValue> : IEnumerable<KeyValuePair<TKey, NorvaLinkedListRange<TValue>>>
    where TKey : notnull
{
    private readonly NorvaLinkedList<TValue> m_LinkedList;
    private readonly Dictionary<TKey, NorvaLinkedListRange<TValue>> m_Map;

    public NorvaMultiDictionary()
    {
        m_LinkedList = new NorvaLinkedList<TValue>();
        m_Map = new Dictionary<TKey, NorvaLinkedListRange<TValue>>();
    }

    /// <summary>Number of keys.</summary>
    public int Count => m_Map.Count;

    /// <summary>The key's range, or null for a missing key. A range is a snapshot: read it again after a change.</summary>
    public NorvaLinkedListRange<TValue>? this[TKey key] => m_Map.TryGetValue(key, out NorvaLinkedListRange<TValue>? range) ? range : null;

    public bool Contains(TKey key) => m_Map.ContainsKey(key);

    public bool Contains(TKey key, TValue value) => m_Map.TryGetValue(key, out NorvaLinkedListRange<TValue>? range) && range.Contains(value);

    public bool TryGetValue(TKey key, [System.Diagnostics.CodeAnalysis.MaybeNullWhen(false)] out NorvaLinkedListRange<TValue> range)
        => m_Map.TryGetValue(key, out range);

    public void Add(TKey key, TValue value)
    {
        if (m_Map.TryGetValue(key, out NorvaLinkedListRange<TValue>? range))
        {
            m_LinkedList.AddBefore(range.Terminal, value);
            return;
        }
        LinkedListNode<TValue> first = m_LinkedList.AddLast(value);
        LinkedListNode<TValue> terminal = m_LinkedList.AddLast(default(TValue)!);
        m_Map.Add(key, new NorvaLinkedListRange<TValue>(first, terminal));
    }

    /// <summary>Removes the first entry of the key that equals the value.</summary>
    public bool Remove(TKey key, TValue value)
    {
        if (!m_Map.TryGetValue(key, out NorvaLinkedListRange<TValue>? range))
            return false;
        for (LinkedListNode<TValue>? current = range.First; current != null && current != range.Terminal; current = current.Next)
        {
            if (!EqualityComparer<TValue>.Default.Equals(current.Value, value))
                continue;
            if (current == range.First)
            {
                LinkedListNode<TValue> next = current.Next!;
                if (next == range.Terminal)
                {
                    m_LinkedList.Remove(next);
                    m_Map.Remove(key);
                }
                else
                {
                    m_Map[key] = new NorvaLinkedListRange<TValue>(next, range.Terminal);
                }
            }
            m_LinkedList.Remove(current);
            return true;
        }
        return false;
    }

    /// <summary>Drops the key with all its values; its value nodes and terminal go back for reuse.</summary>
    public bool RemoveAll(TKey key)
    {
        if (!m_Map.Remove(key, out NorvaLinkedListRange<TValue>? range))
            return false;
        LinkedListNode<TValue>? current = range.First;
        while (current != null)
        {
            LinkedListNode<TValue>? next = current != range.Terminal ? current.Next : null;
            m_LinkedList.Remove(current);
            current = next;
        }
        return true;
    }

    public void Clear()
    {
        m_Map.Clear();
        m_LinkedList.Clear();
    }

    public Enumerator GetEnumerator() => new(m_Map);

    IEnumerator<KeyValuePair<TKey, NorvaLinkedListRange<TValue>>> IEnumerable<KeyValuePair<TKey, NorvaLinkedListRange<TValue>>>.GetEnumerator() => GetEnumerator();

    IEnumerator IEnumerable.GetEnumerator() => GetEnumerator();

    /// <summary>(key, range) pairs in the map's order; fails on advance once the map has changed.</summary>
    public struct Enumerator : IEnumerator<KeyValuePair<TKey, NorvaLinkedListRange<TValue>>>
    {
        private Dictionary<TKey, NorvaLinkedListRange<TValue>>.Enumerator m_Enumerator;
        // Kept here because the map's enumerator forgets its current pair at the end.
        private KeyValuePair<TKey, NorvaLinkedListRange<TValue>> m_Current;

        internal Enumerator(Dictionary<TKey, NorvaLinkedListRange<TValue>> dictionary)
        {
            if (dictionary == null)
                throw new NorvaException("Dictionary 无效。");
            m_Enumerator = dictionary.GetEnumerator();
            m_Current = default;
        }

        public readonly KeyValuePair<TKey, NorvaLinkedListRange<TValue>> Current => m_Current;

        readonly object IEnumerator.Current => m_Current;

        public bool MoveNext()
        {
            if (!m_Enumerator.MoveNext())
                return false;
            m_Current = m_Enumerator.Current;
            return true;
        }

        public void Reset()
        {
            EnumeratorReset.InPlace(ref m_Enumerator);
            m_Current = default;
        }

        public readonly void Dispose() { }
    }
}
