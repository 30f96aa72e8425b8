using System.Diagnostics;
using Tumbleroll.Engine;

namespace Tumbleroll.Tests.Engine.Platform;

/// <summary>
/// A session bus of the test's own with, unless asked otherwise, a GNOME keyring on it whose
/// login collection is the unlocked default. Skips where Debian's dbus or gnome-keyring is not
/// installed. Everything it started is ended, and its folders removed, when it is disposed.
/// </summary>
public sealed class PrivateKeyring : IDisposable
{
    public const string Collection = "/org/freedesktop/secrets/collection/login";
    private readonly string _home = Directory.CreateTempSubdirectory("tumbleroll-test-keyring-").FullName;
    private readonly Process _bus;
    private Process? _keyring;

    public PrivateKeyring(bool withKeyring = true)
    {
        Skip.IfNot(OperatingSystem.IsLinux(), "the Secret Service is the Linux desktop's");
        Skip.IfNot(OnPath("dbus-daemon") && OnPath("dbus-send"), "Debian's dbus is not installed");
        Skip.If(withKeyring && !OnPath("gnome-keyring-daemon"), "Debian's gnome-keyring is not installed");

        _bus = Start("dbus-daemon", "--session", "--nofork", "--nopidfile", "--print-address=1");
        Address = _bus.StandardOutput.ReadLine() ?? throw new InvalidOperationException("dbus-daemon printed no address");
        _bus.BeginErrorReadLine();
        if (withKeyring) StartKeyring();
    }

    /// <summary>The bus address, as a session would have it in DBUS_SESSION_BUS_ADDRESS.</summary>
    public string Address { get; }

    /// <summary>Locks the default collection, as a screen lock or the keyring's own timeout would.</summary>
    public void Lock() =>
        Send("org.freedesktop.Secret.Service.Lock", $"array:objpath:{Collection}");

    /// <summary>Ends the keyring daemon: the bus stays, with no one serving secrets on it.</summary>
    public void StopKeyring()
    {
        End(_keyring);
        _keyring = null;
    }

    /// <summary>Object paths of the keyring's items with these attributes, asked of the keyring itself.</summary>
    public string Search(params (string Name, string Value)[] attributes) =>
        Send("org.freedesktop.Secret.Service.SearchItems", "dict:string:string:" + string.Join(",", attributes.Select(a => $"{a.Name},{a.Value}")));

    private void StartKeyring()
    {
        _keyring = Start("gnome-keyring-daemon", "--foreground", "--unlock", "--components=secrets");
        _keyring.StandardInput.Write("test-keyring-password");
        _keyring.StandardInput.Close();
        _keyring.BeginOutputReadLine();
        _keyring.BeginErrorReadLine();
        // Up means the game would use it and its default is the login collection that Lock
        // locks: the daemon answers on the bus before it has made that collection the default.
        var waited = Stopwatch.StartNew();
        string? whyNot;
        while ((whyNot = SecretServiceCredentials.TryOpen(Address, _home, GameBoot.ServiceName, out var problem) == null ? problem : DefaultIsNotLogin()) != null)
        {
            if (waited.Elapsed > TimeSpan.FromSeconds(15)) throw new InvalidOperationException($"the test keyring did not come up: {whyNot}");
            Thread.Sleep(50);
        }
    }

    private string? DefaultIsNotLogin()
    {
        var alias = Send("org.freedesktop.Secret.Service.ReadAlias", "string:default");
        return alias.Contains($"\"{Collection}\"", StringComparison.Ordinal) ? null : $"its default collection is not the login one ({alias.Trim()})";
    }

    private string Send(string method, params string[] arguments)
    {
        using var send = Start("dbus-send", [$"--bus={Address}", "--print-reply", "--dest=org.freedesktop.secrets", "/org/freedesktop/secrets", method, .. arguments]);
        var reply = send.StandardOutput.ReadToEnd();
        send.WaitForExit();
        Assert.True(send.ExitCode == 0, $"{method} failed: {send.StandardError.ReadToEnd()}");
        return reply;
    }

    private Process Start(string tool, params string[] arguments)
    {
        var start = new ProcessStartInfo(tool)
        {
            UseShellExecute = false,
            RedirectStandardInput = true,
            RedirectStandardOutput = true,
            RedirectStandardError = true,
        };
        foreach (var argument in arguments) start.ArgumentList.Add(argument);
        // The keyring keeps its files and control socket in the test's folder, never the user's.
        start.Environment["HOME"] = _home;
        start.Environment["XDG_DATA_HOME"] = Path.Combine(_home, "data");
        start.Environment["XDG_RUNTIME_DIR"] = _home;
        if (Address != null) start.Environment["DBUS_SESSION_BUS_ADDRESS"] = Address;
        return Process.Start(start)!;
    }

    private static bool OnPath(string tool) =>
        (Environment.GetEnvironmentVariable("PATH") ?? "").Split(':').Any(dir => File.Exists(Path.Combine(dir, tool)));

    private static void End(Process? process)
    {
        if (process == null) return;
        try
        {
            if (!process.HasExited) process.Kill();
            process.WaitForExit(5000);
        }
        catch (InvalidOperationException) { }
        process.Dispose();
    }

    public void Dispose()
    {
        End(_keyring);
        End(_bus);
        try { Directory.Delete(_home, recursive: true); }
        catch (IOException) { }
    }
}
