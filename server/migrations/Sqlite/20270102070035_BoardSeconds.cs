/*
 * Adds a table of counts to the SQLite database: for each board (world, level, assisted or not),
 * how many best times fall within each whole second. Up creates the table and then fills it from
 * BestTimes, so BestTimes must already exist and the insert must stay second. Down removes only
 * the counts, which can be computed again from BestTimes.
 */
using Microsoft.EntityFrameworkCore.Migrations;

#nullable disable

namespace Tumbleroll.Server.Migrations.Sqlite
{
    /// <inheritdoc />
    public partial class BoardSeconds : Migration
    {
        /// <inheritdoc />
        protected override void Up(MigrationBuilder migrationBuilder)
        {
            migrationBuilder.CreateTable(
                name: "BoardSeconds",
                columns: table => new
                {
                    World = table.Column<int>(type: "INTEGER", nullable: false),
                    Level = table.Column<int>(type: "INTEGER", nullable: false),
                    Assisted = table.Column<bool>(type: "INTEGER", nullable: false),
                    Second = table.Column<int>(type: "INTEGER", nullable: false),
                    Players = table.Column<int>(type: "INTEGER", nullable: false)
                },
                constraints: table =>
                {
                    // The same four values the GROUP BY below uses, so the fill yields at most one
                    // row per key. Integer division drops the hundredths: times of 1200 and 1299
                    // both count towards second 12.
                    table.PrimaryKey("PK_BoardSeconds", x => new { x.World, x.Level, x.Assisted, x.Second });
                });

            // Boards kept before these counts get theirs from the best times already there.
            migrationBuilder.Sql("""
                INSERT INTO "BoardSeconds" ("World", "Level", "Assisted", "Second", "Players")
                SELECT "World", "Level", "Assisted", "TimeHundredths" / 100, count(*) FROM "BestTimes"
                GROUP BY "World", "Level", "Assisted", "TimeHundredths" / 100;
                """);
        }

        /// <inheritdoc />
        protected override void Down(MigrationBuilder migrationBuilder)
        {
            migrationBuilder.DropTable(
                name: "BoardSeconds");
        }
    }
}
