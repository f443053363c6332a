/*
 * Gives the event service a non-generic front over its pool, to which each member forwards
 * directly. Fire only queues, so its handlers run when Update is next called, while FireNow on the
 * main thread runs them before returning. Subscriptions may change only on the main thread.
 */
namespace Norva.Runtime;

/// <summary>The event service's worker: one pool over <see cref="EventParams"/>.</summary>
public sealed class EventManager
{
    private readonly EventPool<EventParams> m_EventPool = new();

    internal EventPool<EventParams> Pool => m_EventPool;

    public int SubscribedEventTypeCount => m_EventPool.SubscribedEventTypeCount;

    public int EventsForFireCount => m_EventPool.EventsForFireCount;

    public int SubscribedEventCount(EventCmd cmd) => m_EventPool.SubscribedEventCount(cmd);

    public bool Check(EventCmd cmd, object? userData, NorvaEventHandler<EventParams>? handler) => m_EventPool.Check(cmd, userData, handler);

    public void Subscribe(EventCmd cmd, object? userData, NorvaEventHandler<EventParams>? handler) => m_EventPool.Subscribe(cmd, userData, handler);

    public void Unsubscribe(EventCmd cmd, object? userData, NorvaEventHandler<EventParams>? handler) => m_EventPool.Unsubscribe(cmd, userData, handler);

    public void Fire(object? sender, EventParams? e) => m_EventPool.Fire(sender, e);

    public void FireNow(object? sender, EventParams? e) => m_EventPool.FireNow(sender, e);

    public void Update() => m_EventPool.Update();

    /// <summary>
    /// Discards queued events and subscriptions alike, so subscribers must register again to be
    /// called afterwards.
    /// </summary>
    public void Shutdown() => m_EventPool.Shutdown();
}
