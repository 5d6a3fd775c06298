using Microsoft.AspNetCore.Diagnostics;
using Windstack.Server.Storage;

namespace Windstack.Server.Api;

/// <summary>
/// What a caller sees when the service itself fails: a problem body with a status and a plain
/// title, never the exception. A database that cannot be reached is 503, which a client retries;
/// the log hears of it once per outage (<see cref="StorageOutage"/>), and of a failure of the
/// service's own once per kind and window.
/// </summary>
public static class ErrorHandling
{
    public static void UseLeaderboardErrors(this WebApplication app)
    {
        app.UseExceptionHandler(new ExceptionHandlerOptions
        {
            // The middleware's own line carries the whole stack trace, once per failed request.
            SuppressDiagnosticsCallback = _ => true,
            ExceptionHandler = async context =>
            {
                var error = context.Features.Get<IExceptionHandlerFeature>()?.Error;
                var unavailable = error != null && StorageOutage.IsStorageFailure(error);
                if (unavailable) context.RequestServices.GetRequiredService<StorageOutage>().Failed(error!);
                else context.RequestServices.GetRequiredService<RefusalLog>().Failed(context.Request.Method, Refusals.Printable(context.Request.Path.Value), error);
                var status = unavailable ? StatusCodes.Status503ServiceUnavailable : StatusCodes.Status500InternalServerError;
                var title = unavailable ? "Storage unavailable" : "Server failure";
                if (unavailable) context.Response.Headers.RetryAfter = "5";
                await Results.Problem(detail: "The service could not complete the request; nothing was stored. Try again later.", statusCode: status, title: title)
                    .ExecuteAsync(context);
            },
        });
        app.UseStatusCodePages(async pages =>
        {
            var context = pages.HttpContext;
            var status = context.Response.StatusCode;
            if (status is < 400 or >= 500) return;
            // Routing refuses a body of another type before the call reads it; the refusal is the call's own.
            var (title, detail) = status == StatusCodes.Status415UnsupportedMediaType
                ? (JsonBody.NotJsonTitle, JsonBody.NotJsonDetail)
                : ("No such call", "The service has no call at this path with this method.");
            await Refusals.Refuse(context, status, title, detail).ExecuteAsync(context);
        });
    }
}
