using Assets.Scripts;

namespace Windstack.Desktop;

internal static class Program
{
    private const string Usage = """
        Usage: windstack [--help | --version]

        Windstack, a tile-matching solitaire game. Without an option it opens its window.

        Options:
          -h, --help     show this help and exit
          --version      show the version and exit

        Environment:
          WINDSTACK_LEADERBOARD_SERVER  the http or https address of a leaderboard server to share
                                        scores with (else the LeaderboardServer preference)
          XDG_DATA_HOME                 the data folder is $XDG_DATA_HOME/windstack
                                        (~/.local/share/windstack when it is not set)
          LC_ALL, LC_MESSAGES, LANG     the first one set chooses the language
                                        (English, Catalan, Russian or Spanish)
          DISPLAY                       the X display the window opens on

        The keys: F1 in the game, or man windstack where the package is installed.
        """;

    /// <summary>
    /// Runs the game in a window; --help and --version answer on standard output without one, and any other
    /// argument is refused with exit code 2. Whatever stops the game early is told in one line on standard
    /// error (the details go to the log file) and the exit code is 1.
    /// </summary>
    private static int Main(string[] args)
    {
        if (args.Length > 0) return Answer(args);
        if (Display.Missing(Environment.GetEnvironmentVariable) is { } missing)
        {
            Console.Error.WriteLine(missing);
            return 1;
        }
        Backend.SoftwareRendering.LimitThreads();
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

    private static int Answer(string[] args)
    {
        switch (args)
        {
            case ["-h" or "--help"]:
                Console.Out.WriteLine(Usage);
                return 0;
            case ["--version"]:
                Console.Out.WriteLine($"Windstack {ProductVersion.Text}");
                return 0;
            default:
                Console.Error.WriteLine($"windstack: unknown argument '{string.Join(' ', args)}' (windstack --help lists the options)");
                return 2;
        }
    }
}
