namespace Dodgeball.Engine.Net;

/// <summary>
/// A request's address taken apart once: host and port to connect to, the Host header, the path, and
/// whether the engine's own HTTP/1.1 client carries it (plain http that no proxy takes) or HttpClient.
/// </summary>
internal sealed class HttpTarget
{
    private HttpTarget(Uri uri, bool plain)
    {
        Uri = uri;
        Host = uri.DnsSafeHost;
        Port = uri.Port;
        Authority = uri.Authority;
        PathAndQuery = uri.PathAndQuery;
        IsPlain = plain;
    }

    public Uri Uri { get; }
    public string Host { get; }
    public int Port { get; }
    public string Authority { get; }
    public string PathAndQuery { get; }

    /// <summary>Plain http that goes straight to its host: the engine's own client carries it.</summary>
    public bool IsPlain { get; }

    /// <summary>The target of an absolute http or https address; null for anything else.</summary>
    public static HttpTarget? Parse(string url)
    {
        if (!Uri.TryCreate(url, UriKind.Absolute, out var uri) || (uri.Scheme != Uri.UriSchemeHttp && uri.Scheme != Uri.UriSchemeHttps))
            return null;
        return new HttpTarget(uri, uri.Scheme == Uri.UriSchemeHttp && !UsesProxy(uri));
    }

    // The system's proxy for the world, never for a server on this machine (the collector).
    internal static bool UsesProxy(Uri uri)
    {
        if (uri.IsLoopback)
            return false;
        var proxy = HttpClient.DefaultProxy;
        if (proxy.IsBypassed(uri))
            return false;
        var through = proxy.GetProxy(uri);
        return through != null && through != uri;
    }
}
