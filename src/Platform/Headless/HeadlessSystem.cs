using Windstack.Platform.Services;

namespace Windstack.Platform.Headless;

public sealed class HeadlessSystem(string language) : ISystemServices
{
    public string Language { get; set; } = language;

    public bool QuitRequested { get; private set; }

    public List<string> OpenedUrls { get; } = new();

    public void Quit() => QuitRequested = true;

    public void OpenUrl(string url)
    {
        if (WebAddress.IsAllowed(url, out _)) OpenedUrls.Add(url);
    }
}
