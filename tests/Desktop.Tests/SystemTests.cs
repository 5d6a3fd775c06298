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

        new DesktopSystem("en", log).OpenUrl(address);

        var line = Assert.Single(logged.Lines);
        Assert.StartsWith($"E Refused to open '{address}'", line);
    }
}
