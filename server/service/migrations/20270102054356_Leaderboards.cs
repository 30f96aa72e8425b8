/*
 * Adds the PostgreSQL tables behind the leaderboards: Runs holds submitted runs with their replay
 * and state, BestTimes one time per account and board. RunId and AccountId are plain values
 * without foreign keys, so the database does not keep the two tables consistent with each other or
 * with Accounts. Code that deletes or replaces rows has to do that itself.
 */
using System;
using Microsoft.EntityFrameworkCore.Migrations;
using Npgsql.EntityFrameworkCore.PostgreSQL.Metadata;

#nullable disable

namespace Tumbleroll.Server.Migrations.Postgres
{
    /// <inheritdoc />
    public partial class Leaderboards : Migration
    {
        /// <inheritdoc />
        protected override void Up(MigrationBuilder migrationBuilder)
        {
            // Times are whole hundredths of a second, so 1234 means 12.34 s and equal times
            // compare exactly.
            migrationBuilder.CreateTable(
                name: "BestTimes",
                columns: table => new
                {
                    AccountId = table.Column<string>(type: "character varying(32)", maxLength: 32, nullable: false),
                    World = table.Column<int>(type: "integer", nullable: false),
                    Level = table.Column<int>(type: "integer", nullable: false),
                    Assisted = table.Column<bool>(type: "boolean", nullable: false),
                    TimeHundredths = table.Column<int>(type: "integer", nullable: false),
                    RunId = table.Column<long>(type: "bigint", nullable: false),
                    AchievedAt = table.Column<DateTimeOffset>(type: "timestamp with time zone", nullable: false)
                },
                constraints: table =>
                {
                    // At most one best time per account on a board, with assisted and unassisted
                    // times kept apart. A better time therefore has to update the existing row; a
                    // second insert would fail.
                    table.PrimaryKey("PK_BestTimes", x => new { x.AccountId, x.World, x.Level, x.Assisted });
                });

            // The claim columns ClaimedBy and ClaimedUntil, like Reason and VerifiedAt, may be
            // null, so a run can be stored before it is claimed or verified. Claims is required
            // and has no database default, so an insert must supply it. A claim past ClaimedUntil
            // is not cleared by the database.
            migrationBuilder.CreateTable(
                name: "Runs",
                columns: table => new
                {
                    Id = table.Column<long>(type: "bigint", nullable: false)
                        .Annotation("Npgsql:ValueGenerationStrategy", NpgsqlValueGenerationStrategy.IdentityByDefaultColumn),
                    AccountId = table.Column<string>(type: "character varying(32)", maxLength: 32, nullable: false),
                    World = table.Column<int>(type: "integer", nullable: false),
                    Level = table.Column<int>(type: "integer", nullable: false),
                    TimeHundredths = table.Column<int>(type: "integer", nullable: false),
                    Assisted = table.Column<bool>(type: "boolean", nullable: false),
                    Replay = table.Column<byte[]>(type: "bytea", nullable: false),
                    State = table.Column<int>(type: "integer", nullable: false),
                    Reason = table.Column<string>(type: "character varying(400)", maxLength: 400, nullable: true),
                    ClaimedBy = table.Column<string>(type: "character varying(80)", maxLength: 80, nullable: true),
                    ClaimedUntil = table.Column<DateTimeOffset>(type: "timestamp with time zone", nullable: true),
                    Claims = table.Column<int>(type: "integer", nullable: false),
                    SubmittedAt = table.Column<DateTimeOffset>(type: "timestamp with time zone", nullable: false),
                    VerifiedAt = table.Column<DateTimeOffset>(type: "timestamp with time zone", nullable: true)
                },
                constraints: table =>
                {
                    table.PrimaryKey("PK_Runs", x => x.Id);
                });

            // Holds each board's rows in ranking order, fastest first and, for equal times, the
            // earlier AchievedAt first. The primary key cannot serve this, as it starts with
            // AccountId.
            migrationBuilder.CreateIndex(
                name: "IX_BestTimes_World_Level_Assisted_TimeHundredths_AchievedAt",
                table: "BestTimes",
                columns: new[] { "World", "Level", "Assisted", "TimeHundredths", "AchievedAt" });

            // Finds one account's runs on a level in order of submission. Assisted is left out, so
            // both kinds lie together here.
            migrationBuilder.CreateIndex(
                name: "IX_Runs_AccountId_World_Level_SubmittedAt",
                table: "Runs",
                columns: new[] { "AccountId", "World", "Level", "SubmittedAt" });

            // Within one state the rows lie in Id order, so the lowest Id in a given state is
            // found without sorting or scanning other states.
            migrationBuilder.CreateIndex(
                name: "IX_Runs_State_Id",
                table: "Runs",
                columns: new[] { "State", "Id" });
        }

        /// <inheritdoc />
        protected override void Down(MigrationBuilder migrationBuilder)
        {
            // Neither table refers to the other by a foreign key, so the order of the drops is
            // free. Times and replays are lost with them.
            migrationBuilder.DropTable(
                name: "BestTimes");

            migrationBuilder.DropTable(
                name: "Runs");
        }
    }
}
