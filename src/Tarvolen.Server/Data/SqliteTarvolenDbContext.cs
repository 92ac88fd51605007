/*
 * Ties the shared model to SQLite's own set of migrations.
 */
using Microsoft.EntityFrameworkCore;

namespace Tarvolen.Server.Data;

internal sealed class SqliteTarvolenDbContext(DbContextOptions<SqliteTarvolenDbContext> options) : TarvolenDbContext(options);
