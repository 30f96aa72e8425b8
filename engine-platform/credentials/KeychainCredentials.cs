using System.ComponentModel;
using System.Diagnostics;
using System.Text;

namespace Tumbleroll.Engine;

/// <summary>
/// macOS: secrets as generic passwords of the user's default keychain, through the system's
/// <c>security</c> tool, under the game's service name, one item per key name and player data
/// folder. The tool's own prompt for
/// a password reads the terminal, not a pipe, so the password goes in its argument list: for the
/// moment the tool runs, the user's own processes could see it there.
/// </summary>
public sealed class KeychainCredentials : ICredentialStore
{
    public const string Tool = "/usr/bin/security";
    public const string StoreName = "the macOS keychain";
    private const int ItemNotFound = 44;
    private static readonly TimeSpan ToolTimeout = TimeSpan.FromSeconds(10);

    private readonly string _profile;
    private readonly string _service;

    public KeychainCredentials(string folder, string serviceName)
    {
        _profile = Path.GetFullPath(folder);
        _service = serviceName;
    }

    public string Name => StoreName;

    public string? Get(string key)
    {
        var (code, output, error) = RunTool("find-generic-password", "-s", _service, "-a", Account(key), "-w");
        if (code == ItemNotFound) return null;
        if (code == 0)
        {
            // find-generic-password prints a password with non-ASCII characters as hex, so the
            // item holds the UTF-8 bytes as base64 and comes back exactly as stored.
            try { return Encoding.UTF8.GetString(Convert.FromBase64String(output.Trim())); }
            catch (FormatException) { error = "the keychain item was not written by the game"; }
        }
        Debug.LogWarning($"The stored credential '{key}' cannot be read from the keychain ({error}); it is ignored.");
        return null;
    }

    public bool Set(string key, string secret)
    {
        var (code, _, error) = RunTool("add-generic-password", "-U", "-s", _service, "-a", Account(key), "-l", $"{_service} login ({key})",
            "-w", Convert.ToBase64String(Encoding.UTF8.GetBytes(secret)));
        if (code == 0) return true;
        Debug.LogError($"The credential '{key}' could not be stored in the keychain: {error}");
        return false;
    }

    public void Delete(string key)
    {
        var (code, _, error) = RunTool("delete-generic-password", "-s", _service, "-a", Account(key));
        if (code != 0 && code != ItemNotFound)
            Debug.LogError($"The credential '{key}' could not be removed from the keychain: {error}");
    }

    private string Account(string key) => $"{key}@{_profile}";

    /// <summary>Runs the tool with an argument list (no shell), nothing on its input, within the timeout.</summary>
    private static (int Code, string Output, string Error) RunTool(params string[] arguments)
    {
        var start = new ProcessStartInfo(Tool)
        {
            UseShellExecute = false,
            RedirectStandardInput = true,
            RedirectStandardOutput = true,
            RedirectStandardError = true,
        };
        foreach (var argument in arguments) start.ArgumentList.Add(argument);
        try
        {
            using var process = Process.Start(start)!;
            process.StandardInput.Close();
            var output = process.StandardOutput.ReadToEndAsync();
            var error = process.StandardError.ReadToEndAsync();
            if (!process.WaitForExit(ToolTimeout))
            {
                process.Kill();
                return (-1, "", $"{Tool} did not answer within {ToolTimeout.TotalSeconds:0} s");
            }
            return (process.ExitCode, output.Result, error.Result.Trim());
        }
        catch (Exception e) when (e is Win32Exception or IOException or InvalidOperationException)
        {
            return (-1, "", $"{Tool} could not be run ({e.Message})");
        }
    }
}
