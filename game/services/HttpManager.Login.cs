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
        Send(client!.LoginWithEmail(this.email, emailPassword), emailLoginSuccess, emailLoginFailure);
    }

    /// <summary>Forgets the stored login.</summary>
    public void emailLogout()
    {
        var prefs = Runtime.Preferences;
        prefs.DeleteKey(KEY_EMAIL);
        prefs.DeleteKey(KEY_NICKNAME);
        Runtime.Credentials.Delete(KEY_EMAIL_PASSWORD);
        // An older build might have left the password among the preferences.
        prefs.DeleteKey(KEY_EMAIL_PASSWORD);
    }

    public void emailRegister() =>
        Send(client!.RegisterWithEmail(email, emailPassword, nickname), emailRegisterSuccess, emailRegisterFailure);

    public void getUserData() =>
        Send(client!.GetAccountInfo(userId ?? "", sessionTicket ?? ""), getAccountInfoSuccess, getAccountInfoFailure);

    public void googleLogin() => Send(client!.LoginWithProvider("google"), googleLoginSuccess, googleLoginFailure);

    public void facebookLogin() => Send(client!.LoginWithProvider("facebook"), facebookLoginSuccess, facebookLoginFailure);

    public void emailLoginSuccess(LoginResult result)
    {
        Debug.Log("Email Login Success called!");
        userId = result.accountId;
        sessionTicket = result.sessionTicket;
        StoreLogin();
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
        StoreLogin();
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
        nickname = result.userName;
        Runtime.Preferences.SetString(KEY_NICKNAME, nickname);
        loginOutcome?.Invoke(LoginOutcome.LoggedIn(nickname, registered: false));
    }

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

    // The email in the preferences, the password in the protected store only.
    private void StoreLogin()
    {
        Runtime.Preferences.SetString(KEY_EMAIL, email);
        Runtime.Credentials.Set(KEY_EMAIL_PASSWORD, emailPassword);
    }
}
