/*
 * Maps the account routes and answers them. Handlers that take a body read it through
 * JsonBody.Read and check its fields before they touch the database. Login and registration add
 * their new rows to the request's AccountsDb, save them together, and hand out the plain tokens
 * only after that save. Renewal goes to RenewalWriter, logout deletes directly, and the account
 * read relies on the session that Tickets.Open gives. The identity-provider routes answer with a
 * refusal whatever they are sent.
 */
using Microsoft.AspNetCore.Identity;
using Microsoft.EntityFrameworkCore;
using System.Text.Json.Serialization;
using Microsoft.Extensions.Options;

namespace Tumbleroll.Server;

/// <summary>Email login and registration, account info, and the identity-provider logins.</summary>
public static class AccountEndpoints
{
    /// <summary>
    /// Every handler here that reads a body passes this bound, 16384 bytes, to JsonBody.Read.
    /// </summary>
    public const int MaxBodyBytes = 16 * 1024;

    /// <param name="DeviceId">The device's own id; with it the answer carries a refresh token for that device.</param>
    public sealed record EmailLoginRequest(string? Email, string? Password, string? DeviceId = null);
    /// <summary>
    /// The fields are nullable because a client can leave them out of the JSON. The handler's
    /// checks turn a missing one into InvalidInput, and only after them may the code use the !
    /// operator. DeviceId alone may stay null.
    /// </summary>
    public sealed record EmailRegisterRequest(string? Email, string? Password, string? UserName, string? DeviceId = null);
    public sealed record RenewRequest(string? RefreshToken, string? DeviceId);
    public sealed record LogoutRequest(string? RefreshToken);

    /// <summary>
    /// A null RefreshToken is left out of the JSON altogether, so a client that sent no device id
    /// sees no such property rather than a null one.
    /// </summary>
    public sealed record LoginAnswer(string AccountId, string SessionTicket,
        [property: JsonIgnore(Condition = JsonIgnoreCondition.WhenWritingNull)] string? RefreshToken = null);
    public sealed record AccountAnswer(string AccountId, string UserName);

    /// <summary>
    /// Routes that log in or register share the Auth rate limit; the rest share Other. Both
    /// provider paths lead to one handler, since its answer does not depend on the provider.
    /// </summary>
    public static void Map(WebApplication app)
    {
        app.MapPost("/v1/login/email", LoginEmail).RequireRateLimiting(RateLimits.Auth);
        app.MapPost("/v1/register/email", RegisterEmail).RequireRateLimiting(RateLimits.Auth);
        app.MapPost("/v1/session/renew", Renew).RequireRateLimiting(RateLimits.Other);
        app.MapPost("/v1/logout", Logout).RequireRateLimiting(RateLimits.Other);
        app.MapGet("/v1/accounts/{accountId}", GetAccount).RequireRateLimiting(RateLimits.Other);
        app.MapPost("/v1/login/google", IdentityProviderLogin).RequireRateLimiting(RateLimits.Auth);
        app.MapPost("/v1/login/facebook", IdentityProviderLogin).RequireRateLimiting(RateLimits.Auth);
    }

