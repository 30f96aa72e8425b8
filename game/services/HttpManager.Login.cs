using Tumbleroll.Engine;

namespace Tumbleroll;

public sealed partial class HttpManager
{
    public void emailLogin(string email, string password, string nickname)
    {
        emailLogout();
        this.email = email;
        emailPassword = password;
        this.nickname = nickname;
        Send(client!.LoginWithEmail(this.email, emailPassword, deviceId), emailLoginSuccess, emailLoginFailure);
    }

    /// <summary>Forgets the stored login; a refresh token it held is revoked at the service too.</summary>
    public void emailLogout()
    {
        var prefs = Runtime.Preferences;
        prefs.DeleteKey(KEY_EMAIL);
        prefs.DeleteKey(KEY_NICKNAME);
        if (Runtime.Credentials.Get(KEY_REFRESH_TOKEN) is { } token)
        {
            Runtime.Credentials.Delete(KEY_REFRESH_TOKEN);
            Send(client!.Logout(token, sessionTicket), _ => Debug.Log("Refresh token revoked"),
                error => Debug.LogWarning($"The refresh token could not be revoked: {error.report}"));
        }
        // Older builds kept the password itself, in the store or among the preferences.
        Runtime.Credentials.Delete(KEY_EMAIL_PASSWORD);
        prefs.DeleteKey(KEY_EMAIL_PASSWORD);
    }

    /// <summary>The login panel's Logout: revokes the remembered login and ends this run's session.</summary>
    public void logout()
    {
        emailLogout();
        userId = null;
        sessionTicket = null;
        loginOutcome?.Invoke(LoginOutcome.LoggedOut);
    }

    /// <summary>True once a login, a registration or a renewal went through in this run.</summary>
    public bool isLoggedIn => sessionTicket != null;

    /// <summary>Renews the session from the stored refresh token, when a login is remembered.</summary>
    public void renewStoredLogin()
    {
        var stored = Runtime.Preferences.GetString(KEY_EMAIL);
        var token = Runtime.Credentials.Get(KEY_REFRESH_TOKEN);
        if (string.IsNullOrEmpty(stored) || token == null) return;
        email = stored;
        nickname = Runtime.Preferences.GetString(KEY_NICKNAME);
        Send(client!.RenewSession(token, deviceId), sessionRenewSuccess, sessionRenewFailure);
    }

    public void sessionRenewSuccess(LoginResult result)
    {
        Debug.Log("Session renewed from the stored login");
        userId = result.accountId;
        sessionTicket = result.sessionTicket;
        StoreLogin(result);
        LoggedIn();
        getUserData();
    }

    public void sessionRenewFailure(ServiceError error)
    {
        Debug.LogWarning($"The stored login could not renew the session: {error.report}");
        // Only a refused token is forgotten; with the service out of reach it is tried next time.
        if (error.code != ServiceError.refreshTokenRefusedCode) return;
        Runtime.Credentials.Delete(KEY_REFRESH_TOKEN);
        loginOutcome?.Invoke(LoginOutcome.Failed(error));
    }

    public void emailRegister() =>
        Send(client!.RegisterWithEmail(email, emailPassword, nickname, deviceId), emailRegisterSuccess, emailRegisterFailure);

    /// <summary>
    /// Before a login both arguments go out as empty strings. Either answer raises loginOutcome as
    /// a finished login, even when this is called on its own.
    /// </summary>
    public void getUserData() =>
        Send(client!.GetAccountInfo(userId ?? "", sessionTicket ?? ""), getAccountInfoSuccess, getAccountInfoFailure);

    public void googleLogin() => Send(client!.LoginWithProvider("google"), googleLoginSuccess, googleLoginFailure);

    public void facebookLogin() => Send(client!.LoginWithProvider("facebook"), facebookLoginSuccess, facebookLoginFailure);

    public void emailLoginSuccess(LoginResult result)
    {
        Debug.Log("Email Login Success called!");
        userId = result.accountId;
        sessionTicket = result.sessionTicket;
        StoreLogin(result);
        LoggedIn();
        getUserData();
    }

    public void emailLoginFailure(ServiceError error)
    {
        // No account yet is a first sign-up, not a fault: the next step registers the player.
        if (error.code == ServiceError.accountNotFoundCode)
        {
            Debug.Log("Email Login Failure called...");
            Debug.Log(error.report);
            Debug.Log(error.name);
            emailRegister();
            return;
        }
        Debug.LogError("Email Login Failure called...");
        Debug.LogError(error.report);
        Debug.Log(error.name);
        loginOutcome?.Invoke(LoginOutcome.Failed(error));
    }

    public void emailRegisterSuccess(LoginResult result)
    {
        Debug.Log("success email registered");
        Debug.Log(result.accountId);
        userId = result.accountId;
        sessionTicket = result.sessionTicket;
        StoreLogin(result);
        LoggedIn();
        Runtime.Preferences.SetString(KEY_NICKNAME, nickname);
        loginOutcome?.Invoke(LoginOutcome.LoggedIn(nickname, registered: true));
    }

    public void emailRegisterFailure(ServiceError error)
    {
        Debug.LogError("Email register Failure called...");
        Debug.LogError(error.name);
        Debug.LogError(error.report);
        loginOutcome?.Invoke(LoginOutcome.Failed(error));
    }

    public void getAccountInfoSuccess(AccountInfoResult result)
    {
        Debug.Log("get account Success called!");
        // The account's name replaces the nickname typed at login.
        nickname = result.userName;
        Runtime.Preferences.SetString(KEY_NICKNAME, nickname);
        loginOutcome?.Invoke(LoginOutcome.LoggedIn(nickname, registered: false));
    }

    /// <summary>
    /// The email stands in as the user name here, and no nickname is stored.
    /// </summary>
    public void getAccountInfoFailure(ServiceError error)
    {
        Debug.LogError("get account Failure called...");
        Debug.LogError(error.report);
        // The login itself went through; only the user name could not be read.
        loginOutcome?.Invoke(LoginOutcome.LoggedIn(email, registered: false));
    }

    public void googleLoginSuccess(LoginResult result)
    {
        Debug.Log("Anonymously Login Success called!");
        userId = result.accountId;
    }

    public void googleLoginFailure(ServiceError error)
    {
        Debug.LogError("Anonymously Login  Failure called...");
        Debug.LogError(error.report);
    }

    public void facebookLoginSuccess(LoginResult result)
    {
        Debug.Log("facebook Login Success called!");
        userId = result.accountId;
    }

    public void facebookLoginFailure(ServiceError error)
    {
        Debug.LogError("facebook Login  Failure called...");
        Debug.LogError(error.report);
    }

    // The email in the preferences, the refresh token in the protected store only; the password
    // is forgotten once the service has answered.
    private void StoreLogin(LoginResult result)
    {
        Runtime.Preferences.SetString(KEY_EMAIL, email);
        if (result.refreshToken != null) Runtime.Credentials.Set(KEY_REFRESH_TOKEN, result.refreshToken);
        emailPassword = "";
    }

    /// <summary>This computer's id for the service: the runtime's device identifier, kept in the player folder.</summary>
    public string deviceId => Runtime.Device.UniqueIdentifier;
}
