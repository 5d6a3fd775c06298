/*
 * Covers everyday behaviour of the platform services: preferences that are saved and reloaded, log
 * lines divided between terminal and file, damaged preferences, and the choice of language, web
 * address and data folder. The file tests work in a temporary folder made for each test instance
 * and removed in Dispose. The others call static functions that get their input as arguments, so
 * the environment of the machine does not affect the results.
 */
using Windstack.Platform.Headless;
using Windstack.Platform.Services;

namespace Windstack.Platform.Tests;

public sealed class ServiceTests : IDisposable
{
    private readonly string _dir = Directory.CreateTempSubdirectory("windstack-prefs-").FullName;

    public void Dispose() => Directory.Delete(_dir, recursive: true);

    private string PrefsFile => Path.Combine(_dir, "preferences.json");

    [Fact]
    public void Preferences_survive_a_reload_and_leave_no_temporary_file()
    {
        // Texts are the player's to write into the file (a leaderboard server, say); the game only reads them.
        File.WriteAllText(PrefsFile, """{"Ints":{"Hard":1},"Texts":{"UserId":"Ünïcödé игрок"}}""");
        var prefs = new Preferences(PrefsFile, new Log());
        prefs.SetInt("Sound", 0);
        // The second Preferences below reads the file straight away, so the save must be finished
        // first.
        prefs.Flush();

        var again = new Preferences(PrefsFile, new Log());
        Assert.True(again.HasKey("Sound"));
        // The fallbacks in these checks differ from the stored values, so a setting that was lost
        // cannot pass by accident. Hard was only in the file and never set here, which shows that
        // a save keeps what it loaded.
        Assert.Equal(0, again.GetInt("Sound", 1));
        Assert.Equal(1, again.GetInt("Hard", 7));
        Assert.False(again.HasKey("Loaded"));
        // Asking for a missing key gives the caller's fallback.
        Assert.Equal(7, again.GetInt("Loaded", 7));
        Assert.Equal("Ünïcödé игрок", again.GetString("UserId"));
        Assert.Equal(new[] { PrefsFile }, Directory.GetFiles(_dir));
    }

    [Fact]
    public void Debug_lines_go_to_the_log_file_and_not_to_the_terminal()
    {
        var path = Path.Combine(_dir, "windstack.log");
        var terminal = new StringWriter();
        // Console.Out is shared by the whole process, so it is put back in the finally block even
        // if logging throws.
        var before = Console.Out;
        Console.SetOut(terminal);
        try
        {
            var log = new Log();
            log.Attach(new ConsoleLogSink());
            // The sink is closed at the end of this block, before the file is read below.
            using (var file = new FileLogSink(path))
            {
                log.Attach(file);
                log.Debug("Tiles/Winds_1_East");
                log.Info("Windstack window open");
            }
        }
        finally
        {
            Console.SetOut(before);
        }

        // The terminal gets the bare text, without time or level, and the debug line is missing
        // from it.
        Assert.Equal("Windstack window open" + Environment.NewLine, terminal.ToString());
        var lines = File.ReadAllLines(path);
        // Only the end is compared, because the line starts with the time it was written.
        Assert.EndsWith("DEBUG Tiles/Winds_1_East", lines[0]);
        Assert.EndsWith("INFO  Windstack window open", lines[1]);
    }

