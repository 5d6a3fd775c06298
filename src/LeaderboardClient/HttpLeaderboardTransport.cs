/*
 * Turns leaderboard calls into HTTP requests and their results into TransportAnswer values of
 * three kinds: Ok, Refused or Unreachable. The public calls differ only in route, body and token;
 * each hands SendAsync a function that builds its request and the JSON type of its answer.
 * SendAsync runs the request through one shared resilience pipeline, then reads the body and sorts
 * the outcome by status. The constructor sets up the client and pipeline once, and calls keep no
 * state between them.
 */
using System.Net;
using System.Net.Http.Headers;
using System.Net.Http.Json;
using System.Text.Json;
using System.Text.Json.Serialization;
using System.Text.Json.Serialization.Metadata;
using Polly;
using Polly.Retry;
using Polly.Timeout;
using Windstack.GamesServices;
using Windstack.Platform.Clients;
using Windstack.Protocol;

namespace Windstack.LeaderboardClient;

/// <summary>
/// The leaderboard server over HTTP. A call that gets no answer, a time-out, a busy (429) or a
/// failing (5xx) answer is tried again with back-off; reports are safe to repeat because each keeps
/// its idempotency key. Everything is asynchronous and never resumes on the caller's context, so a
/// call started from the frame thread costs that frame nothing.
/// </summary>
public sealed partial class HttpLeaderboardTransport : ILeaderboardTransport, IDisposable
{
    private readonly HttpClient _http;

    private readonly ResiliencePipeline<HttpResponseMessage> _pipeline;

    /// <summary>
    /// Without a handler the client pools its own connections and renews them after five minutes. A
    /// handler passed in becomes the client's and is disposed with it, so it must not be shared
    /// with anything that outlives this transport.
    /// </summary>
    public HttpLeaderboardTransport(Uri server, HttpMessageHandler? handler = null, TransportTiming? timing = null)
    {
        // IsAbsoluteUri is tested first because reading Scheme on a relative Uri throws
        // InvalidOperationException instead of this message.
        if (!server.IsAbsoluteUri || (server.Scheme != Uri.UriSchemeHttp && server.Scheme != Uri.UriSchemeHttps))
            throw new ArgumentException($"The leaderboard server must be an http or https address, not \"{server}\".", nameof(server));
        // The pipeline times each attempt; the client itself must not cut the whole call short first.
        _http = new HttpClient(handler ?? new SocketsHttpHandler { PooledConnectionLifetime = TimeSpan.FromMinutes(5) })
        {
            BaseAddress = server,
            Timeout = Timeout.InfiniteTimeSpan,
        };
        var times = timing ?? TransportTiming.Default;
        // The first strategy added is the outermost: the total time-out encloses the attempts and
        // the waits between them, while the last one times a single attempt. With the defaults,
        // four attempts that each hang for 5 s already use up 20 s before any waits, so the total
        // ends the call during the last one.
        _pipeline = new ResiliencePipelineBuilder<HttpResponseMessage>()
            .AddTimeout(times.TotalTimeout)
            .AddRetry(new RetryStrategyOptions<HttpResponseMessage>
            {
                MaxRetryAttempts = times.Retries,
                Delay = times.FirstDelay,
                BackoffType = DelayBackoffType.Exponential,
                UseJitter = true,
                ShouldHandle = new PredicateBuilder<HttpResponseMessage>()
                    .Handle<HttpRequestException>()
                    .Handle<TimeoutRejectedException>()
                    .HandleResult(response => IsPassing(response.StatusCode)),
                OnRetry = retry =>
                {
                    // Frees the rejected answer before the next attempt; Result is null when the
                    // attempt threw. The answer to the last attempt does not come through here,
                    // and SendAsync disposes it.
                    retry.Outcome.Result?.Dispose();
                    return ValueTask.CompletedTask;
                },
            })
            .AddTimeout(times.AttemptTimeout)
            .Build();
    }

    /// <summary>
    /// Registration has no key of its own: a retry after a lost answer may leave one unused player
    /// behind on the server, with no score, never shown on a page.
    /// </summary>
    public Task<TransportAnswer<RegisterResponse>> RegisterAsync(RegisterRequest request, CancellationToken cancel) =>
        SendAsync(() => new HttpRequestMessage(HttpMethod.Post, ProtocolRoutes.Players)
        {
            Content = JsonContent.Create(request, ProtocolJsonContext.Default.RegisterRequest),
        }, ProtocolJsonContext.Default.RegisterResponse, cancel);

    public Task<TransportAnswer<ScoreReportResponse>> ReportAsync(string token, string leaderboard, ScoreReport report, CancellationToken cancel) =>
        SendAsync(() => WithToken(new HttpRequestMessage(HttpMethod.Post, ProtocolRoutes.Scores(leaderboard))
        {
            Content = JsonContent.Create(report, ProtocolJsonContext.Default.ScoreReport),
        }, token), ProtocolJsonContext.Default.ScoreReportResponse, cancel);

