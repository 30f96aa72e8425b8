/*
 * Creates the first PostgreSQL tables: accounts, their sessions and the received analytics events.
 * Sessions refer to accounts by AccountId, but no foreign key is declared, so the database neither
 * checks that the account exists nor removes sessions along with it. Down drops the three tables
 * with all their rows.
 */
using System;
using Microsoft.EntityFrameworkCore.Migrations;
using Npgsql.EntityFrameworkCore.PostgreSQL.Metadata;

#nullable disable

namespace Tumbleroll.Server.Migrations.Postgres
{
    /// <inheritdoc />
    public partial class InitialSchema : Migration
    {
        /// <inheritdoc />
        protected override void Up(MigrationBuilder migrationBuilder)
        {
            // The email and user name are each stored twice, as given and normalized; the unique
            // indexes below cover only the normalized form. The lengths are enforced by
            // PostgreSQL, which refuses a longer value instead of cutting it.
            migrationBuilder.CreateTable(
                name: "Accounts",
                columns: table => new
                {
                    Id = table.Column<string>(type: "character varying(32)", maxLength: 32, nullable: false),
                    Email = table.Column<string>(type: "character varying(254)", maxLength: 254, nullable: false),
                    NormalizedEmail = table.Column<string>(type: "character varying(254)", maxLength: 254, nullable: false),
                    UserName = table.Column<string>(type: "character varying(20)", maxLength: 20, nullable: false),
                    NormalizedUserName = table.Column<string>(type: "character varying(20)", maxLength: 20, nullable: false),
                    PasswordHash = table.Column<string>(type: "character varying(512)", maxLength: 512, nullable: false),
                    CreatedAt = table.Column<DateTimeOffset>(type: "timestamp with time zone", nullable: false)
                },
                constraints: table =>
                {
                    table.PrimaryKey("PK_Accounts", x => x.Id);
                });

            // The event is kept as plain text, not as a JSON column type, so the database does not
            // check that it parses. The identity column numbers rows on insert when no Id is
            // given.
            migrationBuilder.CreateTable(
                name: "AnalyticsEvents",
                columns: table => new
                {
                    Id = table.Column<long>(type: "bigint", nullable: false)
                        .Annotation("Npgsql:ValueGenerationStrategy", NpgsqlValueGenerationStrategy.IdentityByDefaultColumn),
                    ReceivedAt = table.Column<DateTimeOffset>(type: "timestamp with time zone", nullable: false),
                    Json = table.Column<string>(type: "text", nullable: false)
                },
                constraints: table =>
                {
                    table.PrimaryKey("PK_AnalyticsEvents", x => x.Id);
                });

            // ExpiresAt is only data to the database: a row past that time stays until something
            // deletes it.
            migrationBuilder.CreateTable(
                name: "Sessions",
                columns: table => new
                {
                    TicketHash = table.Column<string>(type: "character varying(64)", maxLength: 64, nullable: false),
                    AccountId = table.Column<string>(type: "character varying(32)", maxLength: 32, nullable: false),
                    ExpiresAt = table.Column<DateTimeOffset>(type: "timestamp with time zone", nullable: false)
                },
                constraints: table =>
                {
                    // Keyed by the ticket's hash, so a session is found directly from the ticket
                    // presented and the same hash cannot be stored twice.
                    table.PrimaryKey("PK_Sessions", x => x.TicketHash);
                });

            // Two registrations racing for one email cannot both succeed, even from different
            // service instances: the second insert fails here. The check compares normalized
            // values exactly, so it is only as good as the normalization done before the insert.
            migrationBuilder.CreateIndex(
                name: "IX_Accounts_NormalizedEmail",
                table: "Accounts",
                column: "NormalizedEmail",
                unique: true);

            // The same guarantee for user names, separate from the one for emails: an insert fails
            // if either value is taken.
            migrationBuilder.CreateIndex(
                name: "IX_Accounts_NormalizedUserName",
                table: "Accounts",
                column: "NormalizedUserName",
                unique: true);

            // Not unique, so one account may hold several sessions at once; it lets them be found
            // by account without scanning the table.
            migrationBuilder.CreateIndex(
                name: "IX_Sessions_AccountId",
                table: "Sessions",
                column: "AccountId");

            // Lets expired sessions be found by a range on the time instead of a full scan.
            migrationBuilder.CreateIndex(
                name: "IX_Sessions_ExpiresAt",
                table: "Sessions",
                column: "ExpiresAt");
        }

        /// <inheritdoc />
        protected override void Down(MigrationBuilder migrationBuilder)
        {
            // With no foreign keys between the tables, the drops may run in any order; each takes
            // its table's indexes with it.
            migrationBuilder.DropTable(
                name: "Accounts");

            migrationBuilder.DropTable(
                name: "AnalyticsEvents");

            migrationBuilder.DropTable(
                name: "Sessions");
        }
    }
}
