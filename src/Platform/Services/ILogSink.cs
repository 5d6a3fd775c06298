namespace Windstack.Platform.Services;

public interface ILogSink
{
    void Write(bool error, string line);

    /// <summary>A detail line; a sink that keeps no detail leaves it out.</summary>
    void WriteDebug(string line) { }
}
