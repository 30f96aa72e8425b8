using Tumbleroll.Engine;

namespace Tumbleroll;

/// <summary>
/// Links the player to an account on the account service: email login, registering the address
/// when it has no account yet, reading the account's user name back, and remembering the login
/// on this computer: email and nickname in the preferences, and in the protected credential
/// store a refresh token bound to this computer, never the password. With a remembered login the
/// session is renewed from the token when the manager starts; the password is asked for only when
/// the service refuses the token. Logging out revokes the token. Answers come back on the main
/// thread. One instance lives for the whole run.
/// </summary>
public sealed partial class HttpManager : Component
{
    public const string KEY_EMAIL = "email";
    public const string KEY_EMAIL_PASSWORD = "emailPassword";
    public const string KEY_NICKNAME = "nickname";
    public const string KEY_REFRESH_TOKEN = "refreshToken";

    /// <summary>Environment variable naming the account service's address.</summary>
    public const string AddressVariable = "TUMBLEROLL_ACCOUNTS_URL";

    // What one run keeps, held by its runtime: runtimes side by side each have their own.
    private sealed class RunState
    {
        public HttpManager? instance;
    }

    private static RunState ThisRun => GameRuntime.Running.Service<RunState>();

    public static HttpManager? instance { get => ThisRun.instance; set => ThisRun.instance = value; }

    /// <summary>The address given on the command line; it wins over the environment and the scene.</summary>
    public static string? addressOverride { get => GameLaunch.Current.accountsAddress; set => GameLaunch.Current.accountsAddress = value; }

    /// <summary>The service's address as the scene sets it; empty runs the service inside the game.</summary>
    public string serviceAddress = "";

    public string? userId;
    public string email = "";
    public string emailPassword = "";
    public string nickname = "";

    /// <summary>How each login attempt ended, for a panel to show the player.</summary>
    public event Action<LoginOutcome>? loginOutcome;

    // Read by the best times' sender on its own thread.
    private volatile string? sessionTicket;
    private AccountClient? client;

    protected override void Awake()
    {
        if (!ClaimInstance(ref ThisRun.instance)) return;
        client = new AccountClient(ResolveAddress());
        StartTimes();
        renewStoredLogin();
    }

    protected override void OnDestroy()
    {
        if (instance != this) return;
        instance = null;
        times?.Dispose();
        client?.Dispose();
    }

    /// <summary>Where requests go: the command line, else the environment, else the scene, else the service inside the game.</summary>
    private Func<Task<Uri>> ResolveAddress()
    {
        var configured = FirstSet(addressOverride, Environment.GetEnvironmentVariable(AddressVariable), serviceAddress);
        if (configured == null)
        {
            var folder = Runtime.Options.PlayerDataFolder;
            return () => EmbeddedAccountService.For(folder);
        }
        if (!Uri.TryCreate(configured.EndsWith('/') ? configured : configured + "/", UriKind.Absolute, out var uri) || uri.Scheme is not ("http" or "https"))
        {
            Debug.LogError($"The account service address '{configured}' is not an http or https address; logins will fail.");
            return () => Task.FromException<Uri>(new ArgumentException($"'{configured}' is not an http or https address"));
        }
        return () => Task.FromResult(uri);
    }

    private static string? FirstSet(params string?[] values) => values.FirstOrDefault(v => !string.IsNullOrWhiteSpace(v))?.Trim();

    // Each request's answer is handed to its handler on the main thread, in a later frame.
    private void Send<T>(Task<AccountClient.Answer<T>> request, Action<T> success, Action<ServiceError> failure) where T : class
    {
        var scheduler = Runtime.Scheduler;
        request.ContinueWith(done => scheduler.Post(() =>
        {
            // The client turns every failure into an error; a request cut short (the manager
            // removed while it was out) still reaches its failure handler.
            var answer = done.IsCompletedSuccessfully
                ? done.Result
                : new AccountClient.Answer<T>(null, new ServiceError(0, ServiceError.unreachable,
                    $"The request to the account service did not finish: {done.Exception?.GetBaseException().Message ?? "cancelled"}"));
            if (answer.Result != null) success(answer.Result);
            else failure(answer.Error!);
        }), TaskScheduler.Default);
    }
}
