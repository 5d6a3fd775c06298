using System.Net;
using Microsoft.AspNetCore.HttpOverrides;
using Microsoft.Extensions.Options;

namespace Windstack.Server.Api;

/// <summary>
/// Behind the configured reverse proxies, the client's address comes from X-Forwarded-For, so that
/// the per-address limits count clients and not the proxy. Only the listed proxies are believed;
/// by default none is, and the header is ignored.
/// </summary>
public static class TrustedProxies
{
    public static void UseTrustedProxies(this WebApplication app)
    {
        var proxies = app.Services.GetRequiredService<IOptions<ServerSettings>>().Value.TrustedProxies;
        if (proxies.Count == 0) return;
        var options = new ForwardedHeadersOptions { ForwardedHeaders = ForwardedHeaders.XForwardedFor, ForwardLimit = 1 };
        options.KnownIPNetworks.Clear();
        options.KnownProxies.Clear();
        foreach (var proxy in proxies)
        {
            if (!IPAddress.TryParse(proxy, out var address))
                throw new InvalidOperationException($"The setting {ServerSettings.Section}:TrustedProxies holds \"{proxy}\", which is not an IP address.");
            options.KnownProxies.Add(address);
        }
        app.UseForwardedHeaders(options);
    }
}
