using System.Reflection;
using Xunit.Sdk;

namespace Dodgeball.Collector.Tests;

/// <summary>
/// The "postgres" case of a store theory; skipped, and saying so, when no test server is named in
/// COLLECTOR_TEST_POSTGRES.
/// </summary>
[AttributeUsage(AttributeTargets.Method)]
internal sealed class PostgresDataAttribute : DataAttribute
{
    public PostgresDataAttribute()
    {
        if (PostgresDatabase.Server is null)
        {
            Skip = $"PostgreSQL case skipped: set {PostgresDatabase.Variable} to a connection string of a test server";
        }
    }

    public override IEnumerable<object[]> GetData(MethodInfo testMethod) => [["postgres"]];
}
