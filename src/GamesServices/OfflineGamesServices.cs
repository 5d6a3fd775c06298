using System.Text.RegularExpressions;
using Windstack.Platform.Clients;
using Windstack.Platform.Clients.Games;
using Windstack.Platform.Scene;
using Windstack.Protocol;
using Windstack.Rules;

namespace Windstack.GamesServices;

/// <summary>
/// The games-services client of the desktop, offline first: the player signs in with a name
/// on the client's own screen and is remembered in the scores database; every report is kept
/// there as the player's best (one made before anyone signed in waits there for the first
/// player who does; one the disk refuses waits in memory and is written when the disk takes it);
/// the leaderboard view reads it back. Where a leaderboard server
/// is configured, reports also wait in an outbox until the server has them, and the view shows
/// the server's rows when it answers in time, this computer's (marked as such) when it does not.
/// Database work runs on a worker, and every answer and callback comes back through the
/// engine's frame queue.
/// </summary>
public sealed partial class OfflineGamesServices : IGamesServices, IDisposable
{
    private readonly Engine _engine;
    private readonly string? _databasePath;
    private readonly TimeProvider _clock;
    private readonly SerialWorker _worker = new();
    private readonly List<Action<SignInStatus>> _waiting = new();
    private readonly LeaderboardLink? _server;
    private readonly OutboxSender? _sender;
    private readonly CancellationTokenSource _stop = new();
    private readonly TimeSpan _heldRetry;
    private readonly Lock _retryGate = new();
    private bool _retrying;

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
    /// <param name="server">The leaderboard server, where one is configured.</param>
    /// <param name="heldRetry">How long a score the disk refused waits before the disk is tried again (<see cref="HeldRetry"/>).</param>
    public OfflineGamesServices(Engine engine, string? databasePath, TimeProvider? clock = null, LeaderboardLink? server = null, TimeSpan? heldRetry = null)
    {
        _heldRetry = heldRetry ?? HeldRetry;
        _engine = engine;
        _databasePath = databasePath;
        _clock = clock ?? TimeProvider.System;
        _server = server;
        if (server != null)
            _sender = new OutboxSender(server, _worker, Store, line => OnFrame(() => _engine.Log.Info(line)), line => OnFrame(() => _engine.Log.Error(line)));
    }

    public bool IsSignedIn => _player != null;

