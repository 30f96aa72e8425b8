using System.Text.RegularExpressions;
using Tumbleroll.Engine;

namespace Tumbleroll;

/// <summary>
/// A failed login in words for the player, always in the interface's language: a text of our own
/// per error code, never the service's English report. An input the service refused is looked at
/// again here, by the service's own rules, to say which field is wrong.
/// </summary>
public static partial class LoginMessages
{
    public const int minPasswordLength = 8;
    public const int maxPasswordLength = 128;
    public const int minNicknameLength = 3;
    public const int maxNicknameLength = 20;

    /// <summary>Every error name the service answers with (and ours for an unreachable one), each with a text.</summary>
    public static readonly string[] errorNames =
    [
        "AccountNotFound", "InvalidPassword", "EmailAlreadyTaken", "UserNameTaken", "InvalidInput", "TooManyRequests",
        "MissingIdentityCredential", "NotAuthenticated", "NotAllowed", "RequestTooLarge", "NotFound", "ServerError",
        HttpManager.ServiceError.unreachable,
    ];

    public static string For(Localization texts, HttpManager.ServiceError error, string email = "", string password = "", string nickname = "")
    {
        if (error.name == "InvalidInput" && InputProblem(email, password, nickname) is { } problem)
            return texts.Format(problem, minPasswordLength, minNicknameLength, maxNicknameLength);
        var key = "login error " + error.name;
        return texts.Get(texts.Has(key) ? key : "login error Unknown");
    }

    /// <summary>The text key of what is wrong with the entered details, as a new account needs them, or null.</summary>
    public static string? InputProblem(string email, string password, string nickname)
    {
        if (email.Length == 0) return "login input email missing";
        if (email.Length > 254 || !EmailForm().IsMatch(email.Trim())) return "login input email form";
        if (password.Length == 0) return "login input password missing";
        if (password.Length < minPasswordLength || password.Length > maxPasswordLength) return "login input password length";
        if (nickname.Length == 0) return "login input nickname missing";
        if (nickname.Length < minNicknameLength || nickname.Length > maxNicknameLength) return "login input nickname length";
        if (!NicknameForm().IsMatch(nickname)) return "login input nickname form";
        return null;
    }

    [GeneratedRegex(@"^[^@\s\p{C}]+@[^@\s\p{C}.]+(\.[^@\s\p{C}.]+)+$")]
    private static partial Regex EmailForm();

    [GeneratedRegex(@"^[\p{L}\p{Nd}]([\p{L}\p{Nd}_.\-]*[\p{L}\p{Nd}])?$")]
    private static partial Regex NicknameForm();
}
