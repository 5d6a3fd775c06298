using System.Buffers.Binary;
using System.Text;
using Windstack.Server.Storage;

namespace Windstack.Server.Ranks;

/// <summary>
/// A player's place in a board's sorted set. Every entry has the same set score, 0, so the set is
/// ordered by the entry's bytes alone: the score turned so that a higher one sorts first (4 bytes),
/// the time it was reached (6 bytes), the player id (16 bytes), then the name. That is the order of
/// PostgreSQL's ranking index, and a page token of either store finds its place in the other.
/// The name comes after a prefix no two players share, so it never changes the order.
/// </summary>
internal static class RankEntry
{
    public const int OrderLength = 4;

    public const int PrefixLength = OrderLength + 6 + 16;

    /// <summary>The score as it sorts: the highest score, 2147483647, is 0; every lower one is greater.</summary>
    public static byte[] Order(long score)
    {
        var order = new byte[OrderLength];
        BinaryPrimitives.WriteUInt32BigEndian(order, (uint)(int.MaxValue - score));
        return order;
    }

    public static long ScoreOf(ReadOnlySpan<byte> entry) => int.MaxValue - (long)BinaryPrimitives.ReadUInt32BigEndian(entry);

    public static byte[] Prefix(long score, long reportedAt, string playerId)
    {
        var prefix = new byte[PrefixLength];
        Order(score).CopyTo(prefix, 0);
        var time = new byte[8];
        BinaryPrimitives.WriteInt64BigEndian(time, reportedAt);
        time.AsSpan(2).CopyTo(prefix.AsSpan(OrderLength));
        Convert.FromHexString(playerId).CopyTo(prefix.AsSpan(OrderLength + 6));
        return prefix;
    }

    public static byte[] Of(long score, long reportedAt, string playerId, string name) =>
        [.. Prefix(score, reportedAt, playerId), .. Encoding.UTF8.GetBytes(name)];

    /// <summary>The entry of a page token: what a following page starts strictly after.</summary>
    public static byte[] Of(PageCursor cursor) => Prefix(-cursor.OrderScore, cursor.ReportedAt, cursor.PlayerId);

    public static byte[] PlayerField(string playerId) => Convert.FromHexString(playerId);

    public static (PageCursor Cursor, string Name, long Score) Read(ReadOnlySpan<byte> entry)
    {
        var score = ScoreOf(entry);
        Span<byte> time = stackalloc byte[8];
        time.Clear();
        entry.Slice(OrderLength, 6).CopyTo(time[2..]);
        var reportedAt = BinaryPrimitives.ReadInt64BigEndian(time);
        var playerId = Convert.ToHexStringLower(entry.Slice(OrderLength + 6, 16));
        return (new PageCursor(-score, reportedAt, playerId), Encoding.UTF8.GetString(entry[PrefixLength..]), score);
    }
}
