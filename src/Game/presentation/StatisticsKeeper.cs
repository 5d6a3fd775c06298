using Windstack.Platform.Scene;

namespace Assets.Scripts;

/// <summary>
/// Counts every game that ends, won or lost, and every game left unfinished for another deal
/// (lost), and keeps the numbers in the data folder (in memory only when there is none).
/// </summary>
public class StatisticsKeeper : Component
{
    public const string FileName = "statistics.json";

    private Game? _game;
    private KeptFile<PlayStatistics>? _file;

    public PlayStatistics Statistics { get; private set; } = new();

    protected override void Start()
    {
        _game = Game.Of(Engine);
        if (_game == null) return;
        _game.GameEnded += Ended;
        _game.GameAbandoned += Abandoned;
        if (Engine.DataFolder is not { } folder) return;
        _file = new KeptFile<PlayStatistics>(Path.Combine(folder, FileName), "statistics", s => s.Problem(), Engine.Log);
        Statistics = _file.Load() ?? new PlayStatistics();
        Engine.Ending += _file.Flush;
    }

    protected override void OnDestroy()
    {
        if (_game != null)
        {
            _game.GameEnded -= Ended;
            _game.GameAbandoned -= Abandoned;
        }
        if (_file != null) Engine.Ending -= _file.Flush;
    }

    private void Ended(bool won) => Record(won);

    private void Abandoned() => Record(false);

    private void Record(bool won)
    {
        if (_game is not { CanReplay: true } game) return;
        Statistics.Record(game.DealLayout, game.DealHard, won, game.GameTimer, game.dictionary?.score ?? 0);
        _file?.Save(Statistics);
    }
}
