using System.Text.Json;
using Windstack.Platform.Services;

namespace Windstack.Platform.Tests;

/// <summary>The preferences file is written by code made at build time, as the reflection serializer wrote it: indented, names as declared.</summary>
public sealed class PreferenceFormTests : IDisposable
{
    private readonly string _dir = Directory.CreateTempSubdirectory("windstack-prefs-form-").FullName;

    public void Dispose() => Directory.Delete(_dir, recursive: true);

    [Fact]
    public void The_file_is_what_the_reflection_serializer_wrote()
    {
        var path = Path.Combine(_dir, "preferences.json");
        // Texts are the player's to write; the game keeps them when it writes its own settings.
        File.WriteAllText(path, """{"Texts":{"LeaderboardServer":"http://127.0.0.1:5080/","UserId":"Ünïcödé \"игрок\" <b>"}}""");
        var prefs = new Preferences(path, new Log());
        prefs.SetInt("Sound", 0);
        prefs.SetInt("Theme", 2);
        prefs.Flush();

        var reflected = JsonSerializer.Serialize(new
        {
            Ints = new Dictionary<string, int> { ["Sound"] = 0, ["Theme"] = 2 },
            Texts = new Dictionary<string, string> { ["LeaderboardServer"] = "http://127.0.0.1:5080/", ["UserId"] = "Ünïcödé \"игрок\" <b>" },
        }, new JsonSerializerOptions { WriteIndented = true });
        Assert.Equal(reflected, File.ReadAllText(path));
    }
}
