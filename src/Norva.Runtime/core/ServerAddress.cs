using System.Net;
using Norva.Engine;

namespace Norva.Runtime;

/// <summary>Which server and payment-page addresses the framework may use: https always; plain http only
/// in develop mode or to this machine, so outside development nothing goes over the wire in clear.</summary>
internal static class ServerAddress
{
    public static bool IsAllowed(string? url)
    {
        if (!Uri.TryCreate(url, UriKind.Absolute, out Uri? uri))
            return false;
        if (uri.Scheme == Uri.UriSchemeHttps)
            return true;
        if (uri.Scheme != Uri.UriSchemeHttp)
            return false;
        return IsLoopback(uri) || DevelopMode();
    }

    public static bool DevelopMode()
    {
        LauncherComponent? launcher = NorvaComponentsGroup.GetComponent<LauncherComponent>();
        return launcher.IsAlive() && launcher.DevelopMode;
    }

    private static bool IsLoopback(Uri uri) => uri.IsLoopback || (IPAddress.TryParse(uri.Host, out IPAddress? ip) && IPAddress.IsLoopback(ip));
}
