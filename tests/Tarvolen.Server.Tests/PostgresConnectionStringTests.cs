/*
 * Passes connection strings through the service's own builder and reads the results back with
 * Npgsql, to check the default for automatic preparing.
 */
using Npgsql;
using Tarvolen.Server.Data;

namespace Tarvolen.Server.Tests;

/// <summary>The service prepares its statements on PostgreSQL unless the operator's connection string says otherwise.</summary>
public sealed class PostgresConnectionStringTests
{
    /// <summary>
    /// An explicit 0 must stay 0 and not be taken for a missing setting. The last row uses another
    /// spelling of the same keyword.
    /// </summary>
    [Theory]
    [InlineData("Host=db;Database=tarvolen", 64)]
    [InlineData("Host=db;Database=tarvolen;Max Auto Prepare=0", 0)]
    [InlineData("Host=db;Database=tarvolen;maxautoprepare=5", 5)]
    public void Automatic_preparing_is_on_unless_the_connection_string_sets_it(string given, int expected)
    {
        var options = new ServerOptions { Database = DatabaseProvider.PostgreSQL, ConnectionString = given };

        var used = new NpgsqlConnectionStringBuilder(Database.PostgresConnectionString(options));

        Assert.Equal((expected, "db", "tarvolen"), (used.MaxAutoPrepare, used.Host, used.Database));
    }
}
