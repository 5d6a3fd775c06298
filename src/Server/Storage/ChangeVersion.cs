using System.Data.Common;

namespace Windstack.Server.Storage;

/// <summary>
/// The version of one player's changes in a transaction, taken from the database the first time a
/// change needs it (the player's row is locked by then), and 0 without ranks in Redis to order.
/// </summary>
internal sealed class ChangeVersion(Database database, DbConnection connection, DbTransaction transaction, bool numbered)
{
    private long? _taken;

    public async Task<long> TakeAsync(CancellationToken cancel)
    {
        if (!numbered) return 0;
        if (_taken is { } taken) return taken;
        await using var next = Database.Command(connection, transaction, database.NextVersionSql);
        _taken = Convert.ToInt64(await next.ExecuteScalarAsync(cancel), System.Globalization.CultureInfo.InvariantCulture);
        return _taken.Value;
    }
}
