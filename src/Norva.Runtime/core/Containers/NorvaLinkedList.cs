/*
 * Wraps a `LinkedList<T>` so that nodes are recycled instead of being allocated for each
 * insertion. Inserting a value takes a node from the queue through `AcquireNode`, while the remove
 * methods and `Clear` hand nodes back through `ReleaseNode`; both sides share the one queue. A
 * node handed out by an insertion is the caller's handle only until its removal, because a later
 * insertion may put another value into the same object. Searching, copying and counting go
 * straight to the inner list, and so does the wrapped enumerator.
 */
using System.Collections;

namespace Norva.Runtime;

/// <summary>A doubly linked list whose removed nodes wait in a first-in first-out queue and are reused
/// by later insertions, so that a list in steady use allocates no nodes.</summary>
public sealed class NorvaLinkedList<T> : ICollection<T>, ICollection
{
    private readonly LinkedList<T> m_LinkedList;
    /// <summary>
    /// Nodes that left the list, with their values reset, oldest first. Nothing here limits its
    /// length, so it can grow to the largest number of nodes ever removed and not yet reused, until
    /// `ClearCachedNodes` drops them.
    /// </summary>
    private readonly Queue<LinkedListNode<T>> m_CachedNodes;

    public NorvaLinkedList()
    {
        m_LinkedList = new LinkedList<T>();
        m_CachedNodes = new Queue<LinkedListNode<T>>();
    }

    public int Count => m_LinkedList.Count;

    public int CachedNodeCount => m_CachedNodes.Count;

    public LinkedListNode<T>? First => m_LinkedList.First;

    public LinkedListNode<T>? Last => m_LinkedList.Last;

    /// <summary>
    /// The cast is needed because `LinkedList&lt;T&gt;` implements this member, like the two below,
    /// explicitly.
    /// </summary>
    public bool IsReadOnly => ((ICollection<T>)m_LinkedList).IsReadOnly;

    public object SyncRoot => ((ICollection)m_LinkedList).SyncRoot;

    public bool IsSynchronized => ((ICollection)m_LinkedList).IsSynchronized;

    public void Add(T value) => AddLast(value);

    public LinkedListNode<T> AddFirst(T value)
    {
        LinkedListNode<T> node = AcquireNode(value);
        m_LinkedList.AddFirst(node);
        return node;
    }

    public LinkedListNode<T> AddLast(T value)
    {
        LinkedListNode<T> node = AcquireNode(value);
        m_LinkedList.AddLast(node);
        return node;
    }

    public LinkedListNode<T> AddBefore(LinkedListNode<T> node, T value)
    {
        RequireOwn(node);
        LinkedListNode<T> newNode = AcquireNode(value);
        m_LinkedList.AddBefore(node, newNode);
        return newNode;
    }

    public LinkedListNode<T> AddAfter(LinkedListNode<T> node, T value)
    {
        RequireOwn(node);
        LinkedListNode<T> newNode = AcquireNode(value);
        m_LinkedList.AddAfter(node, newNode);
        return newNode;
    }

    /// <summary>
    /// The node overloads link the caller's own node and leave the queue alone.
    /// `LinkedList&lt;T&gt;` throws if that node already belongs to a list. Once removed through
    /// this class, such a node joins the queue like the others.
    /// </summary>
    public void AddFirst(LinkedListNode<T> node) => m_LinkedList.AddFirst(node);

    public void AddLast(LinkedListNode<T> node) => m_LinkedList.AddLast(node);

    public void AddBefore(LinkedListNode<T> node, LinkedListNode<T> newNode) => m_LinkedList.AddBefore(node, newNode);

    public void AddAfter(LinkedListNode<T> node, LinkedListNode<T> newNode) => m_LinkedList.AddAfter(node, newNode);

    public void Clear()
    {
        // The walk must come before the inner `Clear`, which detaches every node and so wipes the
        // `Next` links it follows. Releasing a node that is still linked does no harm to the walk,
        // since `ReleaseNode` changes only its value.
        for (LinkedListNode<T>? current = m_LinkedList.First; current != null; current = current.Next)
            ReleaseNode(current);
        m_LinkedList.Clear();
    }

    public void ClearCachedNodes() => m_CachedNodes.Clear();