    /// <summary>
    /// The checks run from cheap to costly: the form of the input, the failure limits, the account
    /// lookup, and only then the password hash. Keep that order, or refused attempts would take up
    /// the hashing threads.
    /// </summary>
    private static async Task<IResult> LoginEmail(HttpRequest request, AccountsDb db, PasswordHasher<Account> hasher, PasswordWork hashing,
        TimeProvider clock, IOptions<AccountSettings> settings, ILogger<AccountsDb> log)
    {
        var (body, error) = await JsonBody.Read<EmailLoginRequest>(request, MaxBodyBytes);
        if (error != null) return error;
        // The ?? chain stops at the first problem, so the client gets one message at a time. The
        // password is checked only for presence and maximum length, because the minimum applies to
        // new passwords.
        if ((AccountRules.EmailProblem(body!.Email) ?? AccountRules.LoginPasswordProblem(body.Password) ?? DeviceProblem(body.DeviceId)) is { } problem)
            return ServiceErrors.Result(ServiceError.InvalidInput, problem);
        var email = AccountRules.NormalizeEmail(body.Email!);
        var limits = settings.Value.RateLimit;
        var (emailKey, address, now) = (LoginFailures.EmailKey(email), LoginFailures.AddressOf(request.HttpContext), clock.GetUtcNow());
        // The wait is in seconds and is a whole window's length, not the time left in it.
        if (await LoginFailures.Refused(db, emailKey, address, now, limits) is { } wait) return RateLimits.TooMany(wait);

        var account = await db.Accounts.FirstOrDefaultAsync(a => a.NormalizedEmail == email);
        if (account == null) return ServiceErrors.Result(ServiceError.AccountNotFound, "No account exists for this email address.");
        var verdict = await hashing.Run(() => hasher.VerifyHashedPassword(account, account.PasswordHash, body.Password!));
        if (verdict == PasswordVerificationResult.Failed)
        {
            // Record saves by itself, so the failure is kept although this request ends in a
            // refusal.
            await LoginFailures.Record(db, emailKey, address, now, limits);
            log.LogInformation("Login refused for account {AccountId}: wrong password", account.Id);
            return ServiceErrors.Result(ServiceError.InvalidPassword, "The password is wrong for this email address.");
        }
        // This deletes at once, without waiting for the save below, and only for this address.
        // Failures from other addresses still count toward the email's wider limit.
        await LoginFailures.Clear(db, emailKey, address);
        // A hash made with fewer rounds than today's setting is made again while the password is at hand.
        if (verdict == PasswordVerificationResult.SuccessRehashNeeded)
            account.PasswordHash = await hashing.Run(() => hasher.HashPassword(account, body.Password!));

        await Tickets.DropExpired(db, account.Id, now);
        await RefreshTokens.DropExpired(db, account.Id, now);
        var ticket = Tickets.Add(db, account.Id, now, Lifetime(settings));
        // Each login with a device id starts a new token family, so revoking one login leaves the
        // account's others alone.
        var refresh = body.DeviceId == null ? null : RefreshTokens.Add(db, account.Id, body.DeviceId, now, RefreshLifetime(settings));
        // The account came from a tracking query, so this save also writes a password hash remade
        // above.
        await db.SaveChangesAsync();
        log.LogInformation("Login of account {AccountId}", account.Id);
        return Results.Ok(new LoginAnswer(account.Id, ticket, refresh));
    }

    /// <summary>
    /// Registration also logs the new account in: it answers with a session ticket, and with a
    /// refresh token when a device id was given.
    /// </summary>
    private static async Task<IResult> RegisterEmail(HttpRequest request, AccountsDb db, PasswordHasher<Account> hasher, PasswordWork hashing,
        TimeProvider clock, IOptions<AccountSettings> settings, ILogger<AccountsDb> log)
    {
        var (body, error) = await JsonBody.Read<EmailRegisterRequest>(request, MaxBodyBytes);
        if (error != null) return error;
        var problem = AccountRules.EmailProblem(body!.Email) ?? AccountRules.NewPasswordProblem(body.Password)
            ?? AccountRules.UserNameProblem(body.UserName) ?? DeviceProblem(body.DeviceId);
        if (problem != null) return ServiceErrors.Result(ServiceError.InvalidInput, problem);
        var email = AccountRules.NormalizeEmail(body.Email!);
        // Uniqueness is judged on the normalized forms: "Anna" and "ANNA" both become "ANNA" and
        // collide, while the account keeps the spelling the user typed.
        var userName = AccountRules.NormalizeUserName(body.UserName!);

        // This early look spares the cost of a hash and gives a clear answer in the usual case. It
        // cannot rule out a race, which the catch below handles.
        if (await Taken(db, email, userName) is { } taken) return taken;
        var now = clock.GetUtcNow();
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
        // HashPassword takes the account itself, so the object is built first with an empty hash
        // and gets the real one before it is added.
        account.PasswordHash = await hashing.Run(() => hasher.HashPassword(account, body.Password!));
        db.Accounts.Add(account);
        var ticket = Tickets.Add(db, account.Id, now, Lifetime(settings));
        var refresh = body.DeviceId == null ? null : RefreshTokens.Add(db, account.Id, body.DeviceId, now, RefreshLifetime(settings));
        try
        {
            await db.SaveChangesAsync();
        }
        catch (DbUpdateException)
        {
            // Two registrations raced for the same email or user name: the unique index decided.
            db.ChangeTracker.Clear();
            // A match now gives the same answer as the early check. If neither name is taken, the
            // save failed for some other reason and the exception goes on.
            if (await Taken(db, email, userName) is { } raced) return raced;
            throw;
        }
        log.LogInformation("Registered account {AccountId}", account.Id);
        return Results.Ok(new LoginAnswer(account.Id, ticket, refresh));
    }

    /// <summary>A new session (and the next refresh token) for the device that holds a live refresh token.</summary>
    private static async Task<IResult> Renew(HttpRequest request, RenewalWriter renewals, ILogger<AccountsDb> log)
    {
        var (body, error) = await JsonBody.Read<RenewRequest>(request, MaxBodyBytes);
        if (error != null) return error;
        // The device id is required here, so DeviceIdProblem is called directly; DeviceProblem
        // would let null pass.
        if ((TokenProblem(body!.RefreshToken) ?? AccountRules.DeviceIdProblem(body.DeviceId)) is { } problem)
            return ServiceErrors.Result(ServiceError.InvalidInput, problem);
        // Null stands for every kind of refusal, which is why the message below lists the possible
        // causes together.
        var renewal = await renewals.Renew(body.RefreshToken!, body.DeviceId!);
        if (renewal == null)
            return ServiceErrors.Result(ServiceError.RefreshTokenRefused, "The refresh token is unknown, expired, revoked or from another device: log in with the password.");
        log.LogInformation("Session renewed for account {AccountId}", renewal.AccountId);
        return Results.Ok(new LoginAnswer(renewal.AccountId, renewal.SessionTicket, renewal.NextToken));
    }

