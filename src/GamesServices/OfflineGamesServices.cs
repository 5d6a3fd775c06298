using System.Text.RegularExpressions;
using Windstack.Platform.Clients;
using Windstack.Platform.Clients.Games;
using Windstack.Platform.Scene;

namespace Windstack.GamesServices;

/// <summary>
/// The games-services client of the desktop, offline first: the player signs in with a name
/// on the client's own screen and is remembered in the scores database; every report is kept
/// there as the player's best; the leaderboard view reads it back. Database work runs on a
/// worker, and every answer and callback comes back through the engine's frame queue.
/// </summary>
public sealed partial class OfflineGamesServices : IGamesServices, IDisposable
{
    private readonly Engine _engine;
    private readonly string? _databasePath;
    private readonly TimeProvider _clock;
    private readonly SerialWorker _worker = new();
    private readonly List<Action<SignInStatus>> _waiting = new();

    // The worker's alone.
    private ScoreStore? _store;

    // The frame thread's alone.
    private PlayerRecord? _player;
    private bool _initialized;
    private bool _active;
    private bool _prompted;
    private SignInScreen? _screen;
    private LeaderboardView? _view;

    /// <param name="databasePath">The scores database file; null where the game has no data folder (scores then live in memory).</param>
    public OfflineGamesServices(Engine engine, string? databasePath, TimeProvider? clock = null)
    {
        _engine = engine;
        _databasePath = databasePath;
        _clock = clock ?? TimeProvider.System;
    }

    public bool IsSignedIn => _player != null;

    /// <summary>The name of the player signed in, or null.</summary>
    public string? PlayerName => _player?.Name;

    /// <summary>Completes when the database work asked for so far is done (its answers then wait in the frame queue).</summary>
    public Task Idle => _worker.Idle;

    /// <summary>The sign-in screen while it is open.</summary>
    public SignInScreen? Screen => _screen;

    /// <summary>The leaderboard view while it is open.</summary>
    public LeaderboardView? View => _view;

    public void Initialize(GamesServicesConfiguration configuration)
    {
        _initialized = true;
        // The database opens now, so the first sign-in does not wait for it.
        OnWorker(() => Store());
    }

    public void Activate() => _active = true;

    public void Authenticate(SignInInteractivity mode, Action<SignInStatus> answer)
    {
        if (!_initialized || !_active)
        {
            _engine.Log.Error("The games services were asked to sign in before they were initialised and activated.");
            OnFrame(() => answer(SignInStatus.Failed));
            return;
        }
        if (_player != null)
        {
            OnFrame(() => answer(SignInStatus.Success));
            return;
        }
        OnWorker(() =>
        {
            var remembered = Store().SignedInPlayer();
            OnFrame(() =>
            {
                _player ??= remembered;
                if (_player != null)
                {
                    answer(SignInStatus.Success);
                    return;
                }
                var mayPrompt = mode == SignInInteractivity.CanPromptAlways || (mode == SignInInteractivity.CanPromptOnce && !_prompted);
                if (!mayPrompt)
                {
                    answer(SignInStatus.Failed);
                    return;
                }
                // A second attempt while the screen is up waits for the same screen.
                _waiting.Add(answer);
                _prompted = true;
                _screen ??= SignInScreen.Open(_engine, Words, SignInAs, () => EndSignIn(SignInStatus.Canceled));
            });
        });
    }

    public void ShowLeaderboardUI(string leaderboard)
    {
        if (!IsLeaderboardId(leaderboard)) throw new ArgumentException($"'{leaderboard}' is not a leaderboard identifier.", nameof(leaderboard));
        _view?.Close();
        var view = _view = LeaderboardView.Open(_engine, Words, CloseView);
        var player = _player;
        OnWorker(() =>
        {
            var page = Store().Page(leaderboard, player?.Id, LeaderboardStart.PlayerCentered, ScoreStore.MaxPageRows);
            OnFrame(() =>
            {
                if (_view == view) view.Show(page, PageSource.Local);
            });
        });
    }

    public void LoadScores(string leaderboard, LeaderboardStart start, int rowCount, LeaderboardCollection collection,
        LeaderboardTimeSpan timeSpan, Action<LeaderboardScoreData> answer)
    {
        var player = _player;
        // Only all-time bests are kept, and nobody here has friends to compare with.
        if (player == null || !IsLeaderboardId(leaderboard) || collection != LeaderboardCollection.Public || timeSpan != LeaderboardTimeSpan.AllTime)
        {
            OnFrame(() => answer(LeaderboardScoreData.Invalid));
            return;
        }
        OnWorker(() =>
        {
            var page = Store().Page(leaderboard, player.Id, start, rowCount);
            OnFrame(() => answer(page));
        });
    }

    public void ReportScore(long score, string leaderboard, Action<bool> done) => Report(score, leaderboard, null, done);

    public void ReportScore(long score, string leaderboard, string tag, Action<bool> done) => Report(score, leaderboard, tag, done);

    /// <summary>Closes the database once the work given so far is done.</summary>
    public void Dispose()
    {
        OnWorker(() => _store?.Dispose());
        // A quick exit must not lose the last report: give the worker a moment to finish it.
        _worker.Idle.Wait(TimeSpan.FromSeconds(2));
    }

    private void Report(long score, string leaderboard, string? tag, Action<bool> done)
    {
        var player = _player;
        // Nobody to credit: the report is not kept.
        if (player == null || !IsLeaderboardId(leaderboard))
        {
            OnFrame(() => done(false));
            return;
        }
        var time = _clock.GetUtcNow();
        OnWorker(() =>
        {
            var stored = Store().Report(player.Id, leaderboard, score, tag, time);
            OnFrame(() => done(stored));
        });
    }

    private void SignInAs(string name)
    {
        var now = _clock.GetUtcNow();
        OnWorker(() =>
        {
            var player = Store().SignIn(name, now);
            OnFrame(() =>
            {
                if (player == null)
                {
                    _screen?.Refuse(ClientWord.NameNotSaved);
                    return;
                }
                _player = player;
                _engine.Log.Info($"Signed in to the games services as \"{player.Name}\".");
                EndSignIn(SignInStatus.Success);
            });
        });
    }

    private void EndSignIn(SignInStatus status)
    {
        _screen?.Close();
        _screen = null;
        var waiting = _waiting.ToArray();
        _waiting.Clear();
        foreach (var answer in waiting) answer(status);
    }

    private void CloseView()
    {
        _view?.Close();
        _view = null;
    }

    private string[] Words => ClientWords.Of(_engine.System.Language);

    private ScoreStore Store() => _store ??= _databasePath == null
        ? ScoreStore.InMemory(line => OnFrame(() => _engine.Log.Error(line)))
        : ScoreStore.Open(_databasePath, line => OnFrame(() => _engine.Log.Error(line)));

    private void OnWorker(Action work) =>
        _worker.Run(work, e => OnFrame(() => _engine.Log.Error($"The games services failed: {e.Message}")));

    private void OnFrame(Action work) => _engine.FrameQueue.Post(work);

    private static bool IsLeaderboardId(string id) => LeaderboardId().IsMatch(id);

    [GeneratedRegex("^[A-Za-z0-9-]{18}$")]
    private static partial Regex LeaderboardId();
}
