using Tmds.DBus.Protocol;

namespace Tumbleroll.Engine;

/// <summary>
/// Picks where the player's secrets are kept: the operating system's own store where one can be
/// used without a prompt (Windows data protection, the macOS keychain, the Secret Service on
/// Linux), else an encrypted file in the player data folder. The choice is logged, never a secret.
/// </summary>
public static class CredentialStoreChoice
{
    /// <summary>The store for these options' player data folder, filed under their service name.</summary>
    public static ICredentialStore Open(RuntimeOptions options) => Open(options.PlayerDataFolder, options.ServiceName, DBusAddress.Session);

    /// <param name="serviceName">The game's name, which its secrets are filed under in the system's store.</param>
    /// <param name="sessionBus">The session bus to look for the Secret Service on; null when there is none.</param>
    public static ICredentialStore Open(string folder, string serviceName, string? sessionBus)
    {
        if (string.IsNullOrWhiteSpace(serviceName))
            throw new ArgumentException("The service name that secrets are filed under (RuntimeOptions.ServiceName) is empty.", nameof(serviceName));
        var (store, why) = Pick(folder, serviceName, sessionBus);
        return ChosenCredentials.Open(store, folder, why);
    }

    private static (ICredentialStore Store, string? WhyNotTheSystems) Pick(string folder, string serviceName, string? sessionBus)
    {
        if (OperatingSystem.IsWindows()) return (new ProtectedDataCredentials(folder, serviceName), null);
        if (OperatingSystem.IsMacOS())
        {
            return File.Exists(KeychainCredentials.Tool)
                ? (new KeychainCredentials(folder, serviceName), null)
                : (new EncryptedFileCredentials(folder), $"{KeychainCredentials.Tool} is missing");
        }
        if (string.IsNullOrEmpty(sessionBus)) return (new EncryptedFileCredentials(folder), "there is no session bus");
        var secretService = SecretServiceCredentials.TryOpen(sessionBus, folder, serviceName, out var whyNot);
        return secretService != null
            ? (secretService, null)
            : (new EncryptedFileCredentials(folder), $"the Secret Service cannot be used, {whyNot}");
    }
}
