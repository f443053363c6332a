namespace Norva.Runtime;

/// <summary>Framework events: subscribe, queue from any thread, dispatch on the main thread.</summary>
public class EventComponent : NorvaComponent
{
    private EventManager? m_EventManager;

    public EventManager EventManager => m_EventManager ?? throw new NorvaException("事件管理器无效。");

    public int SubscribedEventTypeCount => EventManager.SubscribedEventTypeCount;

    public int EventsForFireCount => EventManager.EventsForFireCount;

    protected override void Awake()
    {
        base.Awake();
        m_EventManager = new EventManager();
    }

    protected override void Update() => m_EventManager?.Update();

    public int SubscribedEventCount(EventCmd cmd) => EventManager.SubscribedEventCount(cmd);

    public bool Check(EventCmd cmd, object? userData, NorvaEventHandler<EventParams>? handler) => EventManager.Check(cmd, userData, handler);

    public void Subscribe(EventCmd cmd, object? userData, NorvaEventHandler<EventParams>? handler) => EventManager.Subscribe(cmd, userData, handler);

    public void Unsubscribe(EventCmd cmd, object? userData, NorvaEventHandler<EventParams>? handler) => EventManager.Unsubscribe(cmd, userData, handler);

    /// <summary>Queues the event for the next update. Safe from any thread.</summary>
    public void Fire(object? sender, EventCmd cmd, Dictionary<string, object?>? objects = null)
        => EventManager.Fire(sender, new EventParams { Cmd = cmd, Objects = objects });

    /// <summary>Dispatches the event at once (main thread; from elsewhere it is queued).</summary>
    public void FireNow(object? sender, EventCmd cmd, Dictionary<string, object?>? objects = null)
        => EventManager.FireNow(sender, new EventParams { Cmd = cmd, Objects = objects });
}
