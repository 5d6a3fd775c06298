using System.Text;

namespace Windstack.Server.Api;

/// <summary>
/// Every refusal of the service goes through here: a problem-details body with a plain reason,
/// and a line in the log that says what was refused and for whom, without tokens or names (a
/// flood of one kind is summed up, see <see cref="RefusalLog"/>).
/// </summary>
public static class Refusals
{
    public static IResult Refuse(HttpContext context, int status, string title, string detail, string? who = null)
    {
        Log(context, status, title, who);
        if (status == StatusCodes.Status401Unauthorized) context.Response.Headers.WWWAuthenticate = "Bearer";
        return Results.Problem(detail: detail, statusCode: status, title: title, type: TypeOf(status));
    }

    /// <param name="who">Whom the refusal is counted against; the caller's address unless a rate limit names its partition.</param>
    public static void Log(HttpContext context, int status, string title, string? who = null) =>
        context.RequestServices.GetRequiredService<RefusalLog>().Refused(
            context.Request.Method, Printable(context.Request.Path.Value), who ?? ClientNetwork.Of(context), status, title);

    /// <summary>
    /// The problem type of the statuses ASP.NET Core leaves without one, so that every refusal has
    /// the same four fields; null keeps the framework's own for the rest.
    /// </summary>
    private static string? TypeOf(int status) => status switch
    {
        StatusCodes.Status413PayloadTooLarge => "https://tools.ietf.org/html/rfc9110#section-15.5.14",
        StatusCodes.Status429TooManyRequests => "https://tools.ietf.org/html/rfc6585#section-4",
        _ => null,
    };

    /// <summary>A path is the caller's text: a line break in it must not start a forged log line.</summary>
    public static string Printable(string? text)
    {
        if (string.IsNullOrEmpty(text)) return "/";
        var shown = new StringBuilder(Math.Min(text.Length, 200));
        foreach (var c in text.Take(200)) shown.Append(char.IsControl(c) ? '?' : c);
        return shown.ToString();
    }
}
