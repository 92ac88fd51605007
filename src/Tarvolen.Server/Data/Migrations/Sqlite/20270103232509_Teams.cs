/*
 * Brings coaches, teams, memberships, web sessions and norms profiles into the SQLite schema. Up
 * marks coaches on users, then creates the tables with teams before team_members, which refers to
 * it, and adds the indexes last. Each new table leads back to users through cascading foreign
 * keys, so deleting an account also clears what hangs from it. Down undoes this with team_members
 * dropped before teams.
 */
using System;
using Microsoft.EntityFrameworkCore.Migrations;

#nullable disable

namespace Tarvolen.Server.Data.Migrations.Sqlite
{
    /// <inheritdoc />
    public partial class Teams : Migration
    {
        /// <inheritdoc />
        protected override void Up(MigrationBuilder migrationBuilder)
        {
            // SQLite refuses to add a required column without a non-null default. With false,
            // existing accounts start out as not being coaches.
            migrationBuilder.AddColumn<bool>(
                name: "is_coach",
                table: "users",
                type: "INTEGER",
                nullable: false,
                defaultValue: false);

            // Consent is required while age_band and level may be null, so a row can record the
            // choice without either answer.
            migrationBuilder.CreateTable(
                name: "norms_profiles",
                columns: table => new
                {
                    user_id = table.Column<long>(type: "INTEGER", nullable: false),
                    consent = table.Column<bool>(type: "INTEGER", nullable: false),
                    age_band = table.Column<string>(type: "TEXT", maxLength: 16, nullable: true),
                    level = table.Column<string>(type: "TEXT", maxLength: 16, nullable: true),
                    updated_at = table.Column<DateTime>(type: "TEXT", nullable: false)
                },
                constraints: table =>
                {
                    // Keyed by user, so there is at most one profile per account and a change must
                    // update it.
                    table.PrimaryKey("PK_norms_profiles", x => x.user_id);
                    table.ForeignKey(
                        name: "FK_norms_profiles_users_user_id",
                        column: x => x.user_id,
                        principalTable: "users",
                        principalColumn: "id",
                        onDelete: ReferentialAction.Cascade);
                });

            // Autoincrement keeps SQLite from reusing the id of a deleted team, so an id in an old
            // export's file name cannot come to mean another team. The protocol is nullable
            // because TeamForm gives one only for a study. SQLite does not enforce the length of
            // 80 on name; TeamForm.Read checks it.
            migrationBuilder.CreateTable(
                name: "teams",
                columns: table => new
                {
                    id = table.Column<long>(type: "INTEGER", nullable: false)
                        .Annotation("Sqlite:Autoincrement", true),
                    coach_id = table.Column<long>(type: "INTEGER", nullable: false),
                    name = table.Column<string>(type: "TEXT", maxLength: 80, nullable: false),
                    is_study = table.Column<bool>(type: "INTEGER", nullable: false),
                    participant_codes = table.Column<bool>(type: "INTEGER", nullable: false),
                    invite_code = table.Column<string>(type: "TEXT", maxLength: 16, nullable: false),
                    protocol = table.Column<string>(type: "TEXT", nullable: true),
                    created_at = table.Column<DateTime>(type: "TEXT", nullable: false)
                },
                constraints: table =>
                {
                    table.PrimaryKey("PK_teams", x => x.id);
                    // Deleting a coach's account deletes their teams and, through team_members,
                    // the memberships; the members' own accounts stay.
                    table.ForeignKey(
                        name: "FK_teams_users_coach_id",
                        column: x => x.coach_id,
                        principalTable: "users",
                        principalColumn: "id",
                        onDelete: ReferentialAction.Cascade);
                });

            // The table stores a hash of the token, so a session is found by hashing the presented
            // token and looking that up. SQLite does not act on expires_at; a reader has to
            // compare it with the current time.
            migrationBuilder.CreateTable(
                name: "web_sessions",
                columns: table => new
                {
                    id = table.Column<long>(type: "INTEGER", nullable: false)
                        .Annotation("Sqlite:Autoincrement", true),
                    user_id = table.Column<long>(type: "INTEGER", nullable: false),
                    token_hash = table.Column<byte[]>(type: "BLOB", maxLength: 32, nullable: false),
                    csrf_token = table.Column<string>(type: "TEXT", maxLength: 64, nullable: false),
                    created_at = table.Column<DateTime>(type: "TEXT", nullable: false),
                    expires_at = table.Column<DateTime>(type: "TEXT", nullable: false)
                },
                constraints: table =>
                {
                    table.PrimaryKey("PK_web_sessions", x => x.id);
                    table.ForeignKey(
                        name: "FK_web_sessions_users_user_id",
                        column: x => x.user_id,
                        principalTable: "users",
                        principalColumn: "id",
                        onDelete: ReferentialAction.Cascade);
                });

            migrationBuilder.CreateTable(
                name: "team_members",
                columns: table => new
                {
                    team_id = table.Column<long>(type: "INTEGER", nullable: false),
                    user_id = table.Column<long>(type: "INTEGER", nullable: false),
                    participant_code = table.Column<string>(type: "TEXT", maxLength: 16, nullable: true),
                    joined_at = table.Column<DateTime>(type: "TEXT", nullable: false)
                },
                constraints: table =>
                {
                    // The pair is the key, so a user can be in several teams but only once in
                    // each. TeamExport depends on this when it maps each record to one name.
                    table.PrimaryKey("PK_team_members", x => new { x.team_id, x.user_id });
                    // Two cascades meet in this table: a membership goes when either its team or
                    // its user is deleted.
                    table.ForeignKey(
                        name: "FK_team_members_teams_team_id",
                        column: x => x.team_id,
                        principalTable: "teams",
                        principalColumn: "id",
                        onDelete: ReferentialAction.Cascade);
                    table.ForeignKey(
                        name: "FK_team_members_users_user_id",
                        column: x => x.user_id,
                        principalTable: "users",
                        principalColumn: "id",
                        onDelete: ReferentialAction.Cascade);
                });

            // Codes are unique within a team, not across teams: P01 can occur once in team 3 and
            // again in team 4. SQLite counts nulls as distinct in a unique index, so any number of
            // members may have no code.
            migrationBuilder.CreateIndex(
                name: "IX_team_members_team_id_participant_code",
                table: "team_members",
                columns: new[] { "team_id", "participant_code" },
                unique: true);

            // The primary key starts with team_id and so does not help a search by user alone;
            // this index does, and it also serves the cascade from users.
            migrationBuilder.CreateIndex(
                name: "IX_team_members_user_id",
                table: "team_members",
                column: "user_id");

            // Serves finding a coach's teams, including when the coach's account is deleted.
            migrationBuilder.CreateIndex(
                name: "IX_teams_coach_id",
                table: "teams",
                column: "coach_id");

            // An invite code must lead to exactly one team, so a new team with a code already
            // taken fails to save and needs another.
            migrationBuilder.CreateIndex(
                name: "IX_teams_invite_code",
                table: "teams",
                column: "invite_code",
                unique: true);

            // Makes the lookup by token hash fast and lets a hash belong to one session only.
            migrationBuilder.CreateIndex(
                name: "IX_web_sessions_token_hash",
                table: "web_sessions",
                column: "token_hash",
                unique: true);

            // With user_id first, one index covers both all of a user's sessions and those of a
            // user before or after a given time.
            migrationBuilder.CreateIndex(
                name: "IX_web_sessions_user_id_expires_at",
                table: "web_sessions",
                columns: new[] { "user_id", "expires_at" });
        }

        /// <inheritdoc />
        protected override void Down(MigrationBuilder migrationBuilder)
        {
            migrationBuilder.DropTable(
                name: "norms_profiles");

            // Has to go before teams, because its foreign key refers to that table.
            migrationBuilder.DropTable(
                name: "team_members");

            migrationBuilder.DropTable(
                name: "web_sessions");

            migrationBuilder.DropTable(
                name: "teams");

            // The coach marks are lost here: applying Up again sets every account back to false.
            migrationBuilder.DropColumn(
                name: "is_coach",
                table: "users");
        }
    }
}
