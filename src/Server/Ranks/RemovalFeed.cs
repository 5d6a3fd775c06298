using StackExchange.Redis;

namespace Windstack.Server.Ranks;

/// <summary>
/// Tells every copy of the service at once that a player was removed, over a Redis channel, so that
/// none of them goes on taking the removed player's token from its memory. A copy trusts what it
/// remembers of tokens only while it is known to hear the channel: from the moment its own probe came
/// back through it until its subscription's connection drops. In between it asks the database for
/// every token, and it forgets everything it remembered before it trusts its memory again, since
/// removals may have gone by unheard.
/// </summary>
public sealed class RemovalFeed : IAsyncDisposable
{
    private static readonly RedisChannel Channel = RedisChannel.Literal("windstack:removed-players");

    private const string PlayerPrefix = "player:";

    private const string ProbePrefix = "probe:";

    private static readonly TimeSpan ProbeWait = TimeSpan.FromSeconds(2);

    private static readonly TimeSpan Pause = TimeSpan.FromMilliseconds(200);

    private readonly ConnectionMultiplexer _redis;

    private readonly ILogger _log;

    private readonly string _copy = Guid.NewGuid().ToString("N");

    private readonly CancellationTokenSource _stop = new();

    /// <summary>Signalled whenever the subscription may have missed something and must be proven again.</summary>
    private readonly SemaphoreSlim _doubt = new(0);

    /// <summary>Removals whose announcement Redis did not take; sent again with the next round of upkeep.</summary>
    private readonly System.Collections.Concurrent.ConcurrentQueue<string> _unsent = new();

    private Task _listening = Task.CompletedTask;

    private Action<string> _removed = _ => { };

    private Action _forgetAll = () => { };

    private int _hearing;

    private long _probes;

    private long _trusted;

    private TaskCompletionSource? _probe;

    private string _awaited = "";

    internal RemovalFeed(ConnectionMultiplexer redis, ILogger log)
    {
        _redis = redis;
        _log = log;
        _redis.ConnectionFailed += (_, failure) =>
        {
            if (failure.ConnectionType != ConnectionType.Subscription) return;
            Interlocked.Exchange(ref _hearing, 0);
            _doubt.Release();
        };
        _redis.ConnectionRestored += (_, restored) =>
        {
            if (restored.ConnectionType == ConnectionType.Subscription) _doubt.Release();
        };
    }

    /// <summary>Whether every removal announced from now on reaches this copy.</summary>
    public bool Hearing => Volatile.Read(ref _hearing) == 1;

    /// <summary>How many times this copy began to trust its memory again, each time after forgetting all of it.</summary>
    internal long Trusted => Interlocked.Read(ref _trusted);

    /// <summary>Starts hearing the removals: each one's player id goes to <paramref name="removed"/>; <paramref name="forgetAll"/> runs whenever some may have been missed.</summary>
    public void Listen(Action<string> removed, Action forgetAll)
    {
        _removed = removed;
        _forgetAll = forgetAll;
        _listening = Task.Run(() => ListenAsync(_stop.Token));
    }

    /// <summary>Tells every copy that the player is gone; a removal Redis does not take is sent again later.</summary>
    public async Task AnnounceAsync(string playerId)
    {
        try
        {
            await _redis.GetSubscriber().PublishAsync(Channel, PlayerPrefix + playerId);
        }
        catch (Exception e) when (e is RedisException or TimeoutException)
        {
            _unsent.Enqueue(playerId);
            _log.LogWarning("Redis did not take the removal of player {Player} for the other copies ({Error}); it is sent again when Redis answers", playerId, e.Message);
        }
    }

    /// <summary>Sends again the removals Redis did not take; the first one it refuses again waits for the next round.</summary>
    internal async Task SendUnsentAsync()
    {
        while (_unsent.TryPeek(out var playerId))
        {
            await _redis.GetSubscriber().PublishAsync(Channel, PlayerPrefix + playerId);
            _unsent.TryDequeue(out _);
        }
    }

    private async Task ListenAsync(CancellationToken stop)
    {
        var subscriber = _redis.GetSubscriber();
        while (!stop.IsCancellationRequested)
        {
            try
            {
                await subscriber.SubscribeAsync(Channel, (_, message) => Heard(message));
                break;
            }
            catch (Exception e) when (e is RedisException or TimeoutException)
            {
                await Task.Delay(Pause, stop);
            }
        }
        while (!stop.IsCancellationRequested)
        {
            if (!await ProveAsync(subscriber))
            {
                await Task.Delay(Pause, stop);
                continue;
            }
            // Whatever was remembered before the probe came back may belong to a player removed unheard.
            _forgetAll();
            Interlocked.Exchange(ref _hearing, 1);
            Interlocked.Increment(ref _trusted);
            await _doubt.WaitAsync(stop);
            Interlocked.Exchange(ref _hearing, 0);
            while (_doubt.CurrentCount > 0) await _doubt.WaitAsync(stop);
        }
    }

    /// <summary>A message of this copy's own, sent and heard back: the subscription carries what is published from now on.</summary>
    private async Task<bool> ProveAsync(ISubscriber subscriber)
    {
        var probe = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
        var awaited = $"{ProbePrefix}{_copy}:{Interlocked.Increment(ref _probes)}";
        Volatile.Write(ref _awaited, awaited);
        Volatile.Write(ref _probe, probe);
        try
        {
            await subscriber.PublishAsync(Channel, awaited);
            await probe.Task.WaitAsync(ProbeWait);
            return true;
        }
        catch (Exception e) when (e is RedisException or TimeoutException)
        {
            return false;
        }
    }

    private void Heard(RedisValue message)
    {
        var text = (string?)message ?? "";
        if (text.StartsWith(PlayerPrefix, StringComparison.Ordinal)) _removed(text[PlayerPrefix.Length..]);
        else if (text == Volatile.Read(ref _awaited)) Volatile.Read(ref _probe)?.TrySetResult();
    }

    public async ValueTask DisposeAsync()
    {
        await _stop.CancelAsync();
        try
        {
            await _listening;
        }
        catch (OperationCanceledException)
        {
            // Stopped while it waited.
        }
        _stop.Dispose();
    }
}
