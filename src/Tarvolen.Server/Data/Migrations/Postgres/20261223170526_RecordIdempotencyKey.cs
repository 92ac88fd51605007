/*
 * Lets a PostgreSQL game record carry an optional key of up to 128 characters that is unique
 * within its user. Existing records keep NULL.
 */
using Microsoft.EntityFrameworkCore.Migrations;

#nullable disable

namespace Tarvolen.Server.Data.Migrations.Postgres
{
    /// <inheritdoc />
    public partial class RecordIdempotencyKey : Migration
    {
        /// <inheritdoc />
        protected override void Up(MigrationBuilder migrationBuilder)
        {
            migrationBuilder.AddColumn<string>(
                name: "idempotency_key",
                table: "game_records",
                type: "character varying(128)",
                maxLength: 128,
                nullable: true);

            // PostgreSQL counts NULLs as distinct here, so a user may have many records without a
            // key. The same key twice for one user is refused; two users may share one.
            migrationBuilder.CreateIndex(
                name: "IX_game_records_user_id_idempotency_key",
                table: "game_records",
                columns: new[] { "user_id", "idempotency_key" },
                unique: true);
        }

        /// <inheritdoc />
        protected override void Down(MigrationBuilder migrationBuilder)
        {
            migrationBuilder.DropIndex(
                name: "IX_game_records_user_id_idempotency_key",
                table: "game_records");

            migrationBuilder.DropColumn(
                name: "idempotency_key",
                table: "game_records");
        }
    }
}
