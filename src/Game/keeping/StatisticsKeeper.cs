using Windstack.Platform.Scene;

namespace Assets.Scripts;

/// <summary>
/// Counts every game that ends, won or lost, and every game left unfinished for another deal
/// (lost), and keeps the numbers in the data folder (in memory only when there is none). Each
/// game is added to what the file holds when it is written, so the games of several copies of
/// the program on one folder all count.
/// </summary>
public class StatisticsKeeper : Component
{
    /// <summary>The game of the scene, handed in by the scene that builds this.</summary>
    public Game? Game;

    public const string FileName = "statistics.json";

    private KeptFile<PlayStatistics>? _file;

    private readonly PlayStatistics _memory = new();

    /// <summary>The numbers as they stand, this run's last games included: a copy of its own.</summary>
    public PlayStatistics Statistics => _file?.Current() ?? _memory;

    protected override void Start()
    {
        if (Game == null) return;
        Game.GameEnded += Ended;
        Game.GameAbandoned += Abandoned;
        if (Engine.DataFolder is not { } folder) return;
        _file = new KeptFile<PlayStatistics>(Path.Combine(folder, FileName), "statistics", s => s.Problem(), Engine.Log, () => new PlayStatistics());
        _file.Load();
        Engine.Ending += _file.Flush;
    }

    protected override void OnDestroy()
    {
        if (Game != null)
        {
            Game.GameEnded -= Ended;
            Game.GameAbandoned -= Abandoned;
        }
        if (_file != null) Engine.Ending -= _file.Flush;
    }

    private void Ended(bool won) => Record(won);

    private void Abandoned() => Record(false);

    private void Record(bool won)
    {
        if (Game is not { CanReplay: true } game) return;
        var (layout, hard, time, score) = (game.DealLayout, game.DealHard, game.GameTimer, game.dictionary?.score ?? 0);
        if (_file == null) _memory.Record(layout, hard, won, time, score);
        else _file.Merge(s => s.Record(layout, hard, won, time, score));
    }
}
