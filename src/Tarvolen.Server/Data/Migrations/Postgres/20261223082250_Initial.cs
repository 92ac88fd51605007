/*
 * Creates the first PostgreSQL schema: accounts, the sessions, records and app data that hang off
 * them, and two tables that stand alone. Database.PrepareAsync applies it through MigrateAsync
 * before it seeds the level tables. Up creates users ahead of the tables whose foreign keys point
 * to it, then adds the indexes; Down removes everything with users last. EF Core notes applied
 * migrations in the database, so an edit here does not reach a database that already ran it; a
 * schema change needs a further migration.
 */
using System;
using Microsoft.EntityFrameworkCore.Migrations;
using Npgsql.EntityFrameworkCore.PostgreSQL.Metadata;

#nullable disable

namespace Tarvolen.Server.Data.Migrations.Postgres
{
    /// <inheritdoc />
    public partial class Initial : Migration
    {
        /// <inheritdoc />
        protected override void Up(MigrationBuilder migrationBuilder)
        {
            // No foreign key leads here, so level rows belong to no account and survive the
            // deletion of users.
            migrationBuilder.CreateTable(
                name: "levels",
                columns: table => new
                {
                    app_name = table.Column<string>(type: "character varying(64)", maxLength: 64, nullable: false),
                    table_name = table.Column<string>(type: "character varying(64)", maxLength: 64, nullable: false),
                    position = table.Column<int>(type: "integer", nullable: false),
                    number_of_balls = table.Column<int>(type: "integer", nullable: false),
                    speed_of_balls = table.Column<float>(type: "real", nullable: false),
                    time_in_seconds = table.Column<int>(type: "integer", nullable: false)
                },
                constraints: table =>
                {
                    // The position is part of the key: one table of an app can hold positions 1
                    // and 2, but a second row at position 2 is refused.
                    table.PrimaryKey("PK_levels", x => new { x.app_name, x.table_name, x.position });
                });

            // There is deliberately no reference to users in the schema, so failures can be
            // counted for an address that has no account. The key's 64 characters are exactly the
            // length of a SHA-256 digest in hexadecimal, and locked_until stays null while no lock
            // is set.
            migrationBuilder.CreateTable(
                name: "sign_in_failures",
                columns: table => new
                {
                    key = table.Column<string>(type: "character varying(64)", maxLength: 64, nullable: false),
                    count = table.Column<int>(type: "integer", nullable: false),
                    last_failure_at = table.Column<DateTime>(type: "timestamp with time zone", nullable: false),
                    locked_until = table.Column<DateTime>(type: "timestamp with time zone", nullable: true),
                    version = table.Column<int>(type: "integer", nullable: false)
                },
                constraints: table =>
                {
                    table.PrimaryKey("PK_sign_in_failures", x => x.key);
                });

            // Must come before app_data, game_records and sessions, whose foreign keys need this
            // table to exist. The identity column supplies an id when an insert leaves it out, yet
            // still accepts an explicit one.
            migrationBuilder.CreateTable(
                name: "users",
                columns: table => new
                {
                    id = table.Column<long>(type: "bigint", nullable: false)
                        .Annotation("Npgsql:ValueGenerationStrategy", NpgsqlValueGenerationStrategy.IdentityByDefaultColumn),
                    email = table.Column<string>(type: "character varying(254)", maxLength: 254, nullable: false),
                    normalized_email = table.Column<string>(type: "character varying(254)", maxLength: 254, nullable: false),
                    password_hash = table.Column<string>(type: "text", nullable: false),
                    created_at = table.Column<DateTime>(type: "timestamp with time zone", nullable: false)
                },
                constraints: table =>
                {
                    table.PrimaryKey("PK_users", x => x.id);
                });

            migrationBuilder.CreateTable(
                name: "app_data",
                columns: table => new
                {
                    user_id = table.Column<long>(type: "bigint", nullable: false),
                    app = table.Column<string>(type: "character varying(64)", maxLength: 64, nullable: false),
                    data = table.Column<string>(type: "text", nullable: false),
                    updated_at = table.Column<DateTime>(type: "timestamp with time zone", nullable: false)
                },
                constraints: table =>
                {
                    // One row per user and app, so saving again for the same pair has to update
                    // the row; a second insert fails. With user_id first, the key's index also
                    // finds all of a user's entries.
                    table.PrimaryKey("PK_app_data", x => new { x.user_id, x.app });
                    // Deleting a user deletes these rows in the database itself, without EF having
                    // to load them; game_records and sessions follow the same rule.
                    table.ForeignKey(
                        name: "FK_app_data_users_user_id",
                        column: x => x.user_id,
                        principalTable: "users",
                        principalColumn: "id",
                        onDelete: ReferentialAction.Cascade);
                });

            // The body is plain text, not a JSON column, so PostgreSQL does not check that it
            // parses; the export command does so when it reads the row.
            migrationBuilder.CreateTable(
                name: "game_records",
                columns: table => new
                {
                    id = table.Column<long>(type: "bigint", nullable: false)
                        .Annotation("Npgsql:ValueGenerationStrategy", NpgsqlValueGenerationStrategy.IdentityByDefaultColumn),
                    user_id = table.Column<long>(type: "bigint", nullable: false),
                    received_at = table.Column<DateTime>(type: "timestamp with time zone", nullable: false),
                    body = table.Column<string>(type: "text", nullable: false)
                },
                constraints: table =>
                {
                    table.PrimaryKey("PK_game_records", x => x.id);
                    table.ForeignKey(
                        name: "FK_game_records_users_user_id",
                        column: x => x.user_id,
                        principalTable: "users",
                        principalColumn: "id",
                        onDelete: ReferentialAction.Cascade);
                });

            // Only hashes of the two tokens are kept. A SHA-256 digest has 32 bytes, but bytea
            // carries no length limit, so the database does not enforce that maximum.
            migrationBuilder.CreateTable(
                name: "sessions",
                columns: table => new
                {
                    id = table.Column<long>(type: "bigint", nullable: false)
                        .Annotation("Npgsql:ValueGenerationStrategy", NpgsqlValueGenerationStrategy.IdentityByDefaultColumn),
                    user_id = table.Column<long>(type: "bigint", nullable: false),
                    user_token_hash = table.Column<byte[]>(type: "bytea", maxLength: 32, nullable: false),
                    player_token_hash = table.Column<byte[]>(type: "bytea", maxLength: 32, nullable: false),
                    created_at = table.Column<DateTime>(type: "timestamp with time zone", nullable: false),
                    expires_at = table.Column<DateTime>(type: "timestamp with time zone", nullable: false)
                },
                constraints: table =>
                {
                    table.PrimaryKey("PK_sessions", x => x.id);
                    table.ForeignKey(
                        name: "FK_sessions_users_user_id",
                        column: x => x.user_id,
                        principalTable: "users",
                        principalColumn: "id",
                        onDelete: ReferentialAction.Cascade);
                });

            // Matches the export's query, which filters by user and orders by id: the rows of one
            // user lie together, already in order. The cascade from users can use it too.
            migrationBuilder.CreateIndex(
                name: "IX_game_records_user_id_id",
                table: "game_records",
                columns: new[] { "user_id", "id" });

            // A player token hash can lead to one session at most. The user token has its own
            // unique index, so uniqueness holds within each column, not across the two.
            migrationBuilder.CreateIndex(
                name: "IX_sessions_player_token_hash",
                table: "sessions",
                column: "player_token_hash",
                unique: true);

            // With user_id first, this serves lookups of one user's sessions, by expiry if wanted,
            // but is little help for finding expired sessions across all users.
            migrationBuilder.CreateIndex(
                name: "IX_sessions_user_id_expires_at",
                table: "sessions",
                columns: new[] { "user_id", "expires_at" });

            migrationBuilder.CreateIndex(
                name: "IX_sessions_user_token_hash",
                table: "sessions",
                column: "user_token_hash",
                unique: true);

            // Lets rows be selected by the age of the last failure without reading the whole
            // table.
            migrationBuilder.CreateIndex(
                name: "IX_sign_in_failures_last_failure_at",
                table: "sign_in_failures",
                column: "last_failure_at");

            // This, not a check beforehand, is what finally prevents two accounts for one address:
            // of two simultaneous sign-ups with the same normalised form, the second insert fails.
            // The email column as typed has no such constraint.
            migrationBuilder.CreateIndex(
                name: "IX_users_normalized_email",
                table: "users",
                column: "normalized_email",
                unique: true);
        }

        /// <inheritdoc />
        protected override void Down(MigrationBuilder migrationBuilder)
        {
            // Rolling back discards all stored data. The tables that reference users have to go
            // before it, since PostgreSQL refuses to drop a table that other tables' foreign keys
            // still depend on.
            migrationBuilder.DropTable(
                name: "app_data");

            migrationBuilder.DropTable(
                name: "game_records");

            migrationBuilder.DropTable(
                name: "levels");

            migrationBuilder.DropTable(
                name: "sessions");

            migrationBuilder.DropTable(
                name: "sign_in_failures");

            migrationBuilder.DropTable(
                name: "users");
        }
    }
}
