/*
 * Ties the shared model to PostgreSQL's own set of migrations.
 */
using Microsoft.EntityFrameworkCore;

namespace Tarvolen.Server.Data;

internal sealed class PostgresTarvolenDbContext(DbContextOptions<PostgresTarvolenDbContext> options) : TarvolenDbContext(options);
