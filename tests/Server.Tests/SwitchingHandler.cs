namespace Windstack.Server.Tests;

/// <summary>
/// The network between the game and the service, as a test wants it: passing requests to the
/// service that runs now, or down, hanging, failing with 503, or losing an answer on its way back.
/// </summary>
internal sealed class SwitchingHandler(Func<HttpMessageHandler> service) : HttpMessageHandler
{
    private int _attempts;

    public bool Down { get; set; }

    public bool Hang { get; set; }

    public int Failures503 { get; set; }

    public int LostAnswers { get; set; }

    public int Attempts => _attempts;

    protected override async Task<HttpResponseMessage> SendAsync(HttpRequestMessage request, CancellationToken cancellationToken)
    {
        Interlocked.Increment(ref _attempts);
        if (Down) throw new HttpRequestException("Connection refused");
        if (Hang) await Task.Delay(Timeout.Infinite, cancellationToken);
        if (Failures503 > 0)
        {
            Failures503--;
            return new HttpResponseMessage(System.Net.HttpStatusCode.ServiceUnavailable) { RequestMessage = request };
        }
        using var invoker = new HttpMessageInvoker(service(), disposeHandler: false);
        var response = await invoker.SendAsync(request, cancellationToken);
        if (LostAnswers > 0)
        {
            LostAnswers--;
            response.Dispose();
            throw new HttpRequestException("The connection was reset");
        }
        return response;
    }
}
