using System.Text;

namespace Windstack.Server.Api;

/// <summary>
/// Every refusal of the service goes through here: a problem-details body with a plain reason,
/// and one warning in the log that says what was refused and for whom, without tokens or names.
/// </summary>
public static class Refusals
{
    public const string LogCategory = "Windstack.Server.Refusals";

    public static IResult Refuse(HttpContext context, int status, string title, string detail)
    {
        Log(context, status, title);
        if (status == StatusCodes.Status401Unauthorized) context.Response.Headers.WWWAuthenticate = "Bearer";
        return Results.Problem(detail: detail, statusCode: status, title: title);
    }

    public static void Log(HttpContext context, int status, string title)
    {
        var logger = context.RequestServices.GetRequiredService<ILoggerFactory>().CreateLogger(LogCategory);
        logger.LogWarning("Refused {Method} {Path} from {Address}: {Status} {Title}",
            context.Request.Method, Printable(context.Request.Path.Value), context.Connection.RemoteIpAddress?.ToString() ?? "unknown", status, title);
    }

    /// <summary>A path is the caller's text: a line break in it must not start a forged log line.</summary>
    private static string Printable(string? text)
    {
        if (string.IsNullOrEmpty(text)) return "/";
        var shown = new StringBuilder(Math.Min(text.Length, 200));
        foreach (var c in text.Take(200)) shown.Append(char.IsControl(c) ? '?' : c);
        return shown.ToString();
    }
}
