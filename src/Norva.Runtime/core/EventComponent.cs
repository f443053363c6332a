namespace Norva.Runtime;

/// <summary>Framework events: subscribe, queue from any thread, dispatch on the main thread.</summary>
public class EventComponent : NorvaComponent
{
}
