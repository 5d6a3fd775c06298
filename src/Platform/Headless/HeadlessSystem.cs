using Windstack.Platform.Services;

namespace Windstack.Platform.Headless;

public sealed class HeadlessSystem(string language) : ISystemServices
{
    public string Language { get; set; } = language;

    public bool QuitRequested { get; private set; }

    public List<string> OpenedUrls { get; } = new();

    public void Quit() => QuitRequested = true;

    /// <summary>The machine has no browser: every address is refused as the system's opener would.</summary>
    public bool NoBrowser { get; set; }

    public Task<bool> OpenUrl(string url)
    {
        if (!WebAddress.IsAllowed(url, out _) || NoBrowser) return Task.FromResult(false);
        OpenedUrls.Add(url);
        return Task.FromResult(true);
    }
}
