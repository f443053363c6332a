namespace Norva.Runtime;

/// <summary>HTTP and WebSocket requests on behalf of the scripts.</summary>
public class NetworkComponent : NorvaComponent
{
}
