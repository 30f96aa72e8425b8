/*
 * Creates the SQLite tables behind the leaderboards: Runs, which holds submitted replays and
 * doubles as the verification queue, and BestTimes, which holds one best time for each player and
 * board. The three indexes follow the queries that the endpoints and the run queue make. Down
 * drops both tables, and the stored replays with them.
 */
using Microsoft.EntityFrameworkCore.Migrations;

#nullable disable

namespace Tumbleroll.Server.Migrations.Sqlite
{
    /// <inheritdoc />
    public partial class Leaderboards : Migration
    {
        /// <inheritdoc />
        protected override void Up(MigrationBuilder migrationBuilder)
        {
            // RunId points at a row in Runs without a foreign key, so the database itself does not
            // keep the two in step.
            migrationBuilder.CreateTable(
                name: "BestTimes",
                columns: table => new
                {
                    AccountId = table.Column<string>(type: "TEXT", maxLength: 32, nullable: false),
                    World = table.Column<int>(type: "INTEGER", nullable: false),
                    Level = table.Column<int>(type: "INTEGER", nullable: false),
                    Assisted = table.Column<bool>(type: "INTEGER", nullable: false),
                    TimeHundredths = table.Column<int>(type: "INTEGER", nullable: false),
                    RunId = table.Column<long>(type: "INTEGER", nullable: false),
                    AchievedAt = table.Column<long>(type: "INTEGER", nullable: false)
                },
                constraints: table =>
                {
                    // Holds a player to one best on each board, with assisted rides on a board of
                    // their own. The upsert in RunQueue.Record names these four columns as its
                    // conflict target, so the two must change together.
                    table.PrimaryKey("PK_BestTimes", x => new { x.AccountId, x.World, x.Level, x.Assisted });
                });

            // Ids grow with each insert, which lets the queue take the lowest as the oldest.
            // Reason, ClaimedBy, ClaimedUntil and VerifiedAt are empty on a new run; the times are
            // UTC ticks, so that SQL can compare them as numbers.
            migrationBuilder.CreateTable(
                name: "Runs",
                columns: table => new
                {
                    Id = table.Column<long>(type: "INTEGER", nullable: false)
                        .Annotation("Sqlite:Autoincrement", true),
                    AccountId = table.Column<string>(type: "TEXT", maxLength: 32, nullable: false),
                    World = table.Column<int>(type: "INTEGER", nullable: false),
                    Level = table.Column<int>(type: "INTEGER", nullable: false),
                    TimeHundredths = table.Column<int>(type: "INTEGER", nullable: false),
                    Assisted = table.Column<bool>(type: "INTEGER", nullable: false),
                    Replay = table.Column<byte[]>(type: "BLOB", nullable: false),
                    State = table.Column<int>(type: "INTEGER", nullable: false),
                    Reason = table.Column<string>(type: "TEXT", maxLength: 400, nullable: true),
                    ClaimedBy = table.Column<string>(type: "TEXT", maxLength: 80, nullable: true),
                    ClaimedUntil = table.Column<long>(type: "INTEGER", nullable: true),
                    Claims = table.Column<int>(type: "INTEGER", nullable: false),
                    SubmittedAt = table.Column<long>(type: "INTEGER", nullable: false),
                    VerifiedAt = table.Column<long>(type: "INTEGER", nullable: true)
                },
                constraints: table =>
                {
                    table.PrimaryKey("PK_Runs", x => x.Id);
                });

            // Three columns pick the board and the last two give its order, ties included, so the
            // top times are read off without sorting. Counting the players within one second uses
            // the same range.
            migrationBuilder.CreateIndex(
                name: "IX_BestTimes_World_Level_Assisted_TimeHundredths_AchievedAt",
                table: "BestTimes",
                columns: new[] { "World", "Level", "Assisted", "TimeHundredths", "AchievedAt" });

            // Serves the check on submitting for a recent run by the same player on the same
            // level.
            migrationBuilder.CreateIndex(
                name: "IX_Runs_AccountId_World_Level_SubmittedAt",
                table: "Runs",
                columns: new[] { "AccountId", "World", "Level", "SubmittedAt" });

            // Serves the claim, which looks for runs by state and takes the lowest Id; finished
            // runs pile up under other states and are not walked through.
            migrationBuilder.CreateIndex(
                name: "IX_Runs_State_Id",
                table: "Runs",
                columns: new[] { "State", "Id" });
        }

        /// <inheritdoc />
        protected override void Down(MigrationBuilder migrationBuilder)
        {
            migrationBuilder.DropTable(
                name: "BestTimes");

            migrationBuilder.DropTable(
                name: "Runs");
        }
    }
}
