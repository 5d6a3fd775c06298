namespace Windstack.Platform.Services;

public interface ILogSink
{
    void Write(bool error, string line);
}
