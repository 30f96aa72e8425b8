/*
 * Checks which credential store the game opens, the Secret Service or the encrypted file, and what
 * that store then keeps, refuses or logs. A test opens a store for a player folder, service name
 * and bus address, writes through it and opens it again as a later run would. Locking or stopping
 * the private keyring, or passing a bus address that does not work, brings out the other paths. A
 * LogCapture has to exist before the step whose messages are checked.
 */
using System.Text.RegularExpressions;
using Tumbleroll.Engine;

namespace Tumbleroll.Tests.Engine.Platform;

/// <summary>The Secret Service store against a real GNOME keyring on a session bus of the test's own.</summary>
public sealed class SecretServiceCredentialsTests : IDisposable
{
    /// <summary>
    /// xUnit makes a new instance for each test case, so this lists only the folders of the case
    /// that Dispose is cleaning up after.
    /// </summary>
    private readonly List<string> _folders = new();

    public void Dispose()
    {
        foreach (var folder in _folders) Directory.Delete(folder, recursive: true);
    }

    [SkippableFact]
    public void Each_player_folder_keeps_its_own_secret_in_the_keyring_and_none_on_disk()
    {
        using var keyring = new PrivateKeyring();
        string folder = NewFolder(), other = NewFolder();
        using var log = new LogCapture();

        var store = CredentialStoreChoice.Open(folder, GameBoot.ServiceName, keyring.Address);
        Assert.Equal(SecretServiceCredentials.StoreName, store.Name);
        Assert.True(store.Set("emailPassword", "Très-secret-42"));
        Assert.True(store.Set("emailPassword", "Très-secret-43"));
        Assert.True(CredentialStoreChoice.Open(other, GameBoot.ServiceName, keyring.Address).Set("emailPassword", "someone-else"));

        // A newly opened store has to read the keyring, so a value held only in the first object's
        // memory would not pass.
        var again = CredentialStoreChoice.Open(folder, GameBoot.ServiceName, keyring.Address);
        Assert.Equal("Très-secret-43", again.Get("emailPassword"));
        Assert.Null(again.Get("nickname"));
        // Another game's store on the same folder and keyring finds nothing of this one's.
        Assert.Null(CredentialStoreChoice.Open(folder, "Another game", keyring.Address).Get("emailPassword"));
        // A second login replaces the item rather than adding one.
        var items = keyring.Search(("application", GameBoot.ServiceName), ("profile", folder), ("key", "emailPassword"));
        // The search reply names each item by its object path under the collection, so counting
        // those paths counts the items: a second Set that added one would give two matches.
        Assert.Single(Regex.Matches(items, "object path \"" + PrivateKeyring.Collection + "/"));
        // "secret-4" is common to both passwords, so one search covers the replaced and the
        // current one, and it leaves out the accented letter, which a file might write in escaped
        // form.
        foreach (var file in Directory.GetFiles(folder))
            Assert.DoesNotContain("secret-4", File.ReadAllText(file), StringComparison.Ordinal);

        again.Delete("emailPassword");
        // Deleted through one store and read through the other, which shows that the first does
        // not answer from a copy of its own.
        Assert.Null(store.Get("emailPassword"));
        Assert.Equal("someone-else", CredentialStoreChoice.Open(other, GameBoot.ServiceName, keyring.Address).Get("emailPassword"));
        Assert.True(log.Has(LogLevel.Info, "kept in the Secret Service."));
        Assert.DoesNotContain(log.Lines, l => l.Text.Contains("secret-4", StringComparison.Ordinal) || l.Text.Contains("someone-else", StringComparison.Ordinal));
    }

