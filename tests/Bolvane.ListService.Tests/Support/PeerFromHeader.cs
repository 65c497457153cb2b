using System.Net;

namespace Bolvane.ListService.Tests.Support;

/// <summary>
/// The test host has no sockets, so the address a request "came from" is set by a test header: an
/// address, or "none" for a connection without one. Without the header it is 127.0.0.1.
/// </summary>
public sealed class PeerFromHeader : IStartupFilter
{
    public const string Header = "X-Test-Peer";

    public Action<IApplicationBuilder> Configure(Action<IApplicationBuilder> next) => app =>
    {
        app.Use((http, nextStep) =>
        {
            var peer = http.Request.Headers[Header].ToString();
            http.Connection.RemoteIpAddress = peer switch
            {
                "" => IPAddress.Loopback,
                "none" => null,
                _ => IPAddress.Parse(peer),
            };
            return nextStep(http);
        });
        next(app);
    };
}
