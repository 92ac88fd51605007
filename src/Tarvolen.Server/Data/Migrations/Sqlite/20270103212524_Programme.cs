/*
 * Creates two SQLite tables that belong to users: programme_entries holds many rows per user,
 * programme_plans at most one. Each has a text body and two dates, and its rows go when the user
 * is deleted. The users table must already exist, since both foreign keys point to it.
 */
using System;
using Microsoft.EntityFrameworkCore.Migrations;

#nullable disable

namespace Tarvolen.Server.Data.Migrations.Sqlite
{
    /// <inheritdoc />
    public partial class Programme : Migration
    {
        /// <inheritdoc />
        protected override void Up(MigrationBuilder migrationBuilder)
        {
            // SQLite does not enforce the length of 32 on entry_id, so code that writes entries
            // has to keep to it.
            migrationBuilder.CreateTable(
                name: "programme_entries",
                columns: table => new
                {
                    user_id = table.Column<long>(type: "INTEGER", nullable: false),
                    entry_id = table.Column<string>(type: "TEXT", maxLength: 32, nullable: false),
                    body = table.Column<string>(type: "TEXT", nullable: false),
                    at = table.Column<DateTime>(type: "TEXT", nullable: false),
                    created_at = table.Column<DateTime>(type: "TEXT", nullable: false)
                },
                constraints: table =>
                {
                    // An entry_id is unique only within its user: two users may hold the same one,
                    // but a second insert by the same user fails. With user_id first, the key's
                    // index also serves lookups by user.
                    table.PrimaryKey("PK_programme_entries", x => new { x.user_id, x.entry_id });
                    table.ForeignKey(
                        name: "FK_programme_entries_users_user_id",
                        column: x => x.user_id,
                        principalTable: "users",
                        principalColumn: "id",
                        onDelete: ReferentialAction.Cascade);
                });

            migrationBuilder.CreateTable(
                name: "programme_plans",
                columns: table => new
                {
                    user_id = table.Column<long>(type: "INTEGER", nullable: false),
                    body = table.Column<string>(type: "TEXT", nullable: false),
                    changed_at = table.Column<DateTime>(type: "TEXT", nullable: false),
                    updated_at = table.Column<DateTime>(type: "TEXT", nullable: false)
                },
                constraints: table =>
                {
                    // The user's id alone is the key, so saving a changed plan means updating the
                    // row, not adding another.
                    table.PrimaryKey("PK_programme_plans", x => x.user_id);
                    table.ForeignKey(
                        name: "FK_programme_plans_users_user_id",
                        column: x => x.user_id,
                        principalTable: "users",
                        principalColumn: "id",
                        onDelete: ReferentialAction.Cascade);
                });
        }

        /// <inheritdoc />
        protected override void Down(MigrationBuilder migrationBuilder)
        {
            // Neither table refers to the other, so the drop order is free; the stored entries and
            // plans are lost.
            migrationBuilder.DropTable(
                name: "programme_entries");

            migrationBuilder.DropTable(
                name: "programme_plans");
        }
    }
}