    public Task<TransportAnswer<LeaderboardPage>> ReadPageAsync(string? token, string leaderboard, PageQuery query, CancellationToken cancel) =>
        SendAsync(() => WithToken(
            new HttpRequestMessage(HttpMethod.Get, ProtocolRoutes.Scores(leaderboard) + ProtocolRoutes.PageQueryString(query)), token),
            ProtocolJsonContext.Default.LeaderboardPage, cancel);

    public void Dispose() => _http.Dispose();

    private async Task<TransportAnswer<T>> SendAsync<T>(Func<HttpRequestMessage> request, JsonTypeInfo<T> answer, CancellationToken cancel) where T : class
    {
        HttpResponseMessage response;
        try
        {
            response = await _pipeline.ExecuteAsync(async token =>
            {
                // A request message can be sent only once, so each attempt builds a fresh one. The
                // report captured by the function stays the same, and its key with it.
                using var message = request();
                // The token is the pipeline's and carries its time-outs as well as the caller's
                // cancellation. Reading the whole body here puts it under the attempt's time-out
                // and lets it be read after the pipeline has finished.
                return await _http.SendAsync(message, HttpCompletionOption.ResponseContentRead, token).ConfigureAwait(false);
            }, cancel).ConfigureAwait(false);
        }
        catch (Exception e) when (!cancel.IsCancellationRequested && e is HttpRequestException or TimeoutRejectedException or OperationCanceledException)
        {
            // No status is given because no answer arrived. When the caller cancelled, the filter
            // lets the exception through, so cancellation throws rather than counting as
            // unreachable.
            return TransportAnswer<T>.Unreachable($"The leaderboard server did not answer: {e.Message}");
        }
        using (response)
        {
            var status = (int)response.StatusCode;
            if (response.IsSuccessStatusCode)
            {
                try
                {
                    var value = await response.Content.ReadFromJsonAsync(answer, cancel).ConfigureAwait(false);
                    if (value != null) return TransportAnswer<T>.Ok(value, status);
                }
                catch (System.Text.Json.JsonException)
                {
                }
                // Reached when a success body is malformed JSON or the literal null; a 200 with
                // such a body counts as unreachable, not as Ok.
                return TransportAnswer<T>.Unreachable("The leaderboard server's answer could not be read.", status);
            }
            var problem = await ProblemOf(response, cancel).ConfigureAwait(false);
            // The retry rule also sorts the final answer: a 503 left after the last retry is
            // Unreachable, a 404 is Refused at once without a retry.
            return IsPassing(response.StatusCode) ? TransportAnswer<T>.Unreachable(problem, status) : TransportAnswer<T>.Refused(status, problem);
        }
    }

    /// <summary>Answers that may change by themselves: a busy or failing server, a time-out on its side.</summary>
    private static bool IsPassing(HttpStatusCode status) =>
        status is HttpStatusCode.RequestTimeout or HttpStatusCode.TooManyRequests || (int)status >= 500;

    private static async Task<string> ProblemOf(HttpResponseMessage response, CancellationToken cancel)
    {
        try
        {
            var problem = await response.Content.ReadFromJsonAsync(ProblemJson.Default.Problem, cancel).ConfigureAwait(false);
            // Title "Bad" with detail "No deal" gives "Bad: No deal". A detail without a title is
            // dropped for the status text below.
            if (problem?.Title != null) return problem.Detail == null ? problem.Title : $"{problem.Title}: {problem.Detail}";
        }
        catch (Exception e) when (e is System.Text.Json.JsonException or NotSupportedException or InvalidOperationException)
        {
        }
        return $"The leaderboard server answered {(int)response.StatusCode} {response.ReasonPhrase}.";
    }

    private static HttpRequestMessage WithToken(HttpRequestMessage message, string? token)
    {
        // The token is set on the message, not on the shared client, so calls running together can
        // carry different players. Null, possible only for page reads, sends no header.
        if (token != null) message.Headers.Authorization = new AuthenticationHeaderValue("Bearer", token);
        return message;
    }

    /// <summary>
    /// The defaults make both fields optional under the strict constructor setting below, so a body
    /// lacking either still parses.
    /// </summary>
    private sealed record Problem(string? Title = null, string? Detail = null);

    /// <summary>A refusal's problem, read with the protocol's settings.</summary>
    [JsonSourceGenerationOptions(JsonSerializerDefaults.Web,
        RespectNullableAnnotations = true,
        RespectRequiredConstructorParameters = true,
        NumberHandling = JsonNumberHandling.Strict,
        AllowDuplicateProperties = false)]
    [JsonSerializable(typeof(Problem))]
    private sealed partial class ProblemJson : JsonSerializerContext;
}