    /// <summary>
    /// The rows are a file cut off in the middle, plain text, JSON with the wrong kind of root, and
    /// null, which parses without an error but yields no settings object.
    /// </summary>
    [Theory]
    [InlineData("{ \"Ints\": { \"Sound\": ")]
    [InlineData("not json at all")]
    [InlineData("[1, 2, 3]")]
    [InlineData("null")]
    public void A_damaged_preferences_file_is_set_aside_with_a_log_line_and_defaults_are_used(string damaged)
    {
        File.WriteAllText(PrefsFile, damaged);
        var logged = new RecordingLogSink();
        var log = logged.NewLog();

        var prefs = new Preferences(PrefsFile, log);

        Assert.False(prefs.HasKey("Sound"));
        Assert.Equal(1, prefs.GetInt("Sound", 1));
        var line = Assert.Single(logged.Lines);
        Assert.StartsWith("E Preferences file", line);
        var aside = Assert.Single(Directory.GetFiles(_dir, "preferences.json.damaged-*"));
        // The set-aside file has the same content as before, so the player can still recover it by
        // hand.
        Assert.Equal(damaged, File.ReadAllText(aside));

        prefs.SetInt("Sound", 1);
        prefs.Flush();
        Assert.Equal(1, new Preferences(PrefsFile, new Log()).GetInt("Sound"));
    }

    /// <summary>
    /// The language is the part before the underscore; encoding, region and variant are ignored. C
    /// and POSIX name no language and fall back to English.
    /// </summary>
    [Theory]
    [InlineData("es_ES.UTF-8", "es")]
    [InlineData("ca_ES@valencia", "ca")]
    [InlineData("ru_RU.UTF-8", "ru")]
    [InlineData("pt_BR", "pt")]
    [InlineData("C", "en")]
    [InlineData("POSIX", "en")]
    public void The_language_is_read_from_the_locale(string locale, string language) =>
        Assert.Equal(language, SystemLanguage.FromLocale(locale));

    [Fact]
    public void On_linux_LC_ALL_wins_over_LC_MESSAGES_and_LANG()
    {
        if (!OperatingSystem.IsLinux()) return;
        // An empty LC_ALL counts as not set, so LC_MESSAGES decides, ahead of LANG. Once LC_ALL
        // has a value it wins over both.
        var env = new Dictionary<string, string?> { ["LC_ALL"] = "", ["LC_MESSAGES"] = "ca_ES.UTF-8", ["LANG"] = "ru_RU.UTF-8" };
        Assert.Equal("ca", SystemLanguage.Detect(k => env.GetValueOrDefault(k)));
        env["LC_ALL"] = "es_ES";
        Assert.Equal("es", SystemLanguage.Detect(k => env.GetValueOrDefault(k)));
    }

    /// <summary>
    /// Only absolute addresses with one of the two schemes pass. An empty text and one without a
    /// scheme are refused, just like file, javascript and ftp.
    /// </summary>
    [Theory]
    [InlineData("https://example.org/store/apps/details?id=a.b", true)]
    [InlineData("http://example.org/", true)]
    [InlineData("", false)]
    [InlineData("file:///etc/passwd", false)]
    [InlineData("javascript:alert(1)", false)]
    [InlineData("example.org; rm -rf /", false)]
    [InlineData("ftp://example.org/", false)]
    public void Only_http_and_https_addresses_may_be_opened(string url, bool allowed) =>
        Assert.Equal(allowed, WebAddress.IsAllowed(url, out _));

    /// <summary>
    /// XDG_DATA_HOME counts only as an absolute path; null, empty or relative values fall through
    /// to the home folder, which must be absolute too. "/data" therefore gives "/data/windstack"
    /// even with no home, while two relative values give null.
    /// </summary>
    [Theory]
    [InlineData("/data", "/home/p", "/data/windstack")]
    [InlineData(null, "/home/p", "/home/p/.local/share/windstack")]
    [InlineData("", "/home/p", "/home/p/.local/share/windstack")]
    [InlineData("relative/data", "/home/p", "/home/p/.local/share/windstack")]
    [InlineData("/data", "", "/data/windstack")]
    // No home folder (HOME missing or not there) and no XDG_DATA_HOME: no data folder, never the working directory.
    [InlineData(null, "", null)]
    [InlineData(null, null, null)]
    [InlineData("relative/data", "relative/home", null)]
    public void The_data_folder_on_linux_follows_XDG_DATA_HOME_then_the_home_folder(string? dataHome, string? home, string? expected) =>
        Assert.Equal(expected, DataFolder.OnLinux(dataHome, home));
}
