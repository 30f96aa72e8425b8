using Microsoft.EntityFrameworkCore;
using Microsoft.EntityFrameworkCore.Design;

namespace Tumbleroll.Server;

// The migrations tool builds each context through these, without starting the service.

public sealed class SqliteDesignFactory : IDesignTimeDbContextFactory<SqliteAccountsDb>
{
    /// <summary>
    /// Generating a migration needs only the provider and the model, but a command that updates the
    /// database would act on design.db.
    /// </summary>
    public SqliteAccountsDb CreateDbContext(string[] args) =>
        new(new DbContextOptionsBuilder<SqliteAccountsDb>().UseSqlite("Data Source=design.db").Options);
}
