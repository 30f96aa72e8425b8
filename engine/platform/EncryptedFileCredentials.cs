using System.Security.Cryptography;
using System.Text;
using System.Text.Json;

namespace Tumbleroll.Engine;

/// <summary>
/// Secrets encrypted with AES-GCM in <c>credentials.json</c>, under a random 256-bit key kept in
/// <c>credentials.key</c>; both files are readable by their owner only. Each secret is bound to
/// its key name, so one cannot be moved under another name. A file that fails to decrypt reads
/// as no secret.
/// </summary>
public sealed class EncryptedFileCredentials : ICredentialStore
{
    public const string SecretsFileName = "credentials.json";
    public const string KeyFileName = "credentials.key";
    private const int KeyBytes = 32, NonceBytes = 12, TagBytes = 16;
    private const long MaxSecretsFileBytes = 64 * 1024;
    private const UnixFileMode OwnerOnly = UnixFileMode.UserRead | UnixFileMode.UserWrite;

    private readonly string _folder;

    public EncryptedFileCredentials(string folder) => _folder = folder;

    public string SecretsPath => Path.Combine(_folder, SecretsFileName);
    public string KeyPath => Path.Combine(_folder, KeyFileName);

    public string? Get(string key)
    {
        if (!ReadAll().TryGetValue(key, out var sealedText)) return null;
        var keyBytes = ReadKey();
        if (keyBytes == null) return null;
        try
        {
            var blob = Convert.FromBase64String(sealedText);
            if (blob.Length < NonceBytes + TagBytes) throw new CryptographicException("too short");
            var plain = new byte[blob.Length - NonceBytes - TagBytes];
            using var aes = new AesGcm(keyBytes, TagBytes);
            aes.Decrypt(blob.AsSpan(0, NonceBytes), blob.AsSpan(NonceBytes + TagBytes), blob.AsSpan(NonceBytes, TagBytes), plain, Encoding.UTF8.GetBytes(key));
            return Encoding.UTF8.GetString(plain);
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
            var keyBytes = ReadKey() ?? NewKey();
            var plain = Encoding.UTF8.GetBytes(secret);
            var blob = new byte[NonceBytes + TagBytes + plain.Length];
            RandomNumberGenerator.Fill(blob.AsSpan(0, NonceBytes));
            using (var aes = new AesGcm(keyBytes, TagBytes))
                aes.Encrypt(blob.AsSpan(0, NonceBytes), plain, blob.AsSpan(NonceBytes + TagBytes), blob.AsSpan(NonceBytes, TagBytes), Encoding.UTF8.GetBytes(key));
            var all = ReadAll();
            all[key] = Convert.ToBase64String(blob);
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
            return JsonSerializer.Deserialize<Dictionary<string, string>>(RegularFile.ReadAllBytes(SecretsPath, MaxSecretsFileBytes)) ?? new();
        }
        catch (Exception e) when (e is JsonException or IOException or UnauthorizedAccessException)
        {
            Debug.LogWarning($"The credentials file {SecretsPath} cannot be read ({e.GetType().Name}); no stored credential is used.");
            return new();
        }
    }

    private void WriteAll(Dictionary<string, string> all) =>
        AtomicFile.Write(SecretsPath, JsonSerializer.SerializeToUtf8Bytes(all), privateToUser: true);

    /// <summary>The key, or null when there is none or it is unusable. A key others may read is made private first.</summary>
    private byte[]? ReadKey()
    {
        if (!File.Exists(KeyPath)) return null;
        try
        {
            if (!OperatingSystem.IsWindows() && (File.GetUnixFileMode(KeyPath) & ~OwnerOnly) != 0)
            {
                Debug.LogWarning($"The credentials key {KeyPath} could be read by others; it is now private to its owner.");
                File.SetUnixFileMode(KeyPath, OwnerOnly);
            }
            var bytes = RegularFile.ReadAllBytes(KeyPath, KeyBytes + 1);
            if (bytes.Length == KeyBytes) return bytes;
            Debug.LogWarning($"The credentials key {KeyPath} is not a key; stored credentials cannot be read.");
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Debug.LogWarning($"The credentials key {KeyPath} cannot be read ({e.Message}); stored credentials cannot be read.");
        }
        return null;
    }

    private byte[] NewKey()
    {
        // Secrets sealed under a lost or broken key can never be opened again.
        if (File.Exists(SecretsPath)) File.Delete(SecretsPath);
        var key = RandomNumberGenerator.GetBytes(KeyBytes);
        AtomicFile.Write(KeyPath, key, privateToUser: true);
        return key;
    }
}
