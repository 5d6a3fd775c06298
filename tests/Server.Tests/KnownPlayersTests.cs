using Windstack.Server.Storage;

namespace Windstack.Server.Tests;

/// <summary>A copy's memory of tokens: used only while it hears every removal, and never keeping a player removed while it was being read.</summary>
public sealed class KnownPlayersTests
{
    private static readonly StoredPlayer Ann = new("0123456789abcdef0123456789abcdef", "Ann");

    [Theory]
    [InlineData(true, 1)]
    [InlineData(false, 3)]
    public async Task ATokenIsAskedOfTheDatabaseOnceWhileRemovalsAreHeardAndEveryTimeWhileNot(bool hearing, int lookUps)
    {
        var known = new KnownPlayers(() => hearing);
        var asked = 0;
        for (var i = 0; i < 3; i++)
            Assert.Equal(Ann, await known.FindAsync("hash", _ =>
            {
                asked++;
                return Task.FromResult<StoredPlayer?>(Ann);
            }));
        Assert.Equal(lookUps, asked);
    }

    [Fact]
    public async Task APlayerRemovedWhileTheDatabaseWasAskedIsNotRemembered()
    {
        var known = new KnownPlayers(() => true);
        var asked = 0;
        // The removal is heard after the database answered with the player, before the answer came back here.
        Assert.Equal(Ann, await known.FindAsync("hash", _ =>
        {
            asked++;
            known.Forget(Ann.Id);
            return Task.FromResult<StoredPlayer?>(Ann);
        }));
        Assert.Null(await known.FindAsync("hash", _ =>
        {
            asked++;
            return Task.FromResult<StoredPlayer?>(null);
        }));
        Assert.Equal(2, asked);
    }

    [Fact]
    public async Task ForgettingEveryoneSendsEachTokenToTheDatabaseAgain()
    {
        var known = new KnownPlayers(() => true);
        var asked = 0;
        Task<StoredPlayer?> LookUp(string _)
        {
            asked++;
            return Task.FromResult<StoredPlayer?>(Ann);
        }
        await known.FindAsync("hash", LookUp);
        known.Forget("fedcba9876543210fedcba9876543210");
        await known.FindAsync("hash", LookUp);
        Assert.Equal(1, asked);
        known.ForgetAll();
        await known.FindAsync("hash", LookUp);
        Assert.Equal(2, asked);
    }

    [Fact]
    public async Task ATokenIsAskedOfTheDatabaseAgainOnceItsLifetimeInMemoryIsOver()
    {
        // A removal whose announcement was lost (its copy died in between) must not leave the token good here for ever.
        var clock = new StepClock();
        var known = new KnownPlayers(() => true, clock);
        var removed = false;
        Task<StoredPlayer?> LookUp(string _) => Task.FromResult(removed ? null : Ann);
        Assert.Equal(Ann, await known.FindAsync("hash", LookUp));
        removed = true;
        clock.Now += KnownPlayers.Lifetime - TimeSpan.FromSeconds(1);
        Assert.Equal(Ann, await known.FindAsync("hash", LookUp));
        clock.Now += TimeSpan.FromSeconds(1);
        Assert.Null(await known.FindAsync("hash", LookUp));
    }

    private sealed class StepClock : TimeProvider
    {
        public DateTimeOffset Now { get; set; } = new(2026, 12, 26, 9, 0, 0, TimeSpan.Zero);

        public override DateTimeOffset GetUtcNow() => Now;
    }
}
