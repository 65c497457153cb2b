namespace Bolvane.ListService.Hosting;

/// <summary>The address a request came from, as the service saw it (after a trusted proxy's X-Forwarded-For).</summary>
public static class Peer
{
    /// <summary>The address as text, an IPv4-mapped IPv6 form kept as it is; null when the connection has none.</summary>
    public static string? AddressOf(HttpContext http)
    {
        ArgumentNullException.ThrowIfNull(http);
        return http.Connection.RemoteIpAddress?.ToString();
    }
}
