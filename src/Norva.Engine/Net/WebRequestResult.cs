namespace Norva.Engine;

/// <summary>How a web request ended.</summary>
public enum WebRequestResult
{
    InProgress = 0,
    Success = 1,
    /// <summary>No answer: the address, the connection, a time-out, an abort, a cut-off body or a limit.</summary>
    ConnectionError = 2,
    /// <summary>The server answered with a status outside 200 to 299.</summary>
    ProtocolError = 3,
}
