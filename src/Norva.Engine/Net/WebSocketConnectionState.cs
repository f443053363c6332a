/*
 * Numbers a WebSocket connection's states from 0, Initial, to 4, Closed.
 */
namespace Norva.Engine;

public enum WebSocketConnectionState
{
    Initial = 0,
    Connecting = 1,
    Open = 2,
    Closing = 3,
    Closed = 4,
}
