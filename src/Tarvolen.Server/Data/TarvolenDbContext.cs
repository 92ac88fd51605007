/*
 * Maps the service's rows to tables through EF Core, the same way for SQLite and PostgreSQL.
 * OnModelCreating sets the tables, keys, lengths, indexes and foreign keys entity by entity, then
 * one last loop renames the columns with SnakeCase. Rows that belong to an account hang on users
 * with cascading deletes, so removing an account removes them too; sign-in failures and levels
 * have no such link. Several uniqueness rules here are what callers rely on when two requests
 * write at once.
 */
using System.Text;
using Microsoft.EntityFrameworkCore;

namespace Tarvolen.Server.Data;

/// <summary>The one model; each database provider has a subclass that owns its migration set.</summary>
internal abstract class TarvolenDbContext(DbContextOptions options) : DbContext(options)
{
    public DbSet<UserAccount> Users => Set<UserAccount>();
    public DbSet<Session> Sessions => Set<Session>();
    public DbSet<SignInFailure> SignInFailures => Set<SignInFailure>();
    public DbSet<GameRecord> GameRecords => Set<GameRecord>();
    public DbSet<AppDataEntry> AppData => Set<AppDataEntry>();
    public DbSet<LevelRow> Levels => Set<LevelRow>();
    public DbSet<ProgrammeEntryRow> ProgrammeEntries => Set<ProgrammeEntryRow>();
    public DbSet<ProgrammePlanRow> ProgrammePlans => Set<ProgrammePlanRow>();
    public DbSet<TeamRow> Teams => Set<TeamRow>();
    public DbSet<TeamMemberRow> TeamMembers => Set<TeamMemberRow>();
    public DbSet<NormsProfileRow> NormsProfiles => Set<NormsProfileRow>();
    public DbSet<WebSessionRow> WebSessions => Set<WebSessionRow>();

