using System.Security.Cryptography;
using System.Text;

namespace Bolvane.Game.Net;

/// <summary>The server's check of a greeting's join password.</summary>
public static class JoinPassword
{
    /// <summary>
    /// True when the server asks for no password or the one given matches it. Both are hashed first so
    /// the comparison takes the same time whatever the lengths and the first differing byte.
    /// </summary>
    public static bool Admits(string? expected, string? given)
    {
        if (string.IsNullOrEmpty(expected)) return true;
        var a = SHA256.HashData(Encoding.UTF8.GetBytes(expected));
        var b = SHA256.HashData(Encoding.UTF8.GetBytes(given ?? ""));
        return CryptographicOperations.FixedTimeEquals(a, b);
    }
}
