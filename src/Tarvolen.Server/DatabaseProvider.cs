/*
 * Selects the database; with Sqlite, WriteGate also queues its writes.
 */
namespace Tarvolen.Server;

public enum DatabaseProvider
{
    Sqlite,
    PostgreSQL,
}