    public bool Contains(T value) => m_LinkedList.Contains(value);

    public LinkedListNode<T>? Find(T value) => m_LinkedList.Find(value);

    public LinkedListNode<T>? FindLast(T value) => m_LinkedList.FindLast(value);

    public void CopyTo(T[] array, int index) => m_LinkedList.CopyTo(array, index);

    public void CopyTo(Array array, int index) => ((ICollection)m_LinkedList).CopyTo(array, index);

    public bool Remove(T value)
    {
        LinkedListNode<T>? node = m_LinkedList.Find(value);
        if (node == null)
            return false;
        // Unlinking comes before release, so that a queued node is free to be linked again. Only
        // the first match goes: removing 5 from 5, 7, 5 leaves 7, 5.
        m_LinkedList.Remove(node);
        ReleaseNode(node);
        return true;
    }

    public void Remove(LinkedListNode<T> node)
    {
        // Throws for null or for a node of another list, so a refused node never reaches the
        // queue.
        m_LinkedList.Remove(node);
        ReleaseNode(node);
    }

    public void RemoveFirst()
    {
        // The node is read before the removal, because afterwards `First` is already its
        // successor. An empty list throws here and leaves the queue unchanged.
        LinkedListNode<T> first = m_LinkedList.First ?? throw new NorvaException("开头节点无效。");
        m_LinkedList.RemoveFirst();
        ReleaseNode(first);
    }

    public void RemoveLast()
    {
        LinkedListNode<T> last = m_LinkedList.Last ?? throw new NorvaException("尾部节点无效。");
        m_LinkedList.RemoveLast();
        ReleaseNode(last);
    }

    public Enumerator GetEnumerator() => new(m_LinkedList);

    IEnumerator<T> IEnumerable<T>.GetEnumerator() => GetEnumerator();

    IEnumerator IEnumerable.GetEnumerator() => GetEnumerator();

    // Checked before a cached node is taken, so a refused insert leaves the cache as it was.
    private void RequireOwn(LinkedListNode<T> node)
    {
        ArgumentNullException.ThrowIfNull(node);
        // A node that has been removed has a null `List`, so it is refused here as well.
        if (node.List != m_LinkedList)
            throw new InvalidOperationException("The node belongs to another list.");
    }

    private LinkedListNode<T> AcquireNode(T value)
    {
        if (m_CachedNodes.Count > 0)
        {
            // The longest-waiting node is taken: after removing A and then B, the next insertion
            // reuses A's node and the one after it B's.
            LinkedListNode<T> node = m_CachedNodes.Dequeue();
            node.Value = value;
            return node;
        }
        return new LinkedListNode<T>(value);
    }

    private void ReleaseNode(LinkedListNode<T> node)
    {
        // Without this reset the queue would keep the removed value reachable until the node was
        // reused.
        node.Value = default!;
        m_CachedNodes.Enqueue(node);
    }

    /// <summary>Values first to last; fails on advance once the list has changed.</summary>
    public struct Enumerator : IEnumerator<T>
    {
        private LinkedList<T>.Enumerator m_Enumerator;

        internal Enumerator(LinkedList<T> linkedList)
        {
            if (linkedList == null)
                throw new NorvaException("链表无效。");
            m_Enumerator = linkedList.GetEnumerator();
        }

        public readonly T Current => m_Enumerator.Current;

        readonly object? IEnumerator.Current => m_Enumerator.Current;

        public bool MoveNext() => m_Enumerator.MoveNext();

        public void Reset() => EnumeratorReset.InPlace(ref m_Enumerator);

        public readonly void Dispose() { }
    }
}

/// <summary>
/// The enumerators of `LinkedList&lt;T&gt;` and `Dictionary&lt;TKey, TValue&gt;` implement `Reset`
/// explicitly, so it is reachable only through the interface. The struct constraint lets that call
/// run on the referenced enumerator without boxing it.
/// </summary>
internal static class EnumeratorReset
{
    // Resets a struct enumerator where it lies: a cast to IEnumerator would reset a boxed copy.
    public static void InPlace<TEnumerator>(ref TEnumerator enumerator) where TEnumerator : struct, IEnumerator
        => enumerator.Reset();
}
