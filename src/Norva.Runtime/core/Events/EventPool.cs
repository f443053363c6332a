using Norva.Engine;

namespace Norva.Runtime;

/// <summary>The subscriptions of each command, the queue of events waiting for the next update, and
/// dispatch. Subscriptions and dispatch belong to the main thread; any thread may queue.</summary>
public sealed class EventPool<T> where T : EventParams
{
    private const string InvalidHandler = "事件处理函数无效。";
    private const string InvalidUserData = "事件用户对象无效。";
    private const string InvalidEvent = "事件参数无效。";
    private const string DuplicateHandler = "不允许事件 '{0}' 有重复处理函数。";
    private const string OffMainThread = "事件订阅只能在主线程修改。";

    private sealed class Subscription(object userData, NorvaEventHandler<T> handler)
    {
        public readonly object UserData = userData;
        public readonly NorvaEventHandler<T> Handler = handler;
    }

    /// <summary>Where one running dispatch stands: the subscription it called last, or null before the
    /// first of the command. It never rests on a removed node, since removed nodes are reused.</summary>
    private sealed class DispatchCursor
    {
        public LinkedListNode<Subscription>? Node;
        public bool Ended;
    }

    /// <summary>A queued event; instances are kept and reused once dispatched.</summary>
    private sealed class QueuedEvent
    {
        public object? Sender { get; private set; }
        public T? EventParams { get; private set; }

        public static QueuedEvent Create(object? sender, T e, Stack<QueuedEvent> cache)
        {
            QueuedEvent queued = cache.Count > 0 ? cache.Pop() : new QueuedEvent();
            queued.Sender = sender;
            queued.EventParams = e;
            return queued;
        }

        public void Clear()
        {
            Sender = null;
            EventParams = null;
        }
    }

    private readonly LuaComponent? m_LuaComponent;
    private readonly NorvaMultiDictionary<EventCmd, Subscription> m_EventHandlers = new();
    // Also the lock of everything that other threads touch: both queues and the spare entries.
    private readonly Queue<QueuedEvent> m_Events = new();
    // What the running update dispatches: the queue as it stood when the update began, plus what
    // its handlers queue on the main thread. Other threads keep filling m_Events for the next one.
    private readonly Queue<QueuedEvent> m_Batch = new();
    private bool m_Updating;
    private readonly Stack<QueuedEvent> m_SpareEvents = new();
    // Innermost dispatch last; nested dispatches of the same event object each keep their own place.
    private readonly List<DispatchCursor> m_DispatchCursors = new();
    private readonly Stack<DispatchCursor> m_SpareCursors = new();

    public EventPool()
    {
        // The scripts see events only once the Lua service exists; the pool works without it.
        m_LuaComponent = Services.Lua;
    }

    /// <summary>Number of commands with at least one subscription.</summary>
    public int SubscribedEventTypeCount => m_EventHandlers.Count;

    /// <summary>Number of queued events; read without the lock, so only a hint off the main thread.</summary>
    public int EventsForFireCount => m_Events.Count + m_Batch.Count;

    internal int SpareEventCount { get { lock (m_Events) return m_SpareEvents.Count; } }

    internal int DispatchDepth => m_DispatchCursors.Count;

    public int SubscribedEventCount(EventCmd cmd) => m_EventHandlers.TryGetValue(cmd, out NorvaLinkedListRange<Subscription>? range) ? range.Count : 0;

    /// <summary>Whether the first subscription of <paramref name="cmd"/> with this user object has this handler.</summary>
    public bool Check(EventCmd cmd, object? userData, NorvaEventHandler<T>? handler)
    {
        if (handler == null)
            throw new NorvaException(InvalidHandler);
        if (!m_EventHandlers.TryGetValue(cmd, out NorvaLinkedListRange<Subscription>? range))
            return false;
        foreach (Subscription subscription in range)
        {
            if (Equals(subscription.UserData, userData))
                return subscription.Handler.Equals(handler);
        }
        return false;
    }

    public void Subscribe(EventCmd cmd, object? userData, NorvaEventHandler<T>? handler)
    {
        if (handler == null)
            throw new NorvaException(InvalidHandler);
        RequireMainThread();
        if (userData == null)
            throw new NorvaException(InvalidUserData);
        if (Check(cmd, userData, handler))
            throw new NorvaException(Txt.Format(DuplicateHandler, cmd.ToString()));
        m_EventHandlers.Add(cmd, new Subscription(userData, handler));
    }

    /// <summary>Removes the first subscription of <paramref name="cmd"/> with this user object and an equal
    /// handler; one that is not there is ignored.</summary>
    public void Unsubscribe(EventCmd cmd, object? userData, NorvaEventHandler<T>? handler)
    {
        if (handler == null)
            throw new NorvaException(InvalidHandler);
        RequireMainThread();
        if (!m_EventHandlers.TryGetValue(cmd, out NorvaLinkedListRange<Subscription>? range))
            return;
        for (LinkedListNode<Subscription>? node = range.First; node != null && node != range.Terminal; node = node.Next)
        {
            Subscription subscription = node.Value;
            if (!Equals(subscription.UserData, userData) || !subscription.Handler.Equals(handler))
                continue;
            // Only dispatches standing on this very node move: one step back, so the walk goes on
            // with whatever follows it once it is gone (including subscriptions added later).
            LinkedListNode<Subscription>? back = node == range.First ? null : node.Previous;
            foreach (DispatchCursor cursor in m_DispatchCursors)
            {
                if (cursor.Node == node)
                    cursor.Node = back;
            }
            m_EventHandlers.Remove(cmd, subscription);
            return;
        }
    }

