/*
 * Runs the sealed credential stores against a real temporary folder that each test case gets for
 * itself and Dispose deletes. Open builds a new store over that folder on each call, so a value
 * read through a second store must have come from disk. The tests go through Set, Get and Delete,
 * and between calls they also rewrite the secrets file, loosen the key file's mode or delete the
 * key. They therefore rely on Get looking at the files again on each call.
 */
using System.Text;
using System.Text.Json;
using Tumbleroll.Engine;

namespace Tumbleroll.Tests.Engine.Platform;

/// <summary>The stores that keep sealed secrets in a file: AES-GCM under a key file, and Windows data protection (on Windows).</summary>
public sealed class EncryptedFileCredentialsTests : IDisposable
{
    private readonly string _folder = Directory.CreateTempSubdirectory("tumbleroll-test-credentials").FullName;

    public void Dispose() => Directory.Delete(_folder, recursive: true);

    private SealedFileCredentials Open(string seal)
    {
        Skip.If(seal == "windows" && !OperatingSystem.IsWindows(), "Windows data protection");
        // Past the skip, "windows" means the system is Windows, so the second check never changes
        // the choice. Any other seal gets the AES-GCM store.
        return seal == "windows" && OperatingSystem.IsWindows() ? new ProtectedDataCredentials(_folder, GameBoot.ServiceName) : new EncryptedFileCredentials(_folder);
    }

    [SkippableTheory]
    [InlineData("aes-gcm")]
    [InlineData("windows")]
    public void Secrets_come_back_from_a_new_store_and_are_never_on_disk_in_the_clear(string seal)
    {
        var store = Open(seal);
        Assert.True(store.Set("emailPassword", "Très-secret-42"));
        Assert.True(store.Set("other", "second"));

        var again = Open(seal);
        Assert.Equal("Très-secret-42", again.Get("emailPassword"));
        again.Delete("emailPassword");
        // A third store, so the deletion must have reached the file and not just the memory of the
        // second.
        Assert.Null(Open(seal).Get("emailPassword"));
        Assert.Equal("second", again.Get("other"));

        foreach (var file in Directory.GetFiles(_folder))
        {
            // Only "second" is searched for, because the password has been deleted by now and its
            // absence would prove nothing.
            Assert.DoesNotContain("second", File.ReadAllText(file, Encoding.UTF8));
            if (!OperatingSystem.IsWindows())
                Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite, File.GetUnixFileMode(file));
        }
    }

    [SkippableTheory]
    [InlineData("aes-gcm")]
    [InlineData("windows")]
    public void A_tampered_moved_or_keyless_secret_reads_as_none(string seal)
    {
        var store = Open(seal);
        store.Set("emailPassword", "rolling-ball");
        store.Set("nickname", "Ann");
        // The file is a flat JSON object from name to Base64 text. It is read before any
        // tampering, so the later steps can start from an intact sealed value.
        var sealedSecrets = JsonSerializer.Deserialize<Dictionary<string, string>>(File.ReadAllText(store.SecretsPath))!;
        using var log = new LogCapture();

        // Put under another name, a secret does not open.
        File.WriteAllText(store.SecretsPath, JsonSerializer.Serialize(new Dictionary<string, string> { ["nickname"] = sealedSecrets["emailPassword"] }));
        Assert.Null(store.Get("nickname"));

        var flipped = Convert.FromBase64String(sealedSecrets["emailPassword"]);
        // One changed bit is enough for authentication to fail. The result is still valid Base64
        // in valid JSON, so the refusal comes from opening the secret and not from parsing the
        // file.
        flipped[^1] ^= 1;
        File.WriteAllText(store.SecretsPath, JsonSerializer.Serialize(new Dictionary<string, string> { ["emailPassword"] = Convert.ToBase64String(flipped) }));
        Assert.Null(store.Get("emailPassword"));

        File.WriteAllText(store.SecretsPath, "{ not json");
        Assert.Null(store.Get("emailPassword"));
        Assert.True(log.Has(LogLevel.Warning, "cannot be decrypted"));
        Assert.True(log.Has(LogLevel.Warning, "cannot be read"));

        // A new secret is stored even over a broken file.
        Assert.True(store.Set("emailPassword", "fresh"));
        Assert.Equal("fresh", store.Get("emailPassword"));

        if (store is EncryptedFileCredentials file)
        {
            File.Delete(file.KeyPath);
            // The same store read "fresh" a moment ago, so it must not go on using a key it holds
            // in memory once the key file is gone.
            Assert.Null(store.Get("emailPassword"));
        }
    }

    [SkippableFact]
    [System.Runtime.Versioning.UnsupportedOSPlatform("windows")]
    public void A_key_file_others_could_read_is_made_private_before_use()
    {
        Skip.If(OperatingSystem.IsWindows(), "Unix permissions");
        var store = new EncryptedFileCredentials(_folder);
        store.Set("emailPassword", "rolling-ball");
        File.SetUnixFileMode(store.KeyPath, UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.GroupRead | UnixFileMode.OtherRead);
        using var log = new LogCapture();

        // Get has to come before the mode check, as it is the read that tightens the file. A loose
        // mode is repaired with a warning, and the secret still opens.
        Assert.Equal("rolling-ball", store.Get("emailPassword"));
        Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite, File.GetUnixFileMode(store.KeyPath));
        Assert.True(log.Has(LogLevel.Warning, "could be read by others"));
    }
}
