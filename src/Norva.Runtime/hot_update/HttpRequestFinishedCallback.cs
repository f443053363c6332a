using Norva.Engine;

namespace Norva.Runtime;

/// <summary>The outcome of an HTTP request made for the scripts or the platform services: the request and
/// what it received, unchanged (a failure too).</summary>
public delegate void HttpRequestFinishedCallback(WebRequest request, WebResponse response);