    /// <summary>Revokes the refresh token's login and ends the session whose ticket comes along.</summary>
    private static async Task<IResult> Logout(HttpRequest request, AccountsDb db, TicketCache tickets)
    {
        var (body, error) = await JsonBody.Read<LogoutRequest>(request, MaxBodyBytes);
        if (error != null) return error;
        if (TokenProblem(body!.RefreshToken) is { } problem) return ServiceErrors.Result(ServiceError.InvalidInput, problem);
        // Revoke drops the token's whole family, successors included. An unknown token gives
        // false, and the answer is still OK with revoked set to false.
        bool revoked = await RefreshTokens.Revoke(db, body.RefreshToken!);
        if (Tickets.BearerToken(request) is { } ticket)
        {
            var hash = Tickets.Hash(ticket);
            // Sessions are stored under the ticket's hash, so the ticket is hashed before the
            // lookup. The delete runs at once and needs no SaveChangesAsync.
            await db.Sessions.Where(s => s.TicketHash == hash).ExecuteDeleteAsync();
            // The cache can answer for a ticket without the database, so deleting the row alone
            // would not end the session there.
            await tickets.SessionEnded(db, hash);
        }
        return Results.Ok(new { revoked });
    }

    /// <summary>
    /// Null passes because the device id is optional at login and registration. An empty string
    /// counts as given and is refused.
    /// </summary>
    private static string? DeviceProblem(string? deviceId) => deviceId == null ? null : AccountRules.DeviceIdProblem(deviceId);

    /// <summary>
    /// Only presence and length are checked: 128 characters pass, 129 do not. Whether the token is
    /// known is decided later by its hash.
    /// </summary>
    private static string? TokenProblem(string? token) =>
        string.IsNullOrEmpty(token) ? "The refresh token is missing."
        : token.Length > 128 ? "The refresh token is longer than 128 characters." : null;

    /// <summary>
    /// Expects values already normalized, as they are compared with the normalized columns. The
    /// email is asked first, so when both are taken the answer names the email.
    /// </summary>
    private static async Task<IResult?> Taken(AccountsDb db, string normalizedEmail, string normalizedUserName)
    {
        if (await db.Accounts.AnyAsync(a => a.NormalizedEmail == normalizedEmail))
            return ServiceErrors.Result(ServiceError.EmailAlreadyTaken, "An account already exists for this email address.");
        if (await db.Accounts.AnyAsync(a => a.NormalizedUserName == normalizedUserName))
            return ServiceErrors.Result(ServiceError.UserNameTaken, "This user name is already taken.");
        return null;
    }

    // The hot read: a ticket checked within the cache's bound answers without touching the database.
    private static async Task<IResult> GetAccount(string accountId, HttpContext context, TimeProvider clock)
    {
        var session = await Tickets.Open(context, clock.GetUtcNow());
        if (session == null) return Tickets.Missing();
        // Compared before the user name is looked at, so a ticket for another account learns
        // nothing about whether this one exists.
        if (session.AccountId != accountId) return ServiceErrors.Result(ServiceError.NotAllowed, "This session ticket does not open that account.");
        // A session can outlast its account; a null user name marks that case.
        return session.UserName == null
            ? ServiceErrors.Result(ServiceError.NotFound, "The account no longer exists.")
            : Results.Ok(new AccountAnswer(session.AccountId, session.UserName));
    }

    /// <summary>
    /// Google and Facebook logins need a credential from the provider (an authorization code or
    /// an access token) that the service could check; without one nobody can be logged in.
    /// </summary>
    private static IResult IdentityProviderLogin() =>
        ServiceErrors.Result(ServiceError.MissingIdentityCredential,
            "The request carries no identity-provider credential (no authorization code and no access token), so no account can be opened.");

    /// <summary>
    /// Counted in hours, whereas the refresh token's lifetime below is counted in days.
    /// </summary>
    private static TimeSpan Lifetime(IOptions<AccountSettings> settings) => TimeSpan.FromHours(settings.Value.SessionHours);

    private static TimeSpan RefreshLifetime(IOptions<AccountSettings> settings) => TimeSpan.FromDays(settings.Value.RefreshDays);
}
