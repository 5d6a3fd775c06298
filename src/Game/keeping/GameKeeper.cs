using Windstack.Platform.Scene;

namespace Assets.Scripts;

/// <summary>
/// Keeps the game in progress in the data folder, so that nothing is lost when the program ends:
/// after every pair taken or put back, every few seconds of play, when play pauses and when the
/// program ends. At the next start the kept game is laid out again and offered with Resume.
/// </summary>
public class GameKeeper : Component
{
    /// <summary>The game of the scene, handed in by the scene that builds this.</summary>
    public Game? Game;

    /// <summary>Seconds of play between two saves of the clock.</summary>
    public float Every = 2f;

    private GameSaveFile? _file;
    private float _since;
    private bool _wasGame;
    private bool _wasDealing;

    /// <summary>The file in use; null when the player's files are kept in memory.</summary>
    public GameSaveFile? File => _file;

    protected override void Start()
    {
        if (Game == null || Engine.DataFolder is not { } folder) return;
        _file = new GameSaveFile(Path.Combine(folder, GameSaveFile.FileName), Engine.Log);
        // The first save comes in the frame after a deal: the serializer learns the game ahead, at the menu.
        _file.ReadyToSave(new SavedGame { Slots = [0], Moves = [new Move(MoveKind.Take, 0, 1)] });
        Game.BoardChanged += Keep;
        Engine.Ending += Finish;
        if (_file.Load() is not { } save) return;
        Game.Restore(save);
        Engine.Log.Info($"Resumable: deal {save.Deal} on board {save.Layout}, {Game.RemovedStack.Count} pairs off the table after {save.Moves.Length} moves.");
        Game.Menu?.OfferResume();
    }

    protected override void OnDestroy()
    {
        if (Game != null) Game.BoardChanged -= Keep;
        Engine.Ending -= Finish;
    }

    protected override void Update()
    {
        if (Game == null || _file == null) return;
        // A new deal replaces the kept game at once: a program stopped while it is dealt comes back clean.
        if (Game.IsDealing && !_wasDealing) _file.Delete();
        else if (!Game.IsDealing && _wasDealing) Save();
        _wasDealing = Game.IsDealing;
        if (Game.IsGame)
        {
            _since += Engine.Time.Delta;
            if (_since >= Every) Save();
        }
        else if (_wasGame) Save();
        _wasGame = Game.IsGame;
    }

    private void Keep()
    {
        if (Game == null || _file == null) return;
        if (Game.PairList.Count == 0) _file.Delete();
        else Save();
    }

    private void Save()
    {
        _since = 0f;
        if (Game?.Snapshot() is { } save) _file?.Save(save);
    }

    private void Finish()
    {
        if (Game == null || _file == null) return;
        if (!Game.IsDealing) Save();
        _file.Flush();
    }
}
