/*
 * Serves email login and registration, account reads, and two provider routes that answer with an
 * error without reading the request. Login and registration follow the same order: read the body,
 * check its fields, spend a permit for the email address, then query the database, and on success
 * hand out a new session ticket. GetAccount takes such a ticket as a bearer token and opens only
 * the account it belongs to. The handlers keep no state of their own between requests; accounts
 * and sessions live in AccountsDb.
 */
using Microsoft.AspNetCore.Identity;
using Microsoft.EntityFrameworkCore;
using Microsoft.Extensions.Options;

namespace Tumbleroll.Server;

/// <summary>Email login and registration, account info, and the identity-provider logins.</summary>
public static class AccountEndpoints
{
    public const int MaxBodyBytes = 16 * 1024;

    /// <summary>
    /// The fields are nullable because a client can leave them out. The handlers run the
    /// AccountRules checks first, which is what makes the later body.Email! and body.Password!
    /// valid.
    /// </summary>
    public sealed record EmailLoginRequest(string? Email, string? Password);
    public sealed record EmailRegisterRequest(string? Email, string? Password, string? UserName);
    public sealed record LoginAnswer(string AccountId, string SessionTicket);
    public sealed record AccountAnswer(string AccountId, string UserName);

    public static void Map(WebApplication app)
    {
        // The policy names must have been registered by RateLimits.Add; a request to an endpoint
        // that names an unknown policy throws.
        app.MapPost("/v1/login/email", LoginEmail).RequireRateLimiting(RateLimits.Auth);
        app.MapPost("/v1/register/email", RegisterEmail).RequireRateLimiting(RateLimits.Auth);
        app.MapGet("/v1/accounts/{accountId}", GetAccount).RequireRateLimiting(RateLimits.Other);
        app.MapPost("/v1/login/google", IdentityProviderLogin).RequireRateLimiting(RateLimits.Auth);
        app.MapPost("/v1/login/facebook", IdentityProviderLogin).RequireRateLimiting(RateLimits.Auth);
    }

    private static async Task<IResult> LoginEmail(HttpRequest request, AccountsDb db, PasswordHasher<Account> hasher,
        EmailRateLimiter emailLimiter, TimeProvider clock, IOptions<AccountSettings> settings, ILogger<AccountsDb> log)
    {
        var (body, error) = await JsonBody.Read<EmailLoginRequest>(request, MaxBodyBytes);
        if (error != null) return error;
        // The ?? chain stops at the first problem, so the email is reported before the password.
        // Login does not apply the minimum length for new passwords: a 5-character one passes here
        // and is then judged against the stored hash.
        if ((AccountRules.EmailProblem(body!.Email) ?? AccountRules.LoginPasswordProblem(body.Password)) is { } problem)
            return ServiceErrors.Result(ServiceError.InvalidInput, problem);
        var email = AccountRules.NormalizeEmail(body.Email!);
        // Spent before the account lookup, so attempts on addresses without an account count too,
        // and the costly password check is reached only within the limit.
        if (!emailLimiter.Allow(email)) return RateLimits.TooMany();

        // Searches the normalized form, whose unique index allows one match at most. The entity
        // must stay tracked, or a hash renewed below would not be saved.
        var account = await db.Accounts.FirstOrDefaultAsync(a => a.NormalizedEmail == email);
        if (account == null) return ServiceErrors.Result(ServiceError.AccountNotFound, "No account exists for this email address.");
        var verdict = hasher.VerifyHashedPassword(account, account.PasswordHash, body.Password!);
        if (verdict == PasswordVerificationResult.Failed)
        {
            log.LogInformation("Login refused for account {AccountId}: wrong password", account.Id);
            return ServiceErrors.Result(ServiceError.InvalidPassword, "The password is wrong for this email address.");
        }
        // A hash made with fewer rounds than today's setting is made again while the password is at hand.
        if (verdict == PasswordVerificationResult.SuccessRehashNeeded) account.PasswordHash = hasher.HashPassword(account, body.Password!);

        var now = clock.GetUtcNow();
        // ExecuteDelete runs at once and not as part of SaveChangesAsync, so the expired sessions
        // stay deleted even if the save below fails.
        await Tickets.DropExpired(db, account.Id, now);
        var ticket = Tickets.Add(db, account.Id, now, Lifetime(settings));
        // Saves the new session and any renewed password hash together. It has to finish before
        // the ticket is returned, since Tickets.AccountOf looks for the saved row.
        await db.SaveChangesAsync();
        log.LogInformation("Login of account {AccountId}", account.Id);
        return Results.Ok(new LoginAnswer(account.Id, ticket));
    }

