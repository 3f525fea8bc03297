using System.Security.Cryptography;
using System.Text;
using Microsoft.Extensions.Primitives;

namespace Dodgeball.Collector;

/// <summary>Compares a presented app key with the configured one in constant time.</summary>
internal sealed class AppKeyCheck
{
    // Both sides are hashed first so that the comparison does not reveal the key's length either.
    private readonly byte[] _expectedHash;

    public AppKeyCheck(string expectedKey)
    {
        _expectedHash = SHA256.HashData(Encoding.UTF8.GetBytes(expectedKey));
    }

    public bool Matches(StringValues presented)
    {
        if (presented.Count != 1 || presented[0] is not { Length: > 0 } key)
        {
            return false;
        }

        return CryptographicOperations.FixedTimeEquals(SHA256.HashData(Encoding.UTF8.GetBytes(key)), _expectedHash);
    }
}
