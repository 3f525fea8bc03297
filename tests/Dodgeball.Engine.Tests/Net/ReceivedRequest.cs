namespace Dodgeball.Engine.Tests.Net;

/// <summary>What the loopback server got: method, path, headers in arrival order and the body.</summary>
public sealed record ReceivedRequest(string Method, string Path, List<KeyValuePair<string, string>> Headers, byte[] Body)
{
    public string? Header(string name) => Headers.Find(h => string.Equals(h.Key, name, StringComparison.OrdinalIgnoreCase)).Value;
}
