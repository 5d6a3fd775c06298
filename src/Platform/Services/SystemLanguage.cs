using System.Globalization;

namespace Windstack.Platform.Services;

public static class SystemLanguage
{
    /// <summary>
    /// The language the player's system speaks. On Linux the locale variables decide, in their
    /// own order of precedence (LC_ALL, LC_MESSAGES, LANG); elsewhere the user interface culture.
    /// </summary>
    public static string Detect(Func<string, string?> env)
    {
        if (OperatingSystem.IsLinux())
        {
            foreach (var name in new[] { "LC_ALL", "LC_MESSAGES", "LANG" })
            {
                var value = env(name);
                if (string.IsNullOrEmpty(value)) continue;
                return FromLocale(value);
            }
            return "en";
        }
        return CultureInfo.CurrentUICulture.TwoLetterISOLanguageName;
    }

    /// <summary>"ru_RU.UTF-8" gives "ru"; "C" and "POSIX" give "en".</summary>
    public static string FromLocale(string locale)
    {
        var end = locale.IndexOfAny(new[] { '_', '.', '@', '-' });
        var code = (end < 0 ? locale : locale[..end]).ToLowerInvariant();
        return code is "" or "c" or "posix" ? "en" : code;
    }
}
