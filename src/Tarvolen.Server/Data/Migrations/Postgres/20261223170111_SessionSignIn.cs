/*
 * Gives each PostgreSQL session row a sign-in time. Up adds the column, copies every existing
 * row's creation time into it and then builds the per-user index; Down drops index and column, and
 * the stored sign-in times go with them.
 */
using System;
using Microsoft.EntityFrameworkCore.Migrations;

#nullable disable

namespace Tarvolen.Server.Data.Migrations.Postgres
{
    /// <inheritdoc />
    public partial class SessionSignIn : Migration
    {
        /// <inheritdoc />
        protected override void Up(MigrationBuilder migrationBuilder)
        {
            // The column refuses NULL, so rows already in the table need some value; year 1 stands
            // in them only until the UPDATE below overwrites it.
            migrationBuilder.AddColumn<DateTime>(
                name: "signed_in_at",
                table: "sessions",
                type: "timestamp with time zone",
                nullable: false,
                defaultValue: new DateTime(1, 1, 1, 0, 0, 0, 0, DateTimeKind.Unspecified));

            // Sessions from before count from their last renewal, the earliest time still known.
            migrationBuilder.Sql("UPDATE sessions SET signed_in_at = created_at;");

            migrationBuilder.CreateIndex(
                name: "IX_sessions_user_id_signed_in_at",
                table: "sessions",
                columns: new[] { "user_id", "signed_in_at" });
        }

        /// <inheritdoc />
        protected override void Down(MigrationBuilder migrationBuilder)
        {
            migrationBuilder.DropIndex(
                name: "IX_sessions_user_id_signed_in_at",
                table: "sessions");

            migrationBuilder.DropColumn(
                name: "signed_in_at",
                table: "sessions");
        }
    }
}