    /// <summary>Queues the event for the next update. Safe from any thread.</summary>
    public void Fire(object? sender, T? e)
    {
        if (e == null)
            throw new NorvaException(InvalidEvent);
        lock (m_Events)
        {
            // A handler of the running update chains into it; anyone else waits for the next update.
            Queue<QueuedEvent> target = m_Updating && MainThread.IsMainThread ? m_Batch : m_Events;
            target.Enqueue(QueuedEvent.Create(sender, e, m_SpareEvents));
        }
    }

    /// <summary>Dispatches the event at once. Handlers touch main-thread state, so a call from another
    /// thread is reported and the event queued for the next update instead.</summary>
    public void FireNow(object? sender, T? e)
    {
        if (e == null)
            throw new NorvaException(InvalidEvent);
        if (!MainThread.IsMainThread)
        {
            Log.Error("FireNow of event '{0}' was called off the main thread; it is queued for the next update instead.", e.Cmd.ToString());
            Fire(sender, e);
            return;
        }
        Dispatch(sender, e);
    }

    /// <summary>Dispatches the events queued before the update began and those its handlers queue;
    /// events other threads queue meanwhile wait for the next update, so busy producers cannot keep a
    /// frame from ending. Each is taken off under the lock and dispatched outside it.</summary>
    public void Update()
    {
        if (m_Updating || m_Events.Count == 0)
            return;
        lock (m_Events)
        {
            while (m_Events.Count > 0)
                m_Batch.Enqueue(m_Events.Dequeue());
            m_Updating = true;
        }
        try
        {
            while (true)
            {
                object? sender;
                T e;
                lock (m_Events)
                {
                    if (m_Batch.Count == 0)
                        break;
                    QueuedEvent queued = m_Batch.Dequeue();
                    sender = queued.Sender;
                    e = queued.EventParams!;
                    queued.Clear();
                    m_SpareEvents.Push(queued);
                }
                Dispatch(sender, e);
            }
        }
        finally
        {
            lock (m_Events)
            {
                m_Updating = false;
                // After a throwing handler the rest of the batch goes first in the next update.
                if (m_Batch.Count > 0)
                {
                    while (m_Events.Count > 0)
                        m_Batch.Enqueue(m_Events.Dequeue());
                    while (m_Batch.Count > 0)
                        m_Events.Enqueue(m_Batch.Dequeue());
                }
            }
        }
    }

    /// <summary>Drops every queued event.</summary>
    public void Clear()
    {
        lock (m_Events)
        {
            Drop(m_Events);
            Drop(m_Batch);
        }
    }

    private void Drop(Queue<QueuedEvent> queue)
    {
        while (queue.Count > 0)
        {
            QueuedEvent queued = queue.Dequeue();
            queued.Clear();
            m_SpareEvents.Push(queued);
        }
    }

    /// <summary>Drops the queue and every subscription; running dispatches stop after their current handler.</summary>
    public void Shutdown()
    {
        Clear();
        m_EventHandlers.Clear();
        foreach (DispatchCursor cursor in m_DispatchCursors)
            cursor.Ended = true;
        m_DispatchCursors.Clear();
    }

    // The walk and its cursors belong to the main thread; a change from elsewhere would corrupt them.
    private static void RequireMainThread()
    {
        if (!MainThread.IsMainThread)
            throw new NorvaException(OffMainThread);
    }

    private void Dispatch(object? sender, T e)
    {
        EventCmd cmd = e.Cmd;
        if (m_EventHandlers.Contains(cmd))
        {
            DispatchCursor cursor = m_SpareCursors.Count > 0 ? m_SpareCursors.Pop() : new DispatchCursor();
            cursor.Node = null;
            cursor.Ended = false;
            m_DispatchCursors.Add(cursor);
            try
            {
                while (!cursor.Ended)
                {
                    LinkedListNode<Subscription>? next = cursor.Node != null
                        ? cursor.Node.Next
                        : m_EventHandlers.TryGetValue(cmd, out NorvaLinkedListRange<Subscription>? range) ? range.First : null;
                    // A command's run of nodes ends in a terminal node that holds no subscription.
                    if (next?.Value == null)
                        break;
                    cursor.Node = next;
                    Subscription subscription = next.Value;
                    subscription.Handler(sender, subscription.UserData, e);
                }
            }
            finally
            {
                // Also when a handler throws: a cursor left behind would be re-pointed forever after.
                int index = m_DispatchCursors.LastIndexOf(cursor);
                if (index >= 0)
                    m_DispatchCursors.RemoveAt(index);
                cursor.Node = null;
                m_SpareCursors.Push(cursor);
            }
        }
        if (m_LuaComponent.IsAlive())
            ScriptCallbacks.ReceiveEvent?.Invoke(e);
    }
}
