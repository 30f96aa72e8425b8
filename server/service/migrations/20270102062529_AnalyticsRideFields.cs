/*
 * Widens the AnalyticsEvents table with six nullable columns and an index over two of them. Rows
 * already stored need no default, since they simply hold null in the new columns. Down undoes this
 * in the opposite order, index first and then the columns, and whatever the columns held is lost
 * with them.
 */
using Microsoft.EntityFrameworkCore.Migrations;

#nullable disable

namespace Tumbleroll.Server.Migrations.Postgres
{
    /// <inheritdoc />
    public partial class AnalyticsRideFields : Migration
    {
        /// <inheritdoc />
        protected override void Up(MigrationBuilder migrationBuilder)
        {
            migrationBuilder.AddColumn<int>(
                name: "Hundredths",
                table: "AnalyticsEvents",
                type: "integer",
                nullable: true);

            migrationBuilder.AddColumn<int>(
                name: "Level",
                table: "AnalyticsEvents",
                type: "integer",
                nullable: true);

            // PostgreSQL refuses a value longer than the declared length instead of cutting it, so
            // code that fills this column has to keep to 200 characters.
            migrationBuilder.AddColumn<string>(
                name: "Name",
                table: "AnalyticsEvents",
                type: "character varying(200)",
                maxLength: 200,
                nullable: true);

            migrationBuilder.AddColumn<string>(
                name: "Player",
                table: "AnalyticsEvents",
                type: "character varying(100)",
                maxLength: 100,
                nullable: true);

            migrationBuilder.AddColumn<string>(
                name: "Reason",
                table: "AnalyticsEvents",
                type: "character varying(100)",
                maxLength: 100,
                nullable: true);

            migrationBuilder.AddColumn<int>(
                name: "Stars",
                table: "AnalyticsEvents",
                type: "integer",
                nullable: true);

            // The columns must exist by now. Name leads, so the index serves a filter on Name
            // alone or on Name with Level, but is little help for Level alone. It is not unique:
            // many events may share a pair.
            migrationBuilder.CreateIndex(
                name: "IX_AnalyticsEvents_Name_Level",
                table: "AnalyticsEvents",
                columns: new[] { "Name", "Level" });
        }

        /// <inheritdoc />
        protected override void Down(MigrationBuilder migrationBuilder)
        {
            // PostgreSQL drops an index together with a column it covers, so dropping the columns
            // first would leave this call no index to find.
            migrationBuilder.DropIndex(
                name: "IX_AnalyticsEvents_Name_Level",
                table: "AnalyticsEvents");

            migrationBuilder.DropColumn(
                name: "Hundredths",
                table: "AnalyticsEvents");

            migrationBuilder.DropColumn(
                name: "Level",
                table: "AnalyticsEvents");

            migrationBuilder.DropColumn(
                name: "Name",
                table: "AnalyticsEvents");

            migrationBuilder.DropColumn(
                name: "Player",
                table: "AnalyticsEvents");

            migrationBuilder.DropColumn(
                name: "Reason",
                table: "AnalyticsEvents");

            migrationBuilder.DropColumn(
                name: "Stars",
                table: "AnalyticsEvents");
        }
    }
}
