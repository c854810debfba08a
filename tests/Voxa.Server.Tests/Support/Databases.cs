using System.Reflection;
using Xunit.Sdk;

namespace Voxa.Server.Tests;

/// <summary>A theory row on SQLite: the embedded default, always there.</summary>
public sealed class OnSqliteAttribute : DataAttribute
{
    public override IEnumerable<object[]> GetData(MethodInfo testMethod)
    {
        yield return new object[] { Db.Sqlite };
    }
}

/// <summary>A theory row on the PostgreSQL named by VOXA_TEST_PG; skipped, saying why, when it names none (CI sets it).</summary>
public sealed class OnPostgresAttribute : DataAttribute
{
    public OnPostgresAttribute()
    {
        if (string.IsNullOrEmpty(Db.PostgresConnection))
        {
            Skip = "VOXA_TEST_PG names no PostgreSQL database (.ci/run starts one and sets it).";
        }
    }

    public override IEnumerable<object[]> GetData(MethodInfo testMethod)
    {
        yield return new object[] { Db.Postgres };
    }
}

public static class Db
{
    public const string Sqlite = "sqlite";
    public const string Postgres = "postgresql";

    public static string? PostgresConnection => Environment.GetEnvironmentVariable("VOXA_TEST_PG");
}
