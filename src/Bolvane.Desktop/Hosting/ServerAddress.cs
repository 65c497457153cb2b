/*
 * Parses the HOST:PORT text of --connect and formats an address back to it. TryParse splits the
 * text, checks the host as bracketed IPv6, dotted IPv4 or a DNS name, then the port, and builds
 * the record only once both pass. The host is kept without brackets and ToString restores them, so
 * a parsed address survives the round trip.
 */
using System.Globalization;
using System.Net;
using System.Net.Sockets;

namespace Bolvane.Desktop.Hosting;

/// <summary>A server to connect to, as given on the command line: HOST:PORT, an IPv6 address in brackets.</summary>
public sealed record ServerAddress(string Host, int Port)
{
    public const string Form = "HOST:PORT";

    public override string ToString() => Host.Contains(':', StringComparison.Ordinal) ? $"[{Host}]:{Port}" : $"{Host}:{Port}";

    /// <summary>Reads HOST:PORT; on failure <paramref name="error"/> says what is wrong.</summary>
    public static bool TryParse(string? text, out ServerAddress? address, out string error)
    {
        address = null;
        error = "";
        // The last colon splits "[::1]:7777" into "[::1]" and "7777"; null text yields -1 and
        // fails like a missing colon.
        var colon = text?.LastIndexOf(':') ?? -1;
        if (text is null || colon <= 0 || colon == text.Length - 1)
        {
            error = $"--connect needs {Form} (for example 127.0.0.1:7777), not '{text}'.";
            return false;
        }
        var host = text[..colon];
        var portText = text[(colon + 1)..];
        if (host.StartsWith('[') && host.EndsWith(']'))
        {
            host = host[1..^1];
            if (!IPAddress.TryParse(host, out var v6) || v6.AddressFamily != AddressFamily.InterNetworkV6)
            {
                error = $"--connect: '{host}' in brackets is not an IPv6 address.";
                return false;
            }
        }
        else if (host.Contains(':', StringComparison.Ordinal))
        {
            // Unbracketed "::1:7777" is ambiguous: the ending could be a port or part of the
            // address.
            error = $"--connect: write an IPv6 address in brackets, as [{host}]:{portText}.";
            return false;
        }
        else if (!IsIPv4(host) && (LooksNumeric(host) || Uri.CheckHostName(host) != UriHostNameType.Dns))
        {
            error = $"--connect: '{host}' is not a host name or an address.";
            return false;
        }
        // NumberStyles.None takes digits only, so "+80" and " 80" fail, as does a number too large
        // for int.
        if (!int.TryParse(portText, NumberStyles.None, CultureInfo.InvariantCulture, out var port) || port is < 1 or > 65535)
        {
            error = $"--connect: '{portText}' is not a port (1 to 65535).";
            return false;
        }
        address = new ServerAddress(host, port);
        return true;
    }

    // IPAddress.TryParse also takes "1" or "127.1"; only the four-part dotted form is meant here.
    private static bool IsIPv4(string host) =>
        host.Split('.') is { Length: 4 } parts && parts.All(p => p.Length is > 0 and <= 3 && p.All(char.IsAsciiDigit) && int.Parse(p, CultureInfo.InvariantCulture) <= 255);

    private static bool LooksNumeric(string host) => host.All(c => char.IsAsciiDigit(c) || c == '.');
}
