namespace Windstack.Desktop;

internal static class Program
{
    /// <summary>
    /// Runs the game in a window. It takes no command line; anything given is ignored. Whatever stops it early is told in one line on standard error
    /// (the details go to the log file) and the exit code is 1.
    /// </summary>
    private static int Main()
    {
        if (Display.Missing(Environment.GetEnvironmentVariable) is { } missing)
        {
            Console.Error.WriteLine(missing);
            return 1;
        }
        DesktopHost? host = null;
        try
        {
            host = DesktopHost.Open();
            host.Run();
            return 0;
        }
        catch (StartupException e)
        {
            Console.Error.WriteLine(e.Message);
            return 1;
        }
        catch (Exception e)
        {
            host?.RecordCrash(e);
            Console.Error.WriteLine($"Windstack stopped: {e.Message}");
            return 1;
        }
        finally
        {
            host?.Dispose();
        }
    }
}