    private static async Task<IResult> RegisterEmail(HttpRequest request, AccountsDb db, PasswordHasher<Account> hasher,
        EmailRateLimiter emailLimiter, TimeProvider clock, IOptions<AccountSettings> settings, ILogger<AccountsDb> log)
    {
        var (body, error) = await JsonBody.Read<EmailRegisterRequest>(request, MaxBodyBytes);
        if (error != null) return error;
        // Checks run in the order email, password, user name, and only the first problem is
        // reported.
        var problem = AccountRules.EmailProblem(body!.Email) ?? AccountRules.NewPasswordProblem(body.Password)
            ?? AccountRules.UserNameProblem(body.UserName);
        if (problem != null) return ServiceErrors.Result(ServiceError.InvalidInput, problem);
        var email = AccountRules.NormalizeEmail(body.Email!);
        if (!emailLimiter.Allow(email)) return RateLimits.TooMany();
        var userName = AccountRules.NormalizeUserName(body.UserName!);

        // Names the clashing field and spares the password hashing when a name is in use. It
        // reserves nothing, so the save below can still fail on a unique index.
        if (await Taken(db, email, userName) is { } taken) return taken;
        var now = clock.GetUtcNow();
        // Format "N" gives 32 hex digits without hyphens, exactly the length of the Id column.
        // PasswordHash starts empty because the hasher takes the account as an argument; the real
        // hash is set before the account is added.
        var account = new Account
        {
            Id = Guid.NewGuid().ToString("N"),
            Email = body.Email!.Trim(),
            NormalizedEmail = email,
            UserName = body.UserName!,
            NormalizedUserName = userName,
            PasswordHash = "",
            CreatedAt = now,
        };
        account.PasswordHash = hasher.HashPassword(account, body.Password!);
        db.Accounts.Add(account);
        // The account and its first session go into one save, so neither is stored without the
        // other.
        var ticket = Tickets.Add(db, account.Id, now, Lifetime(settings));
        try
        {
            await db.SaveChangesAsync();
        }
        catch (DbUpdateException)
        {
            // Two registrations raced for the same email or user name: the unique index decided.
            db.ChangeTracker.Clear();
            // The winner's row can be found now, so the loser gets the same answer as from the
            // early check. If neither name is taken, the save failed for another reason and the
            // exception goes on.
            if (await Taken(db, email, userName) is { } raced) return raced;
            throw;
        }
        log.LogInformation("Registered account {AccountId}", account.Id);
        return Results.Ok(new LoginAnswer(account.Id, ticket));
    }

    /// <summary>
    /// Returns null when both names are free. The email is tested first, so a request clashing on
    /// both gets EmailAlreadyTaken.
    /// </summary>
    private static async Task<IResult?> Taken(AccountsDb db, string normalizedEmail, string normalizedUserName)
    {
        if (await db.Accounts.AnyAsync(a => a.NormalizedEmail == normalizedEmail))
            return ServiceErrors.Result(ServiceError.EmailAlreadyTaken, "An account already exists for this email address.");
        if (await db.Accounts.AnyAsync(a => a.NormalizedUserName == normalizedUserName))
            return ServiceErrors.Result(ServiceError.UserNameTaken, "This user name is already taken.");
        return null;
    }

    private static async Task<IResult> GetAccount(string accountId, HttpRequest request, AccountsDb db, TimeProvider clock)
    {
        var owner = await Tickets.AccountOf(db, request, clock.GetUtcNow());
        if (owner == null)
            return ServiceErrors.Result(ServiceError.NotAuthenticated, "A valid session ticket is needed (Authorization: Bearer <sessionTicket>).");
        // Decided before the account is looked up, so the answer is the same whether or not the
        // other id exists. The comparison is case-sensitive.
        if (owner != accountId) return ServiceErrors.Result(ServiceError.NotAllowed, "This session ticket does not open that account.");
        // Sessions have no foreign key to accounts, so a ticket can still be valid when its
        // account row is gone.
        var account = await db.Accounts.AsNoTracking().FirstOrDefaultAsync(a => a.Id == accountId);
        return account == null
            ? ServiceErrors.Result(ServiceError.NotFound, "The account no longer exists.")
            : Results.Ok(new AccountAnswer(account.Id, account.UserName));
    }

    /// <summary>
    /// Google and Facebook logins need a credential from the provider (an authorization code or
    /// an access token) that the service could check; without one nobody can be logged in.
    /// </summary>
    private static IResult IdentityProviderLogin() =>
        ServiceErrors.Result(ServiceError.MissingIdentityCredential,
            "The request carries no identity-provider credential (no authorization code and no access token), so no account can be opened.");

    private static TimeSpan Lifetime(IOptions<AccountSettings> settings) => TimeSpan.FromHours(settings.Value.SessionHours);
}
