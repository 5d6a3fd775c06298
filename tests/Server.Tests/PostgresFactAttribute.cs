namespace Windstack.Server.Tests;

/// <summary>A test of the PostgreSQL server itself: skipped with a note where there is none, a failure on CI.</summary>
public sealed class PostgresFactAttribute : FactAttribute
{
    public PostgresFactAttribute()
    {
        if (!PostgresServer.Expected) Skip = PostgresServer.MissingNote;
    }
}
