using System.Data.Common;
using Microsoft.AspNetCore.Diagnostics;

namespace Windstack.Server.Api;

/// <summary>
/// What a caller sees when the service itself fails: a problem body with a status and a plain
/// title, never the exception. A database that cannot be reached is 503, which a client retries.
/// </summary>
public static class ErrorHandling
{
    public static void UseLeaderboardErrors(this WebApplication app)
    {
        app.UseExceptionHandler(failed => failed.Run(async context =>
        {
            var error = context.Features.Get<IExceptionHandlerFeature>()?.Error;
            var unavailable = error is DbException or TimeoutException;
            var status = unavailable ? StatusCodes.Status503ServiceUnavailable : StatusCodes.Status500InternalServerError;
            var title = unavailable ? "Storage unavailable" : "Server failure";
            await Results.Problem(detail: "The service could not complete the request; nothing was stored. Try again later.", statusCode: status, title: title)
                .ExecuteAsync(context);
        }));
        app.UseStatusCodePages(async pages =>
        {
            var context = pages.HttpContext;
            if (context.Response.StatusCode is < 400 or >= 500) return;
            Refusals.Log(context, context.Response.StatusCode, "No such call");
            await Results.Problem(detail: "The service has no call at this path with this method.", statusCode: context.Response.StatusCode, title: "No such call")
                .ExecuteAsync(context);
        });
    }
}
