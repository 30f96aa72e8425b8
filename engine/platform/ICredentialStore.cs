namespace Tumbleroll.Engine;

/// <summary>The protected storage for secrets the player asked the game to remember (a password).</summary>
public interface ICredentialStore
{
    /// <summary>Where the secrets go, in words for the log ("the Secret Service", "an encrypted file").</summary>
    string Name { get; }

    /// <summary>The stored secret, or null when there is none or it cannot be read back.</summary>
    string? Get(string key);

    /// <summary>Stores a secret; false (and a logged error) when it could not be stored.</summary>
    bool Set(string key, string secret);

    void Delete(string key);
}
