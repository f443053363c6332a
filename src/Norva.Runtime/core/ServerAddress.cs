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

    /// <summary>A server whose answers become code (the hot-update server): any http(s) address in develop mode,
    /// otherwise only https to another machine, since anything that answers on a local port could install code.</summary>
    public static bool IsAllowedForCode(string? url)
    {
        if (!Uri.TryCreate(url, UriKind.Absolute, out Uri? uri) || (uri.Scheme != Uri.UriSchemeHttps && uri.Scheme != Uri.UriSchemeHttp))
            return false;
        return DevelopMode() || (uri.Scheme == Uri.UriSchemeHttps && !IsLoopback(uri));
    }

    public static bool DevelopMode()
    {
        LauncherComponent? launcher = Services.Launcher;
        return launcher.IsAlive() && launcher.DevelopMode;
    }

    private static bool IsLoopback(Uri uri) => uri.IsLoopback || (IPAddress.TryParse(uri.Host, out IPAddress? ip) && IPAddress.IsLoopback(ip));
}