    [SkippableTheory]
    [InlineData("locked", "the keyring's default collection is locked")]
    [InlineData("gone", "no keyring serves it")]
    public void When_the_keyring_is_locked_or_gone_the_file_takes_over_and_the_lost_login_is_a_warning(string what, string reason)
    {
        using var keyring = new PrivateKeyring();
        var folder = NewFolder();
        // Saved while the keyring still works, so that there is a login to lose; that loss is what
        // the warning below is about.
        Assert.True(CredentialStoreChoice.Open(folder, GameBoot.ServiceName, keyring.Address).Set("emailPassword", "rolling-ball"));
        if (what == "locked") keyring.Lock();
        else keyring.StopKeyring();
        using var log = new LogCapture();

        var store = CredentialStoreChoice.Open(folder, GameBoot.ServiceName, keyring.Address);
        Assert.Equal(EncryptedFileCredentials.StoreName, store.Name);
        Assert.True(log.Has(LogLevel.Info, reason));
        Assert.True(log.Has(LogLevel.Warning, "kept in the Secret Service"));
        // The file store does not have the password left in the keyring, so the player has to log
        // in again.
        Assert.Null(store.Get("emailPassword"));

        // The next login is remembered in the file, and later runs have nothing to warn of.
        Assert.True(store.Set("emailPassword", "next-ball"));
        // The capture still holds the warning from the first opening, so only lines logged after
        // this count are searched.
        int before = log.Lines.Count;
        Assert.Equal("next-ball", CredentialStoreChoice.Open(folder, GameBoot.ServiceName, keyring.Address).Get("emailPassword"));
        Assert.DoesNotContain(log.Lines.Skip(before), l => l.Level == LogLevel.Warning);
    }

    [SkippableFact]
    public void A_keyring_locked_while_the_game_runs_refuses_without_a_prompt()
    {
        using var keyring = new PrivateKeyring();
        var store = CredentialStoreChoice.Open(NewFolder(), GameBoot.ServiceName, keyring.Address);
        Assert.True(store.Set("emailPassword", "rolling-ball"));
        // Locked after the store was opened, so there is no new choice and no move to the file:
        // the open store has to answer for itself, null for a read and false for a write.
        keyring.Lock();
        using var log = new LogCapture();

        Assert.Null(store.Get("emailPassword"));
        Assert.True(log.Has(LogLevel.Warning, "locked keyring"));
        // A refused read is only a warning, but a refused write or removal is logged as an error,
        // so these two calls are wrapped as expecting one.
        using (LogExpect.Errors("could not be stored in the Secret Service: the keyring is locked"))
            Assert.False(store.Set("emailPassword", "next-ball"));
        using (LogExpect.Errors("could not be removed from the Secret Service: the keyring is locked"))
            store.Delete("emailPassword");
    }

    /// <summary>
    /// Three ways to have no bus: no address at all, a well-formed address with nothing behind it,
    /// and text that is not an address. The last two must end alike, in the file store and not in
    /// an exception.
    /// </summary>
    [SkippableTheory]
    [InlineData(null, "there is no session bus")]
    [InlineData("unix:path=/nonexistent/bus", "the session bus does not answer")]
    [InlineData("not a bus address", "the session bus does not answer")]
    public void Without_a_session_bus_secrets_go_to_the_encrypted_file(string? bus, string reason)
    {
        Skip.IfNot(OperatingSystem.IsLinux(), "the Secret Service is the Linux desktop's");
        var folder = NewFolder();
        using var log = new LogCapture();

        var store = CredentialStoreChoice.Open(folder, GameBoot.ServiceName, bus);
        Assert.Equal(EncryptedFileCredentials.StoreName, store.Name);
        Assert.True(log.Has(LogLevel.Info, reason));
        Assert.True(store.Set("emailPassword", "rolling-ball"));
        // Opened again with the same useless address, which shows that the secret was written to
        // the folder and can be read back by a later run.
        Assert.Equal("rolling-ball", CredentialStoreChoice.Open(folder, GameBoot.ServiceName, bus).Get("emailPassword"));
    }

    private string NewFolder()
    {
        var folder = Directory.CreateTempSubdirectory("tumbleroll-test-credentials-").FullName;
        _folders.Add(folder);
        return folder;
    }
}
