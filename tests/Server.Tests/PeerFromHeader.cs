using System.Net;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Hosting;
using Microsoft.AspNetCore.Http;

namespace Windstack.Server.Tests;

/// <summary>
/// The test server has no network: a request's "X-Test-Peer" header stands for the address it
/// came from, set before the service's own middleware sees the request.
/// </summary>
internal sealed class PeerFromHeader : IStartupFilter
{
    public const string Header = "X-Test-Peer";

    public Action<IApplicationBuilder> Configure(Action<IApplicationBuilder> next) => app =>
    {
        app.Use((context, following) =>
        {
            if (IPAddress.TryParse(context.Request.Headers[Header].ToString(), out var peer)) context.Connection.RemoteIpAddress = peer;
            return following(context);
        });
        next(app);
    };
}
