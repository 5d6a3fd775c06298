namespace Windstack.Platform.Services;

/// <summary>Ordinary lines to standard output, errors to standard error.</summary>
public sealed class ConsoleLogSink : ILogSink
{
    public void Write(bool error, string line)
    {
        if (error) Console.Error.WriteLine("error: " + line);
        else Console.Out.WriteLine(line);
    }
}
