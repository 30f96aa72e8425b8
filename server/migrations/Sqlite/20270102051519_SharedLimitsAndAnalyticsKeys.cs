/*
 * Adds two tables to the SQLite database, one of analytics senders with a daily event count and
 * one of failed logins, and an index by time on the existing AnalyticsEvents table. Up creates the
 * tables before their indexes, and Down undoes it all, losing the rows of both tables.
 */
using Microsoft.EntityFrameworkCore.Migrations;

#nullable disable

namespace Tumbleroll.Server.Migrations.Sqlite
{
    /// <inheritdoc />
    public partial class SharedLimitsAndAnalyticsKeys : Migration
    {
        /// <inheritdoc />
        protected override void Up(MigrationBuilder migrationBuilder)
        {
            // The lengths belong to the EF Core model; SQLite does not enforce them on a TEXT
            // column.
            migrationBuilder.CreateTable(
                name: "AnalyticsSenders",
                columns: table => new
                {
                    Id = table.Column<string>(type: "TEXT", maxLength: 64, nullable: false),
                    DeviceId = table.Column<string>(type: "TEXT", maxLength: 64, nullable: false),
                    Address = table.Column<string>(type: "TEXT", maxLength: 64, nullable: false),
                    CreatedAt = table.Column<long>(type: "INTEGER", nullable: false),
                    QuotaDay = table.Column<int>(type: "INTEGER", nullable: false),
                    EventsToday = table.Column<int>(type: "INTEGER", nullable: false)
                },
                constraints: table =>
                {
                    table.PrimaryKey("PK_AnalyticsSenders", x => x.Id);
                });

            // One row a failure: neither the key nor the index below stops an EmailKey from
            // repeating, so failures can be counted over a span of time.
            migrationBuilder.CreateTable(
                name: "LoginFailures",
                columns: table => new
                {
                    Id = table.Column<long>(type: "INTEGER", nullable: false)
                        .Annotation("Sqlite:Autoincrement", true),
                    EmailKey = table.Column<string>(type: "TEXT", maxLength: 64, nullable: false),
                    Address = table.Column<string>(type: "TEXT", maxLength: 64, nullable: false),
                    At = table.Column<long>(type: "INTEGER", nullable: false)
                },
                constraints: table =>
                {
                    table.PrimaryKey("PK_LoginFailures", x => x.Id);
                });

            migrationBuilder.CreateIndex(
                name: "IX_AnalyticsEvents_ReceivedAt",
                table: "AnalyticsEvents",
                column: "ReceivedAt");

            // Address comes first so that one address's senders can be found and then narrowed by
            // when they were created.
            migrationBuilder.CreateIndex(
                name: "IX_AnalyticsSenders_Address_CreatedAt",
                table: "AnalyticsSenders",
                columns: new[] { "Address", "CreatedAt" });

            // Equality on EmailKey, then a range on At: the order of the columns is what lets one
            // lookup serve both.
            migrationBuilder.CreateIndex(
                name: "IX_LoginFailures_EmailKey_At",
                table: "LoginFailures",
                columns: new[] { "EmailKey", "At" });
        }

        /// <inheritdoc />
        protected override void Down(MigrationBuilder migrationBuilder)
        {
            migrationBuilder.DropTable(
                name: "AnalyticsSenders");

            migrationBuilder.DropTable(
                name: "LoginFailures");

            // Dropped by name because its table stays; the indexes on the two new tables go with
            // them.
            migrationBuilder.DropIndex(
                name: "IX_AnalyticsEvents_ReceivedAt",
                table: "AnalyticsEvents");
        }
    }
}
