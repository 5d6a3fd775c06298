using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Hosting;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.Hosting;
using Microsoft.Extensions.Logging;
using Yarp.ReverseProxy.Configuration;

namespace Windstack.Server.Tests;

/// <summary>
/// A real reverse proxy (YARP) on a loopback port in front of copies of the service, handing the
/// requests round in turn and telling each copy the client's address in X-Forwarded-For.
/// </summary>
internal sealed class ReverseProxy : IAsyncDisposable
{
    private readonly WebApplication _app;

    private ReverseProxy(WebApplication app, Uri address)
    {
        _app = app;
        Address = address;
    }

    public Uri Address { get; }

    public static async Task<ReverseProxy> StartAsync(IEnumerable<Uri> copies)
    {
        var port = ServiceCopy.FreePort();
        var builder = WebApplication.CreateSlimBuilder();
        builder.WebHost.UseUrls($"http://127.0.0.1:{port}");
        builder.Logging.ClearProviders();
        var destinations = copies.Select((copy, i) => (Name: $"copy{i}", Config: new DestinationConfig { Address = copy.ToString() }))
            .ToDictionary(d => d.Name, d => d.Config);
        builder.Services.AddReverseProxy().LoadFromMemory(
            [new RouteConfig { RouteId = "service", ClusterId = "copies", Match = new RouteMatch { Path = "{**rest}" } }],
            [new ClusterConfig { ClusterId = "copies", LoadBalancingPolicy = "RoundRobin", Destinations = destinations }]);
        var app = builder.Build();
        app.MapReverseProxy();
        await app.StartAsync();
        return new ReverseProxy(app, new Uri($"http://127.0.0.1:{port}/"));
    }

    public async ValueTask DisposeAsync()
    {
        await _app.StopAsync();
        await _app.DisposeAsync();
    }
}
