using System.Security.Cryptography;
using System.Text;

namespace Tumbleroll.Engine;

/// <summary>
/// Secrets encrypted with AES-GCM in <c>credentials.json</c>, under a random 256-bit key kept in
/// <c>credentials.key</c>; both files are readable by their owner only. The store of last resort,
/// where the operating system offers none.
/// </summary>
public sealed class EncryptedFileCredentials : SealedFileCredentials
{
    public const string SecretsFileName = "credentials.json";
    public const string KeyFileName = "credentials.key";
    public const string StoreName = "an encrypted file";
    private const int KeyBytes = 32, NonceBytes = 12, TagBytes = 16;
    private const UnixFileMode OwnerOnly = UnixFileMode.UserRead | UnixFileMode.UserWrite;

    private readonly string _folder;

    public EncryptedFileCredentials(string folder) : base(folder, SecretsFileName) => _folder = folder;

    public override string Name => StoreName;

    public string KeyPath => Path.Combine(_folder, KeyFileName);

    protected override byte[]? Unseal(string key, byte[] blob)
    {
        var keyBytes = ReadKey();
        if (keyBytes == null) return null;
        if (blob.Length < NonceBytes + TagBytes) throw new CryptographicException("too short");
        var plain = new byte[blob.Length - NonceBytes - TagBytes];
        using var aes = new AesGcm(keyBytes, TagBytes);
        aes.Decrypt(blob.AsSpan(0, NonceBytes), blob.AsSpan(NonceBytes + TagBytes), blob.AsSpan(NonceBytes, TagBytes), plain, Encoding.UTF8.GetBytes(key));
        return plain;
    }

    protected override byte[] Seal(string key, byte[] plain)
    {
        var keyBytes = ReadKey() ?? NewKey();
        var blob = new byte[NonceBytes + TagBytes + plain.Length];
        RandomNumberGenerator.Fill(blob.AsSpan(0, NonceBytes));
        using var aes = new AesGcm(keyBytes, TagBytes);
        aes.Encrypt(blob.AsSpan(0, NonceBytes), plain, blob.AsSpan(NonceBytes + TagBytes), blob.AsSpan(NonceBytes, TagBytes), Encoding.UTF8.GetBytes(key));
        return blob;
    }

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
