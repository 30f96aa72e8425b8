using System.Diagnostics;
using Tumbleroll.Engine;

namespace Tumbleroll.Tests.Game.Services;

/// <summary>A headless game whose only object is the account manager, pointed at a given service address.</summary>
public sealed class AccountsScene : IDisposable
{
    /// <param name="playerFolder">The folder of an earlier scene: this one is the same player's next start.</param>
    public AccountsScene(string serviceAddress, Func<string, ICredentialStore>? credentials = null, string? playerFolder = null)
    {
        Game = new TestRuntime(TestRuntime.MakeDataFolder(null,
            ("Scenes/Accounts.json", $$"""{ "objects": [ { "name": "Accounts", "components": [ { "type": "HttpManager", "serviceAddress": "{{serviceAddress}}" } ] } ] }""")),
            credentials: credentials, playerFolder: playerFolder);
        Game.Host.LoadScene("Accounts");
        Manager = HttpManager.instance!;
        Manager.loginOutcome += o => { Outcomes.Add(o); OutcomeThreads.Add(Environment.CurrentManagedThreadId); };
    }

    public TestRuntime Game { get; }
    public HttpManager Manager { get; }
    public List<HttpManager.LoginOutcome> Outcomes { get; } = new();
    public List<int> OutcomeThreads { get; } = new();
    public Preferences Prefs => Game.Runtime.Preferences;
    public ICredentialStore Credentials => Game.Runtime.Credentials;

    /// <summary>Logs in as the login panel would and runs frames until the attempt has ended.</summary>
    public HttpManager.LoginOutcome Login(string email, string password, string nickname)
    {
        int before = Outcomes.Count;
        Manager.emailLogin(email, password, nickname);
        RunUntil(Game.Host, () => Outcomes.Count > before);
        return Outcomes[^1];
    }

    /// <summary>Runs frames until the manager reports the next outcome (a renewal started by the scene).</summary>
    public HttpManager.LoginOutcome NextOutcome()
    {
        int before = Outcomes.Count;
        RunUntil(Game.Host, () => Outcomes.Count > before);
        return Outcomes[^1];
    }

    /// <summary>Runs frames until the condition holds; the answers come from another process's worth of work, so real time passes.</summary>
    public static void RunUntil(HeadlessHost host, Func<bool> condition, double seconds = 30)
    {
        var clock = Stopwatch.StartNew();
        while (!condition())
        {
            if (clock.Elapsed.TotalSeconds > seconds) throw new TimeoutException($"no outcome within {seconds} s");
            host.Step();
            Thread.Sleep(2);
        }
    }

    public void Dispose() => Game.Dispose();
}
