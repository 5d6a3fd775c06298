using Windstack.Platform.Services;

namespace Assets.Scripts;

/// <summary>The one file that keeps the game in progress.</summary>
public sealed class GameSaveFile(string path, Log log) : KeptFile<SavedGame>(path, "saved game", g => g.Problem(), log)
{
    public const string FileName = "game.json";
}
