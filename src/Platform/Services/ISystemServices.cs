namespace Windstack.Platform.Services;

/// <summary>What the game asks of the operating system.</summary>
public interface ISystemServices
{
    /// <summary>The system language as a two-letter code ("en", "es", "ca", "ru", ...).</summary>
    string Language { get; }

    void Quit();

    /// <summary>
    /// Hands an http or https address to the system's browser; anything else is refused. The task
    /// tells, on any thread, whether a browser took it.
    /// </summary>
    Task<bool> OpenUrl(string url);
}
