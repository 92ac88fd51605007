/*
 * Adds three counters to each PostgreSQL user row: the bytes of game records held, a day number
 * and the count for that day. Up computes the byte total from the records already stored and
 * leaves the daily pair at zero, so earlier records weigh on the total but not on any daily count.
 */
using Microsoft.EntityFrameworkCore.Migrations;

#nullable disable

namespace Tarvolen.Server.Data.Migrations.Postgres
{
    /// <inheritdoc />
    public partial class RecordQuota : Migration
    {
        /// <inheritdoc />
        protected override void Up(MigrationBuilder migrationBuilder)
        {
            // The UPDATE below replaces this 0. SUM over no rows gives NULL, which the column
            // refuses, so COALESCE keeps a user without records at 0.
            migrationBuilder.AddColumn<long>(
                name: "record_bytes",
                table: "users",
                type: "bigint",
                nullable: false,
                defaultValue: 0L);

            migrationBuilder.AddColumn<int>(
                name: "records_day",
                table: "users",
                type: "integer",
                nullable: false,
                defaultValue: 0);

            migrationBuilder.AddColumn<int>(
                name: "records_that_day",
                table: "users",
                type: "integer",
                nullable: false,
                defaultValue: 0);

            // Records stored before count against the quota too.
            migrationBuilder.Sql(
                "UPDATE users SET record_bytes = (SELECT COALESCE(SUM(octet_length(body)), 0) FROM game_records WHERE game_records.user_id = users.id);");
        }

        /// <inheritdoc />
        protected override void Down(MigrationBuilder migrationBuilder)
        {
            migrationBuilder.DropColumn(
                name: "record_bytes",
                table: "users");

            migrationBuilder.DropColumn(
                name: "records_day",
                table: "users");

            migrationBuilder.DropColumn(
                name: "records_that_day",
                table: "users");
        }
    }
}
