using Tmds.DBus.Protocol;

namespace Tumbleroll.Engine;

/// <summary>
/// Picks where the player's secrets are kept: the operating system's own store where one can be
/// used without a prompt (Windows data protection, the macOS keychain, the Secret Service on
/// Linux), else an encrypted file in the player data folder. The choice is logged, never a secret.
/// </summary>
public static class CredentialStoreChoice
{
    public static ICredentialStore Open(string folder) => Open(folder, DBusAddress.Session);

    /// <param name="sessionBus">The session bus to look for the Secret Service on; null when there is none.</param>
    public static ICredentialStore Open(string folder, string? sessionBus)
    {
        var (store, why) = Pick(folder, sessionBus);
        Debug.Log(why == null ? $"Remembered logins are kept in {store.Name}." : $"Remembered logins are kept in {store.Name}: {why}.");
        return new ChosenCredentials(store, folder);
    }

    private static (ICredentialStore Store, string? WhyNotTheSystems) Pick(string folder, string? sessionBus)
    {
        if (OperatingSystem.IsWindows()) return (new ProtectedDataCredentials(folder), null);
        if (OperatingSystem.IsMacOS())
        {
            return File.Exists(KeychainCredentials.Tool)
                ? (new KeychainCredentials(folder), null)
                : (new EncryptedFileCredentials(folder), $"{KeychainCredentials.Tool} is missing");
        }
        if (string.IsNullOrEmpty(sessionBus)) return (new EncryptedFileCredentials(folder), "there is no session bus");
        var secretService = SecretServiceCredentials.TryOpen(sessionBus, folder, out var whyNot);
        return secretService != null
            ? (secretService, null)
            : (new EncryptedFileCredentials(folder), $"the Secret Service cannot be used, {whyNot}");
    }
}