    protected override void OnModelCreating(ModelBuilder modelBuilder)
    {
        // No HasKey here: EF Core takes a property called Id as the key by convention, so only
        // entities keyed otherwise name theirs.
        modelBuilder.Entity<UserAccount>(user =>
        {
            user.ToTable("users");
            user.Property(u => u.Email).HasMaxLength(254);
            user.Property(u => u.NormalizedEmail).HasMaxLength(254);
            // Uniqueness sits on the normalised form, so two spellings that normalise alike cannot
            // become two accounts.
            user.HasIndex(u => u.NormalizedEmail).IsUnique();
        });

        modelBuilder.Entity<Session>(session =>
        {
            session.ToTable("sessions");
            // A SHA-256 is 32 bytes long, so both token columns fit the hash exactly.
            session.Property(s => s.UserTokenHash).HasMaxLength(32);
            session.Property(s => s.PlayerTokenHash).HasMaxLength(32);
            session.HasIndex(s => s.UserTokenHash).IsUnique();
            session.HasIndex(s => s.PlayerTokenHash).IsUnique();
            session.HasIndex(s => new { s.UserId, s.ExpiresAt });
            session.HasIndex(s => new { s.UserId, s.SignedInAt });
            session.HasOne<UserAccount>().WithMany().HasForeignKey(s => s.UserId).OnDelete(DeleteBehavior.Cascade);
        });

        // No foreign key to users: failures are also counted for addresses without an account, and
        // such a link would refuse those rows.
        modelBuilder.Entity<SignInFailure>(failure =>
        {
            failure.ToTable("sign_in_failures");
            failure.HasKey(f => f.Key);
            failure.Property(f => f.Key).HasMaxLength(64);
            // EF Core puts the loaded Version into the WHERE of its update, so of two savers that
            // loaded the same row the later one gets a DbUpdateConcurrencyException. The database
            // does not raise this number; the writing code has to, or the check notices nothing.
            failure.Property(f => f.Version).IsConcurrencyToken();
            failure.HasIndex(f => f.LastFailureAt);
        });

        modelBuilder.Entity<GameRecord>(record =>
        {
            record.ToTable("game_records");
            // Lets one account's records be read in Id order without sorting the whole table.
            record.HasIndex(r => new { r.UserId, r.Id });
            record.Property(r => r.IdempotencyKey).HasMaxLength(128);
            // A key has to be unique only within its account. SQLite and PostgreSQL both treat
            // nulls in a unique index as distinct, so an account may hold many records without a
            // key.
            record.HasIndex(r => new { r.UserId, r.IdempotencyKey }).IsUnique();
            record.HasOne<UserAccount>().WithMany().HasForeignKey(r => r.UserId).OnDelete(DeleteBehavior.Cascade);
        });

        modelBuilder.Entity<AppDataEntry>(entry =>
        {
            entry.ToTable("app_data");
            // One row per account and app. UpdateAppDataAsync depends on this key: it makes the
            // second of two concurrent first inserts fail instead of leaving two rows.
            entry.HasKey(e => new { e.UserId, e.App });
            entry.Property(e => e.App).HasMaxLength(64);
            entry.HasOne<UserAccount>().WithMany().HasForeignKey(e => e.UserId).OnDelete(DeleteBehavior.Cascade);
        });

        modelBuilder.Entity<ProgrammeEntryRow>(entry =>
        {
            entry.ToTable("programme_entries");
            entry.HasKey(e => new { e.UserId, e.EntryId });
            entry.Property(e => e.EntryId).HasMaxLength(32);
            entry.HasOne<UserAccount>().WithMany().HasForeignKey(e => e.UserId).OnDelete(DeleteBehavior.Cascade);
        });

        modelBuilder.Entity<ProgrammePlanRow>(plan =>
        {
            plan.ToTable("programme_plans");
            plan.HasKey(p => p.UserId);
            // The primary key is also the foreign key, so an account has at most one plan. In a
            // one-to-one link the type argument tells EF Core which side holds the foreign key.
            plan.HasOne<UserAccount>().WithOne().HasForeignKey<ProgrammePlanRow>(p => p.UserId).OnDelete(DeleteBehavior.Cascade);
        });

        modelBuilder.Entity<TeamRow>(team =>
        {
            team.ToTable("teams");
            team.Property(t => t.Name).HasMaxLength(80);
            team.Property(t => t.InviteCode).HasMaxLength(16);
            team.HasIndex(t => t.InviteCode).IsUnique();
            team.HasIndex(t => t.CoachId);
            // Deletes run in a chain: removing a coach's account removes the teams, and each team
            // takes its memberships with it, while the players' own accounts stay.
            team.HasOne<UserAccount>().WithMany().HasForeignKey(t => t.CoachId).OnDelete(DeleteBehavior.Cascade);
        });

        modelBuilder.Entity<TeamMemberRow>(member =>
        {
            member.ToTable("team_members");
            member.HasKey(m => new { m.TeamId, m.UserId });
            member.Property(m => m.ParticipantCode).HasMaxLength(16);
            // Codes may repeat between teams but not within one; members without a code are null
            // here and do not collide.
            member.HasIndex(m => new { m.TeamId, m.ParticipantCode }).IsUnique();
            // The primary key starts with TeamId, so finding the teams of one player needs an
            // index of its own.
            member.HasIndex(m => m.UserId);
            member.HasOne<TeamRow>().WithMany().HasForeignKey(m => m.TeamId).OnDelete(DeleteBehavior.Cascade);
            member.HasOne<UserAccount>().WithMany().HasForeignKey(m => m.UserId).OnDelete(DeleteBehavior.Cascade);
        });

        modelBuilder.Entity<NormsProfileRow>(norms =>
        {
            norms.ToTable("norms_profiles");
            norms.HasKey(n => n.UserId);
            norms.Property(n => n.AgeBand).HasMaxLength(16);
            norms.Property(n => n.Level).HasMaxLength(16);
            norms.HasOne<UserAccount>().WithOne().HasForeignKey<NormsProfileRow>(n => n.UserId).OnDelete(DeleteBehavior.Cascade);
        });

        modelBuilder.Entity<WebSessionRow>(web =>
        {
            web.ToTable("web_sessions");
            web.Property(w => w.TokenHash).HasMaxLength(32);
            web.Property(w => w.CsrfToken).HasMaxLength(64);
            web.HasIndex(w => w.TokenHash).IsUnique();
            web.HasIndex(w => new { w.UserId, w.ExpiresAt });
            web.HasOne<UserAccount>().WithMany().HasForeignKey(w => w.UserId).OnDelete(DeleteBehavior.Cascade);
        });

        modelBuilder.Entity<LevelRow>(level =>
        {
            level.ToTable("levels");
            // Position is part of the key, so a place in one app's table can be filled only once.
            level.HasKey(l => new { l.AppName, l.TableName, l.Position });
            level.Property(l => l.AppName).HasMaxLength(64);
            level.Property(l => l.TableName).HasMaxLength(64);
        });

        // snake_case everywhere, so both databases carry the same names
        foreach (var entity in modelBuilder.Model.GetEntityTypes())
        {
            // This has to stay after the entity blocks, so that it sees the finished model. Column
            // names follow the C# names: renaming a property renames its column and needs a
            // migration for each provider.
            foreach (var property in entity.GetProperties())
            {
                property.SetColumnName(SnakeCase(property.Name));
            }
        }
    }

    private static string SnakeCase(string name)
    {
        // The extra four leave room for underscores; a name with more of them only makes the
        // builder grow.
        var builder = new StringBuilder(name.Length + 4);
        for (var i = 0; i < name.Length; i++)
        {
            // Each capital but the first gets an underscore before it: "LatestDegPerSecond"
            // becomes "latest_deg_per_second". Adjacent capitals are split as well, so "UserID"
            // would become "user_i_d".
            if (char.IsUpper(name[i]) && i > 0)
            {
                builder.Append('_');
            }
            // The invariant form keeps the names independent of the machine's culture; Turkish
            // rules would turn the "I" of "Id" into a dotless letter.
            builder.Append(char.ToLowerInvariant(name[i]));
        }
        return builder.ToString();
    }
}
