/*
 * Describes part of a linked list by two of its nodes and reads it by following `Next` from the
 * first. Counting, searching and enumerating share one stopping rule: they end at the terminal
 * node or, if that is not reached, at the end of the list. The terminal's own value is never
 * returned or compared.
 */
using System.Collections;

namespace Norva.Runtime;

/// <summary>A half-open run of consecutive list nodes: from <see cref="First"/> up to, not including,
/// <see cref="Terminal"/>. It holds the two node references only and does not follow later changes.</summary>
public class NorvaLinkedListRange<T> : IEnumerable<T>
{
    private readonly LinkedListNode<T> m_First;
    private readonly LinkedListNode<T> m_Terminal;

    public NorvaLinkedListRange(LinkedListNode<T> first, LinkedListNode<T> terminal)
    {
        // Equal nodes would mean an empty run, so a range starts with at least one element.
        if (first == null || terminal == null || first == terminal)
            throw new NorvaException("范围无效。");
        m_First = first;
        m_Terminal = terminal;
    }

    /// <summary>
    /// Repeats the constructor's test on read-only fields; it does not tell whether the nodes are
    /// still linked.
    /// </summary>
    public bool IsValid => m_First != null && m_Terminal != null && m_First != m_Terminal;

    public LinkedListNode<T> First => m_First;

    public LinkedListNode<T> Terminal => m_Terminal;

    public int Count
    {
        get
        {
            if (!IsValid)
                return 0;
            int count = 0;
            // Counted anew on each call, in time proportional to the run. With nodes a, b, c, t
            // and the range (a, t) the result is 3. If a has been detached from its list it has no
            // `Next`, and the result is 1.
            for (LinkedListNode<T>? current = m_First; current != null && current != m_Terminal; current = current.Next)
                count++;
            return count;
        }
    }

    public bool Contains(T value)
    {
        for (LinkedListNode<T>? current = m_First; current != null && current != m_Terminal; current = current.Next)
        {
            if (EqualityComparer<T>.Default.Equals(current.Value, value))
                return true;
        }
        return false;
    }

    public Enumerator GetEnumerator() => new(this);

    IEnumerator<T> IEnumerable<T>.GetEnumerator() => GetEnumerator();

    IEnumerator IEnumerable.GetEnumerator() => GetEnumerator();

    /// <summary>Reads one node ahead, so the element just returned may be removed from its list.</summary>
    public struct Enumerator : IEnumerator<T>
    {
        private readonly NorvaLinkedListRange<T> m_Range;
        /// <summary>
        /// The node the next `MoveNext` will return. It must stay linked until then: a detached
        /// node has no `Next`, so the walk would end right after it. No change to the list is
        /// detected here.
        /// </summary>
        private LinkedListNode<T>? m_Next;
        private T m_Current;

        internal Enumerator(NorvaLinkedListRange<T> range)
        {
            if (range == null || !range.IsValid)
                throw new NorvaException("范围无效。");
            m_Range = range;
            m_Next = range.m_First;
            m_Current = default!;
        }

        public readonly T Current => m_Current;

        readonly object? IEnumerator.Current => m_Current;

        public bool MoveNext()
        {
            // At the end `Current` keeps the last value, as only `Reset` clears it.
            if (m_Next == null || m_Next == m_Range.m_Terminal)
                return false;
            m_Current = m_Next.Value;
            m_Next = m_Next.Next;
            return true;
        }

        public void Reset()
        {
            m_Next = m_Range.m_First;
            m_Current = default!;
        }

        public readonly void Dispose() { }
    }
}
