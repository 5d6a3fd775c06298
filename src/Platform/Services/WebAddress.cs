namespace Windstack.Platform.Services;

public static class WebAddress
{
    /// <summary>Only absolute http and https addresses may leave the game.</summary>
    public static bool IsAllowed(string url, out Uri? uri) =>
        Uri.TryCreate(url, UriKind.Absolute, out uri)
        && (uri.Scheme == Uri.UriSchemeHttp || uri.Scheme == Uri.UriSchemeHttps)
        && !string.IsNullOrEmpty(uri.Host);
}
