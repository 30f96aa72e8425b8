/*
 * Puts login failures and analytics senders into PostgreSQL tables, where instances sharing the
 * database see the same rows. It also adds an index to AnalyticsEvents, so the migration that
 * creates that table must have run before. Down removes both tables and that index but keeps the
 * events.
 */
using System;
using Microsoft.EntityFrameworkCore.Migrations;
using Npgsql.EntityFrameworkCore.PostgreSQL.Metadata;

#nullable disable

namespace Tumbleroll.Server.Migrations.Postgres
{
    /// <inheritdoc />
    public partial class SharedLimitsAndAnalyticsKeys : Migration
    {
        /// <inheritdoc />
        protected override void Up(MigrationBuilder migrationBuilder)
        {
            // QuotaDay and EventsToday are required and have no database default, so an insert
            // must give both. The count stands beside the day it belongs to, and nothing in the
            // schema resets it when the day changes.
            migrationBuilder.CreateTable(
                name: "AnalyticsSenders",
                columns: table => new
                {
                    Id = table.Column<string>(type: "character varying(64)", maxLength: 64, nullable: false),
                    DeviceId = table.Column<string>(type: "character varying(64)", maxLength: 64, nullable: false),
                    Address = table.Column<string>(type: "character varying(64)", maxLength: 64, nullable: false),
                    CreatedAt = table.Column<DateTimeOffset>(type: "timestamp with time zone", nullable: false),
                    QuotaDay = table.Column<int>(type: "integer", nullable: false),
                    EventsToday = table.Column<int>(type: "integer", nullable: false)
                },
                constraints: table =>
                {
                    table.PrimaryKey("PK_AnalyticsSenders", x => x.Id);
                });

            // One row per failure rather than a running count, so failures can be counted over any
            // window ending now. The generated Id keeps rows apart even when email key, address
            // and time are all equal.
            migrationBuilder.CreateTable(
                name: "LoginFailures",
                columns: table => new
                {
                    Id = table.Column<long>(type: "bigint", nullable: false)
                        .Annotation("Npgsql:ValueGenerationStrategy", NpgsqlValueGenerationStrategy.IdentityByDefaultColumn),
                    EmailKey = table.Column<string>(type: "character varying(64)", maxLength: 64, nullable: false),
                    Address = table.Column<string>(type: "character varying(64)", maxLength: 64, nullable: false),
                    At = table.Column<DateTimeOffset>(type: "timestamp with time zone", nullable: false)
                },
                constraints: table =>
                {
                    table.PrimaryKey("PK_LoginFailures", x => x.Id);
                });

            // Serves ranges on arrival time, such as finding events older than a cutoff.
            migrationBuilder.CreateIndex(
                name: "IX_AnalyticsEvents_ReceivedAt",
                table: "AnalyticsEvents",
                column: "ReceivedAt");

            // Address comes first, so the rows of one address since a given time form one
            // contiguous stretch of the index.
            migrationBuilder.CreateIndex(
                name: "IX_AnalyticsSenders_Address_CreatedAt",
                table: "AnalyticsSenders",
                columns: new[] { "Address", "CreatedAt" });

            // Address is not part of this index: counting failures for one email from one address
            // narrows by EmailKey and At, then checks Address on the rows found.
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

            // Must be dropped by name because its table stays; the indexes of the two tables above
            // go with them.
            migrationBuilder.DropIndex(
                name: "IX_AnalyticsEvents_ReceivedAt",
                table: "AnalyticsEvents");
        }
    }
}
