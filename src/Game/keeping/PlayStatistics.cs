namespace Assets.Scripts;

/// <summary>What the player has done so far: games by board and difficulty, and the winning streaks. Version 1.</summary>
public sealed class PlayStatistics
{
    public const int CurrentVersion = 1;

    public int Version { get; set; } = CurrentVersion;

    /// <summary>By board and difficulty, keyed as "board/Easy" or "board/Hard" with the board's index.</summary>
    public Dictionary<string, BoardRecord> Boards { get; set; } = new();

    /// <summary>Games won in a row, up to the last one.</summary>
    public int Streak { get; set; }

    public int LongestStreak { get; set; }

    public static string KeyOf(int layout, bool hard) => $"{layout}/{(hard ? "Hard" : "Easy")}";

    public BoardRecord Of(int layout, bool hard) =>
        Boards.TryGetValue(KeyOf(layout, hard), out var record) ? record : new BoardRecord();

    /// <summary>A game that ended: won, or lost (no pair left, or left for another deal).</summary>
    public void Record(int layout, bool hard, bool won, TimeSpan time, int score)
    {
        var key = KeyOf(layout, hard);
        if (!Boards.TryGetValue(key, out var record)) Boards[key] = record = new BoardRecord();
        record.Played++;
        if (won)
        {
            record.Won++;
            if (record.BestTime == 0 || time.Ticks < record.BestTime) record.BestTime = time.Ticks;
            Streak++;
            LongestStreak = Math.Max(LongestStreak, Streak);
        }
        else
        {
            record.Lost++;
            Streak = 0;
        }
        record.BestScore = Math.Max(record.BestScore, score);
    }

    /// <summary>
    /// What is wrong with numbers read from a file, or null when they hold together: a known
    /// version, only the keys of real boards and difficulties, games that add up, a best time
    /// only after a win and within what a clock can hold, and streaks no longer than the wins.
    /// </summary>
    public string? Problem()
    {
        if (Version != CurrentVersion) return $"version {Version} is not {CurrentVersion}";
        if (Boards == null) return "the boards are missing";
        var keys = Enumerable.Range(0, TileCollection.Layouts.Length).SelectMany(l => new[] { KeyOf(l, false), KeyOf(l, true) }).ToHashSet();
        long won = 0;
        foreach (var (key, r) in Boards)
        {
            if (!keys.Contains(key)) return $"there is no board {key}";
            if (r == null || r.Played < 0 || r.Won < 0 || r.Lost < 0 || (long)r.Won + r.Lost != r.Played || r.BestScore < 0)
                return $"the numbers of {key} do not add up";
            if (r.BestTime < 0 || r.BestTime > SavedGame.MostClock.Ticks || (r.BestTime > 0 && r.Won == 0))
                return $"the best time of {key} is not a time of a game won";
            won += r.Won;
        }
        if (Streak < 0 || LongestStreak < Streak || LongestStreak > won) return "the streaks do not add up";
        return null;
    }
}

/// <summary>The games of one board at one difficulty.</summary>
public sealed class BoardRecord
{
    public int Played { get; set; }

    public int Won { get; set; }

    public int Lost { get; set; }

    /// <summary>The fastest win, in 100-nanosecond ticks; 0 before the first win.</summary>
    public long BestTime { get; set; }

    public int BestScore { get; set; }
}
