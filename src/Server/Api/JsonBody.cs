/*
 * Reads a request body into memory and returns either the deserialized value or a ready refusal,
 * so callers test Refusal before using Value. The limit is applied to the declared length, then
 * handed to the server, then checked against the bytes counted while reading. Only when
 * deserializing gives no value does Parse read the buffer again, for the caller's known function
 * to recognise.
 */
using System.Text.Json;
using Microsoft.AspNetCore.Http.Features;
using Windstack.Protocol;

namespace Windstack.Server.Api;

/// <summary>
/// Reads a request's JSON body under the size limit, so an oversized or malformed body is refused
/// with a reason before anything is looked up or stored.
/// </summary>
public static class JsonBody
{
    /// <summary>
    /// Shared with ErrorHandling, so a 415 from routing reads the same as one from here.
    /// </summary>
    public const string NotJsonTitle = "Not JSON";

    public const string NotJsonDetail = "The body must be application/json.";

    /// <param name="known">Says what a body that is not a <typeparamref name="T"/> is, when it is a shape worth a refusal of its own.</param>
    public static async Task<(T? Value, IResult? Refusal)> ReadAsync<T>(HttpContext context, int limit, Func<JsonElement, IResult?>? known = null) where T : class
    {
        var request = context.Request;
        // A chunked request declares no length; null > limit is false, so it passes here and is
        // caught by the count below.
        if (request.ContentLength > limit) return (null, TooLarge(context, limit));
        if (!request.HasJsonContentType())
            return (null, Refusals.Refuse(context, StatusCodes.Status415UnsupportedMediaType, NotJsonTitle, NotJsonDetail));
        if (context.Features.Get<IHttpMaxRequestBodySizeFeature>() is { IsReadOnly: false } size) size.MaxRequestBodySize = limit;
        var buffer = new MemoryStream();
        var chunk = new byte[1024];
        try
        {
            int read;
            while ((read = await request.Body.ReadAsync(chunk, context.RequestAborted)) > 0)
            {
                buffer.Write(chunk, 0, read);
                // Checked per chunk, so the buffer overshoots by at most 1024 bytes: with a limit
                // of 2000, a second full chunk makes 2048 and is refused.
                if (buffer.Length > limit) return (null, TooLarge(context, limit));
            }
        }
        catch (BadHttpRequestException e) when (e.StatusCode == StatusCodes.Status413PayloadTooLarge)
        {
            return (null, TooLarge(context, limit));
        }
        try
        {
            // GetBuffer returns the whole backing array, so the slice keeps unused bytes past
            // Length out of the JSON.
            var value = JsonSerializer.Deserialize<T>(buffer.GetBuffer().AsSpan(0, (int)buffer.Length), ProtocolJson.Options);
            // The JSON literal null deserializes to null without an exception and falls through to
            // the refusals.
            if (value != null) return (value, null);
        }
        catch (JsonException)
        {
        }
        if (known != null && Parse(buffer) is { } element && known(element) is { } recognised) return (null, recognised);
        return (null, Refusals.Refuse(context, StatusCodes.Status400BadRequest, "Malformed body",
            $"The body is not a valid {typeof(T).Name}: every field must be present and of the right type."));
    }

    private static JsonElement? Parse(MemoryStream buffer)
    {
        try
        {
            using var document = JsonDocument.Parse(buffer.GetBuffer().AsMemory(0, (int)buffer.Length));
            // Cloned because the element would be unusable once the document is disposed on
            // return.
            return document.RootElement.Clone();
        }
        catch (JsonException)
        {
            return null;
        }
    }

    private static IResult TooLarge(HttpContext context, int limit) =>
        Refusals.Refuse(context, StatusCodes.Status413PayloadTooLarge, "Body too large", $"A request body may hold at most {limit} bytes.");
}
