using System.Security.Cryptography;
using System.Text;
using Bolvane.ListService.Hosting;
using Microsoft.Extensions.Options;

namespace Bolvane.ListService.Security;

/// <summary>
/// Compares a sent key with the setting in constant time: both are hashed first, so neither the
/// content nor the length of the key shows in how long the comparison takes.
/// </summary>
public sealed class KeyCheck(IOptions<ListServiceSettings> settings)
{
    private readonly byte[] expected = SHA256.HashData(Encoding.UTF8.GetBytes(settings.Value.Key));

    /// <summary>True when <paramref name="sent"/> is the key; a missing key never is.</summary>
    public bool Accepts(string? sent)
    {
        if (sent is null) return false;
        Span<byte> hash = stackalloc byte[SHA256.HashSizeInBytes];
        SHA256.HashData(Encoding.UTF8.GetBytes(sent), hash);
        return CryptographicOperations.FixedTimeEquals(hash, expected);
    }
}
