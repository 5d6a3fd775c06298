/*
 * Checks how DesktopSystem.OpenUrl hands an address to the desktop and what it logs. Addresses
 * without an http or https scheme must be refused with one line. For an accepted address, a shell
 * script named xdg-open is put first on the PATH, and its exit code, or its still running when the
 * patience ends, decides the result.
 */
using Windstack.Platform.Headless;
using Windstack.Platform.Services;

namespace Windstack.Desktop.Tests;

public class SystemTests
{
    [Theory]
    [InlineData("")]
    [InlineData("file:///etc/passwd")]
    [InlineData("javascript:alert(1)")]
    [InlineData("apps.example.org/store")]
    public void An_address_that_is_not_http_or_https_opens_nothing_and_says_so_in_one_line(string address)
    {
        var logged = new RecordingLogSink();
        var log = logged.NewLog();

        // The result is not awaited, so the refusal has to be in the log by the time the call
        // returns.
        new DesktopSystem("en", log).OpenUrl(address);

        var line = Assert.Single(logged.Lines);
        Assert.StartsWith($"E Refused to open '{address}'", line);
    }

    /// <summary>
    /// The last case sleeps 3 seconds against a patience of 1, so it counts as taken with nothing
    /// logged; "exit 3" ends within the patience and counts as failed.
    /// </summary>
    public static TheoryData<string?, bool, string?> Openers => new()
    {
        // the opener's script (none: there is no opener at all), whether a browser took the address, the line logged
        { "echo \"$1\" > \"$(dirname \"$0\")/opened\"", true, null },
        { "exit 3", false, "the system's opener ended with 3" },
        { null, false, "Could not open https://apps.example.org/store/apps/details?id=a" },
        { "sleep 3", true, null },
    };

    // xdg-open is the opener of Linux desktops.
    [Theory]
    [MemberData(nameof(Openers))]
    [System.Runtime.Versioning.SupportedOSPlatform("linux")]
    public async Task An_address_goes_to_the_systems_opener_and_the_game_hears_whether_a_browser_took_it(string? script, bool taken, string? line)
    {
        var bin = Directory.CreateTempSubdirectory("windstack-opener-");
        // PATH belongs to the whole test process, so the old value is kept and put back even when
        // an assertion fails.
        var path = Environment.GetEnvironmentVariable("PATH");
        try
        {
            if (script != null)
            {
                var opener = Path.Combine(bin.FullName, "xdg-open");
                File.WriteAllText(opener, "#!/bin/sh\n" + script + "\n");
                // A newly written file has no execute permission, and without it the script could
                // not be started.
                File.SetUnixFileMode(opener, UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute);
            }
            // Only the opener of the test, and the shell's own tools.
            Environment.SetEnvironmentVariable("PATH", bin.FullName + ":/usr/bin:/bin");
            var logged = new RecordingLogSink();
            // An opener still busy after its patience has handed the address on.
            var system = new DesktopSystem("en", logged.NewLog()) { OpenerPatience = TimeSpan.FromSeconds(1) };
            var address = "https://apps.example.org/store/apps/details?id=a";

            // The 30 seconds turn a call that never ends into a failure instead of a hanging run.
            Assert.Equal(taken, await system.OpenUrl(address).WaitAsync(TimeSpan.FromSeconds(30)));
            if (line == null) Assert.Empty(logged.Lines);
            else Assert.Contains(line, Assert.Single(logged.Lines));
            // The echo script writes its first argument beside itself, so equality shows the
            // address arrived whole as one argument. Trim takes off the newline echo adds.
            if (script?.StartsWith("echo") == true) Assert.Equal(address, File.ReadAllText(Path.Combine(bin.FullName, "opened")).Trim());
        }
        finally
        {
            Environment.SetEnvironmentVariable("PATH", path);
            bin.Delete(recursive: true);
        }
    }
}
