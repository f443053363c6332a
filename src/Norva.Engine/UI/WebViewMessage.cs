/*
 * Splits a raw page message into scheme, path and arguments in one pass; Parse returns null rather
 * than throwing when no scheme is found, so callers test the result before using it.
 */
namespace Norva.Engine.UI;

/// <summary>A message a page sends to the app through the web view's address scheme
/// ("scheme://path?key=value&amp;..."), as the view parses it.</summary>
public sealed class WebViewMessage
{
    public WebViewMessage(string rawMessage, string scheme, string path, Dictionary<string, string> args)
    {
        RawMessage = rawMessage;
        Scheme = scheme;
        Path = path;
        Args = args;
    }

    public string RawMessage { get; }
    public string Scheme { get; }
    public string Path { get; }
    public Dictionary<string, string> Args { get; }

    /// <summary>Null when <paramref name="raw"/> has no "scheme://".</summary>
    public static WebViewMessage? Parse(string? raw)
    {
        if (string.IsNullOrEmpty(raw)) return null;
        int sep = raw.IndexOf("://", StringComparison.Ordinal);
        // Rejects a missing separator (-1) and an empty scheme (0), so Scheme has at least one
        // character.
        if (sep <= 0) return null;
        string scheme = raw[..sep];
        string rest = raw[(sep + 3)..];
        int q = rest.IndexOf('?');
        string path = q < 0 ? rest : rest[..q];
        var args = new Dictionary<string, string>(StringComparer.Ordinal);
        if (q >= 0)
        {
            // Splitting comes before unescaping, so an escaped "&" or "=" stays inside its value.
            foreach (string pair in rest[(q + 1)..].Split('&', StringSplitOptions.RemoveEmptyEntries))
            {
                int eq = pair.IndexOf('=');
                string key = Uri.UnescapeDataString(eq < 0 ? pair : pair[..eq]);
                // A key without "=" gets an empty string, and a repeated key keeps its last value:
                // "a=1&b&a=2" gives a "2" and b "".
                args[key] = eq < 0 ? string.Empty : Uri.UnescapeDataString(pair[(eq + 1)..]);
            }
        }
        return new WebViewMessage(raw, scheme, Uri.UnescapeDataString(path), args);
    }
}
