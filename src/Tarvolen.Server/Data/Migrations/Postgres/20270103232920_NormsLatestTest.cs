/*
 * Adds three columns about a latest test to the PostgreSQL table norms_profiles, and removes them
 * again on the way down.
 */
using System;
using Microsoft.EntityFrameworkCore.Migrations;

#nullable disable

namespace Tarvolen.Server.Data.Migrations.Postgres
{
    /// <inheritdoc />
    public partial class NormsLatestTest : Migration
    {
        /// <inheritdoc />
        protected override void Up(MigrationBuilder migrationBuilder)
        {
            // All three columns are nullable without a default, so existing profiles stay valid
            // and read null until a value is written.
            migrationBuilder.AddColumn<int>(
                name: "latest_balls",
                table: "norms_profiles",
                type: "integer",
                nullable: true);

            migrationBuilder.AddColumn<double>(
                name: "latest_deg_per_second",
                table: "norms_profiles",
                type: "double precision",
                nullable: true);

            // PostgreSQL keeps this type as a UTC instant and does not store the zone it was given
            // in.
            migrationBuilder.AddColumn<DateTime>(
                name: "latest_test_at",
                table: "norms_profiles",
                type: "timestamp with time zone",
                nullable: true);
        }

        /// <inheritdoc />
        protected override void Down(MigrationBuilder migrationBuilder)
        {
            // Reverting discards the stored values; applying Up again brings back empty columns.
            migrationBuilder.DropColumn(
                name: "latest_balls",
                table: "norms_profiles");

            migrationBuilder.DropColumn(
                name: "latest_deg_per_second",
                table: "norms_profiles");

            migrationBuilder.DropColumn(
                name: "latest_test_at",
                table: "norms_profiles");
        }
    }
}
