using System.Security.Cryptography;
using System.Text;
using System.Text.Json;

namespace Tumbleroll.Engine;

/// <summary>
/// Secrets kept sealed in one JSON file of the player data folder (name → base64 of the sealed
/// bytes), readable by its owner only. How a secret is sealed is the subclass's; each seal is
/// bound to its key name, so one cannot be moved under another name. A secret that does not
/// unseal reads as none.
/// </summary>
public abstract class SealedFileCredentials : ICredentialStore
{

    protected SealedFileCredentials(string folder, string fileName) => SecretsPath = Path.Combine(folder, fileName);

    public string SecretsPath { get; }

    public abstract string Name { get; }

    /// <summary>The sealed form of a secret; throws what a failed seal throws (IO, cryptography).</summary>
    protected abstract byte[] Seal(string key, byte[] plain);

    /// <summary>The secret, null when there is nothing to unseal it with; throws when the bytes are not a seal of it.</summary>
    protected abstract byte[]? Unseal(string key, byte[] sealedBytes);

    public string? Get(string key)
    {
        if (!ReadAll().TryGetValue(key, out var sealedText)) return null;
        try
        {
            var plain = Unseal(key, Convert.FromBase64String(sealedText));
            return plain == null ? null : Encoding.UTF8.GetString(plain);
        }
        catch (Exception e) when (e is FormatException or CryptographicException)
        {
            Debug.LogWarning($"The stored credential '{key}' in {SecretsPath} cannot be decrypted; it is ignored.");
            return null;
        }
    }

    public bool Set(string key, string secret)
    {
        try
        {
            var sealedText = Convert.ToBase64String(Seal(key, Encoding.UTF8.GetBytes(secret)));
            var all = ReadAll();
            all[key] = sealedText;
            WriteAll(all);
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or CryptographicException)
        {
            Debug.LogError($"The credential '{key}' could not be stored in {SecretsPath}: {e.Message}");
            return false;
        }
    }

    public void Delete(string key)
    {
        var all = ReadAll();
        if (!all.Remove(key)) return;
        try
        {
            WriteAll(all);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Debug.LogError($"The credential '{key}' could not be removed from {SecretsPath}: {e.Message}");
        }
    }

    private Dictionary<string, string> ReadAll()
    {
        if (!File.Exists(SecretsPath)) return new();
        try
        {
            return JsonSerializer.Deserialize(RegularFile.ReadAllBytes(SecretsPath, FileKind.Credentials), PlainJson.Default.DictionaryStringString) ?? new();
        }
        catch (Exception e) when (e is JsonException or IOException or UnauthorizedAccessException)
        {
            Debug.LogWarning($"The credentials file {SecretsPath} cannot be read ({e.GetType().Name}); no stored credential is used.");
            return new();
        }
    }

    private void WriteAll(Dictionary<string, string> all) =>
        AtomicFile.Write(SecretsPath, JsonSerializer.SerializeToUtf8Bytes(all, PlainJson.Default.DictionaryStringString), privateToUser: true);
}
