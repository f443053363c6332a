namespace Norva.Runtime;

/// <summary>An event subscriber: the sender, the user object given at subscription, and the event.</summary>
public delegate void NorvaEventHandler<in T>(object? sender, object? userData, T e);

/// <summary>An event argument carrying one value.</summary>
public class EventArgs<T> : EventArgs
{
    public EventArgs(T value) => Value = value;

    public T Value { get; }
}
