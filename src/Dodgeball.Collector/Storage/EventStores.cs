namespace Dodgeball.Collector.Storage;

/// <summary>Opens the store that a <c>--db</c> value names: a PostgreSQL address or connection string, else a SQLite file.</summary>
internal static class EventStores
{
    public static IEventStore Open(string db, bool fullSync = false) =>
        PostgresEventStore.Names(db) ? new PostgresEventStore(db) : new SqliteEventStore(db, fullSync);
}
