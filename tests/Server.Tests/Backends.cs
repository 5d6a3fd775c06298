namespace Windstack.Server.Tests;

/// <summary>The databases every case runs on: SQLite always, PostgreSQL wherever it is (and always on CI).</summary>
internal static class Backends
{
    public static TheoryData<string> All()
    {
        var data = new TheoryData<string> { TestStorage.Sqlite };
        if (PostgresServer.Expected) data.Add(TestStorage.Postgres);
        return data;
    }
}
