namespace Windstack.Platform.Clients;

/// <summary>
/// What came back from the server: the value when it took the request; a refusal, with the
/// server's reason, when it said no for good (sending it again will not help); or unreachable, when
/// it did not answer in time or could not take it now (keep it and try later).
/// </summary>
public sealed record TransportAnswer<T>(TransportStatus Status, T? Value, string? Problem, int? HttpStatus = null) where T : class
{
    public static TransportAnswer<T> Ok(T value, int httpStatus = 200) => new(TransportStatus.Ok, value, null, httpStatus);

    public static TransportAnswer<T> Refused(int httpStatus, string problem) => new(TransportStatus.Refused, null, problem, httpStatus);

    public static TransportAnswer<T> Unreachable(string problem, int? httpStatus = null) => new(TransportStatus.Unreachable, null, problem, httpStatus);
}
