/*
 * Parse drops the spaces and throws on odd or non-hex digits; Format writes uppercase pairs joined
 * by single spaces.
 */
namespace Bolvane.Net.Tests;

/// <summary>Bytes written as "80 01" in test tables.</summary>
internal static class Hex
{
    public static byte[] Parse(string hex) => Convert.FromHexString(hex.Replace(" ", "", StringComparison.Ordinal));

    public static string Format(ReadOnlySpan<byte> bytes) => Convert.ToHexString(bytes).Chunk(2).Select(c => new string(c)).Aggregate("", (a, b) => a.Length == 0 ? b : a + " " + b);
}
