/*
 * Checks how the account service guards secrets, limits logins and serves HTTPS. The first test
 * performs real logins and then searches the captured log and the database files for the secrets
 * that passed through, with ReadShared reading files the running service still holds open. The
 * other two start the service with extra settings given as "key=value" strings and look at how it
 * answers. Every service is started inside the test that uses it and disposed there.
 */
using System.Buffers.Binary;
using System.Net;
using System.Security.Cryptography;
using System.Security.Cryptography.X509Certificates;
using System.Text;
using Microsoft.EntityFrameworkCore;
using Microsoft.Extensions.DependencyInjection;
using Tumbleroll.Server;
using static Tumbleroll.Tests.Server.AccountApi;

namespace Tumbleroll.Tests.Server;

public sealed class AccountSecurityTests
{
    [Fact]
    public async Task No_password_hash_or_ticket_reaches_the_log_or_the_database_in_the_clear()
    {
        using var service = AccountServiceHost.Start();
        const string password = "Pa55-word-unique-91";
        var (_, registered) = await Register(service.Http, "ann@example.com", password, "Ann");
        var (_, login) = await Login(service.Http, "ann@example.com", password);
        // A failed login belongs in the search too. The wrong password begins with the right one,
        // so logging it would also trip the check for the right one.
        await Login(service.Http, "ann@example.com", password + "x");
        var id = login.GetProperty("accountId").GetString()!;
        var ticket = login.GetProperty("sessionTicket").GetString()!;
        await Get(service.Http, "v1/accounts/" + id, ticket);

        string hash;
        // The database context is resolved in a scope of its own, outside any request. SingleAsync
        // also fails unless exactly one account was stored.
        using (var scope = service.App.Services.CreateScope())
            hash = (await scope.ServiceProvider.GetRequiredService<AccountsDb>().Accounts.SingleAsync()).PasswordHash;
        var log = string.Join("\n", service.Logged);
        // Finding the id proves that the log was captured; on an empty log the checks below would
        // pass without meaning anything.
        Assert.Contains(id, log);
        foreach (var secret in new[] { password, hash, ticket, registered.GetProperty("sessionTicket").GetString()! })
            Assert.DoesNotContain(secret, log);

        // Identity's format 3: marker, PRF (2 = HMAC-SHA512), rounds, salt length, salt, subkey.
        var bytes = Convert.FromBase64String(hash);
        // Byte 0 is the marker, bytes 1 to 4 the PRF and bytes 5 to 8 the rounds, both numbers
        // big-endian.
        Assert.Equal(1, bytes[0]);
        Assert.Equal(2u, BinaryPrimitives.ReadUInt32BigEndian(bytes.AsSpan(1)));
        Assert.True(BinaryPrimitives.ReadUInt32BigEndian(bytes.AsSpan(5)) >= 210_000);

        // All files in the folder are searched, because SQLite may keep recent writes in a file
        // beside the main one. The email must be found, which shows that the search does reach
        // stored data.
        var stored = string.Concat(Directory.GetFiles(service.Folder).Select(f => Encoding.UTF8.GetString(ReadShared(f))));
        Assert.Contains("ann@example.com", stored);
        Assert.DoesNotContain(password, stored);
        Assert.DoesNotContain(ticket, stored);
    }

    [Fact]
    public async Task Logins_are_limited_per_client_address()
    {
        using (var service = AccountServiceHost.Start("sqlite", "Accounts:RateLimit:PerAddress=3"))
        {
            // Three different emails use up the limit of 3, each answered with 404. The fourth
            // email is new as well, so its 429 can only come from a count kept across accounts.
            for (int i = 0; i < 3; i++)
                Assert.Equal(HttpStatusCode.NotFound, (await Login(service.Http, $"p{i}@example.com", "rolling-ball")).Status);
            var (status, body) = await Login(service.Http, "p9@example.com", "rolling-ball");
            Assert.Equal((HttpStatusCode.TooManyRequests, 1006), (status, Error(body).Code));
        }
    }

    [Fact]
    public async Task A_configured_certificate_makes_the_service_speak_https()
    {
        var folder = Directory.CreateTempSubdirectory("tumbleroll-test-cert").FullName;
        try
        {
            using var key = RSA.Create(2048);
            var request = new CertificateRequest("CN=localhost", key, HashAlgorithmName.SHA256, RSASignaturePadding.Pkcs1);
            using var certificate = request.CreateSelfSigned(DateTimeOffset.UtcNow.AddDays(-1), DateTimeOffset.UtcNow.AddDays(1));
            var pfx = Path.Combine(folder, "service.pfx");
            File.WriteAllBytes(pfx, certificate.Export(X509ContentType.Pfx, "test-pass"));

            // Port 0 lets the system choose a free port, so the address to call is read back from
            // service.Address.
            using var service = AccountServiceHost.Start("sqlite", "urls=https://127.0.0.1:0",
                "Accounts:CertificatePath=" + pfx, "Accounts:CertificatePassword=test-pass");
            Assert.Equal("https", service.Address.Scheme);
            // A self-signed certificate fails the usual chain check. The callback accepts just the
            // one made above, by thumbprint, so the call also proves that the service presents the
            // configured certificate.
            using var handler = new HttpClientHandler
            {
                ServerCertificateCustomValidationCallback = (_, cert, _, _) => cert?.Thumbprint == certificate.Thumbprint,
            };
            using var http = new HttpClient(handler) { BaseAddress = service.Address };
            Assert.Equal(HttpStatusCode.OK, (await Get(http, "health")).Status);
        }
        finally
        {
            // The using declarations inside the try block are disposed before this runs, so the
            // service has already stopped when its certificate file goes.
            Directory.Delete(folder, recursive: true);
        }
    }

    /// <summary>
    /// The service still has its database open for writing. Sharing read, write and delete lets
    /// this handle open beside the service's own; File.ReadAllBytes does not share writing and
    /// could fail on Windows.
    /// </summary>
    private static byte[] ReadShared(string path)
    {
        using var fs = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.ReadWrite | FileShare.Delete);
        using var ms = new MemoryStream();
        fs.CopyTo(ms);
        return ms.ToArray();
    }
}