    /// <summary>The name of the player signed in, or null.</summary>
    public string? PlayerName => _player?.Name;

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
                    // Reports an earlier run could not deliver go now, with the scores made before the sign-in.
                    ClaimFor(_player);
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
        LeaderboardView? view = null;
        // Each switch between all time, the week and the day reads its page; only the last one asked for is shown.
        void Load(LeaderboardTimeSpan span) =>
            Deliver(ReadPage(leaderboard, _player, LeaderboardStart.PlayerCentered, ScoreStore.MaxPageRows, span),
                (Page: LeaderboardScoreData.Invalid, Source: PageSource.Local),
                read =>
                {
                    if (_view == view && view!.Period == span) view.Show(read.Page, read.Source);
                });
        view = _view = LeaderboardView.Open(_engine, Words, CloseView, Load);
        Load(LeaderboardTimeSpan.AllTime);
    }

    public void LoadScores(string leaderboard, LeaderboardStart start, int rowCount, LeaderboardCollection collection,
        LeaderboardTimeSpan timeSpan, Action<LeaderboardScoreData> answer)
    {
        var player = _player;
        // Nobody here has friends to compare with.
        if (player == null || !IsLeaderboardId(leaderboard) || collection != LeaderboardCollection.Public)
        {
            OnFrame(() => answer(LeaderboardScoreData.Invalid));
            return;
        }
        Deliver(ReadPage(leaderboard, player, start, rowCount, timeSpan), (Page: LeaderboardScoreData.Invalid, Source: PageSource.Local), read => answer(read.Page));
    }

    public void ReportScore(long score, string leaderboard, Action<bool> done) => Report(score, leaderboard, null, done);

    public void ReportScore(long score, string leaderboard, string tag, Action<bool> done) => Report(score, leaderboard, tag, done);

    /// <summary>
    /// The game's score is what the rules give its moves, here as on the server; a game whose moves
    /// the rules do not allow is not kept.
    /// </summary>
    public void ReportGame(PlayedGame played, string leaderboard, string? tag, Action<bool> done)
    {
        var game = new ReportedGame(played.Board, played.Hard, played.Deal, played.Undos, played.Clues, played.Moves);
        var replay = game.ToRecord(out var shape) is { } record ? Replay.Run(record) : null;
        if (replay is not { Legal: true })
        {
            _engine.Log.Error($"A game was not reported: {(replay == null ? shape : $"move {replay.FailedAt + 1}: {replay.Problem}")}.");
            OnFrame(() => done(false));
            return;
        }
        Report(replay.Score, leaderboard, tag, done, game);
    }

    /// <summary>Closes the database once the work given so far is done.</summary>
    public void Dispose()
    {
        _stop.Cancel();
        _sender?.Stop();
        (_server?.Transport as IDisposable)?.Dispose();
        OnWorker(() => _store?.Dispose());
        // A quick exit must not lose the last report: give the worker a moment to finish it.
        _worker.Idle.Wait(TimeSpan.FromSeconds(2));
    }

    private void Report(long score, string leaderboard, string? tag, Action<bool> done, ReportedGame? game = null)
    {
        var player = _player;
        if (!IsLeaderboardId(leaderboard))
        {
            OnFrame(() => done(false));
            return;
        }
        var time = _clock.GetUtcNow();
        OnWorker(() =>
        {
            var store = Store();
            // The player remembered from an earlier run plays this one: a score made before the
            // launch's sign-in has answered is theirs already, not one to hand over.
            var owner = player ?? store.SignedInPlayer();
            if (owner == null)
            {
                // Nobody to credit yet: the score waits on this computer for the first player who signs in.
                var kept = store.KeepUnclaimed(leaderboard, score, tag, time);
                OnFrame(() => done(kept));
                return;
            }
            var stored = store.Report(owner.Id, leaderboard, score, tag, time, _server?.Key, game);
            if (stored) _sender?.Kick();
            if (store.Held > 0) RetryHeld();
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
                ClaimFor(player);
                EndSignIn(SignInStatus.Success);
            });
        });
    }

    /// <summary>How long a score the disk refused waits in memory before the disk is tried again, when no other work tries it sooner.</summary>
    public static readonly TimeSpan HeldRetry = TimeSpan.FromSeconds(20);

    /// <summary>Tries the disk again a while later for the scores it refused, and again after that until it takes them.</summary>
    private void RetryHeld()
    {
        lock (_retryGate)
        {
            if (_retrying) return;
            _retrying = true;
        }
        Task.Delay(_heldRetry, _stop.Token).ContinueWith(wait =>
        {
            lock (_retryGate) _retrying = false;
            if (wait.IsCanceled) return;
            OnWorker(() =>
            {
                var store = Store();
                if (store.WriteHeld()) _sender?.Kick();
                else RetryHeld();
            });
        }, TaskScheduler.Default);
    }

    /// <summary>The scores kept while nobody was signed in become the player's, and the outbox goes out.</summary>
    private void ClaimFor(PlayerRecord player) =>
        OnWorker(() =>
        {
            var claimed = Store().Claim(player.Id, _server?.Key);
            if (claimed > 0) OnFrame(() => _engine.Log.Info($"{claimed} score(s) made before the sign-in are now \"{player.Name}\"'s."));
            _sender?.Kick();
        });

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

    /// <summary>
    /// A page from the server when one is configured and answers in time; otherwise from this
    /// computer's database, marked as the fallback where a server was expected.
    /// </summary>
    private async Task<(LeaderboardScoreData Page, PageSource Source)> ReadPage(string leaderboard, PlayerRecord? player, LeaderboardStart start, int rows,
        LeaderboardTimeSpan span)
    {
        if (_server != null && rows >= 1)
        {
            try
            {
                var account = player == null ? null : await _worker.Ask(() => Store().Account(_server.Key, player.Id));
                using var patience = CancellationTokenSource.CreateLinkedTokenSource(_stop.Token);
                patience.CancelAfter(_server.PagePatience);
                // Rows around the player need the player's token; without an account yet, the top rows.
                var query = new PageQuery(start == LeaderboardStart.PlayerCentered && account != null ? PageStart.AroundPlayer : PageStart.Top,
                    Math.Min(rows, ProtocolRules.MaxPageRows), null,
                    span switch { LeaderboardTimeSpan.Weekly => BoardPeriod.Week, LeaderboardTimeSpan.Daily => BoardPeriod.Day, _ => BoardPeriod.AllTime });
                var answer = await _server.Transport.ReadPageAsync(account?.Token, leaderboard, query, patience.Token);
                if (answer is { Status: TransportStatus.Ok, Value: { } page })
                    return (new LeaderboardScoreData(true, (ulong)Math.Max(0, page.ApproximateTotal),
                        page.Rows.Select(r => new LeaderboardScore(r.Rank, r.Name, r.Score, null, null, r.IsPlayer)).ToList(), page.NextPageToken),
                        PageSource.Server);
            }
            catch (OperationCanceledException)
            {
                // Too slow for a window the player is looking at: this computer's rows instead.
            }
        }
        var since = PeriodStart(span, _clock.GetUtcNow());
        var local = await _worker.Ask(() => Store().Page(leaderboard, player?.Id, start, rows, since));
        return (local, _server == null ? PageSource.Local : PageSource.LocalFallback);
    }

    /// <summary>
    /// Where this computer's week or day begins, as the server counts them (UTC, weeks from Monday):
    /// offline, a week's page holds the bests reached since then, as this computer kept them.
    /// </summary>
    private static DateTimeOffset? PeriodStart(LeaderboardTimeSpan span, DateTimeOffset now)
    {
        var today = new DateTimeOffset(now.UtcDateTime.Date, TimeSpan.Zero);
        return span switch
        {
            LeaderboardTimeSpan.Daily => today,
            LeaderboardTimeSpan.Weekly => today.AddDays(-(((int)today.DayOfWeek + 6) % 7)),
            _ => null,
        };
    }

    /// <summary>Hands the outcome of background work to the frame thread; a failure is logged and the fallback handed over instead.</summary>
    private void Deliver<T>(Task<T> work, T fallback, Action<T> then) =>
        work.ContinueWith(t =>
        {
            if (t.IsCompletedSuccessfully) OnFrame(() => then(t.Result));
            else
                OnFrame(() =>
                {
                    _engine.Log.Error($"The games services could not read the leaderboard: {t.Exception?.GetBaseException().Message}");
                    then(fallback);
                });
        }, TaskScheduler.Default);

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
