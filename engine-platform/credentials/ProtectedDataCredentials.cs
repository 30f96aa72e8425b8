using System.Runtime.Versioning;
using System.Security.Cryptography;
using System.Text;

namespace Tumbleroll.Engine;

/// <summary>
/// Windows: secrets sealed by the system's data protection for the current user, kept in
/// <c>credentials.dpapi.json</c>. Only the same Windows user on the same machine can open them;
/// the service name and key name are mixed in, so a seal moved under another name does not open.
/// </summary>
[SupportedOSPlatform("windows")]
public sealed class ProtectedDataCredentials : SealedFileCredentials
{
    public const string SecretsFileName = "credentials.dpapi.json";
    public const string StoreName = "Windows data protection";

    private readonly string _service;

    public ProtectedDataCredentials(string folder, string serviceName) : base(folder, SecretsFileName) => _service = serviceName;

    public override string Name => StoreName;

    protected override byte[] Seal(string key, byte[] plain) =>
        ProtectedData.Protect(plain, Entropy(key), DataProtectionScope.CurrentUser);

    protected override byte[]? Unseal(string key, byte[] sealedBytes) =>
        ProtectedData.Unprotect(sealedBytes, Entropy(key), DataProtectionScope.CurrentUser);

    private byte[] Entropy(string key) => Encoding.UTF8.GetBytes($"{_service} credential {key}");
}
