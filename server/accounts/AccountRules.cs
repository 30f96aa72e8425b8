using System.Text.RegularExpressions;

namespace Tumbleroll.Server;

/// <summary>What the service accepts as an email address, a password and a user name.</summary>
public static partial class AccountRules
{
    public const int MaxEmailLength = 254;
    public const int MinPasswordLength = 8;
    public const int MaxPasswordLength = 128;
    public const int MinUserNameLength = 3;
    public const int MaxUserNameLength = 20;
    public const int MinDeviceIdLength = 8;
    public const int MaxDeviceIdLength = 64;

    // One @, something before it, a dotted domain after it, no spaces or control characters.
    [GeneratedRegex(@"^[^@\s\p{C}]+@[^@\s\p{C}.]+(\.[^@\s\p{C}.]+)+$")]
    private static partial Regex EmailForm();

    // Letters and digits of any script, plus _ - and . inside.
    [GeneratedRegex(@"^[\p{L}\p{Nd}]([\p{L}\p{Nd}_.\-]*[\p{L}\p{Nd}])?$")]
    private static partial Regex UserNameForm();

    // A device's own random name: letters, digits, '_' and '-'.
    [GeneratedRegex(@"^[A-Za-z0-9_\-]+$")]
    private static partial Regex DeviceIdForm();

    public static string NormalizeEmail(string email) => email.Trim().ToLowerInvariant();

    public static string NormalizeUserName(string userName) => userName.Normalize().ToUpperInvariant();

    /// <summary>The problem with an email address, or null when it is fine.</summary>
    public static string? EmailProblem(string? email)
    {
        if (string.IsNullOrEmpty(email)) return "The email address is missing.";
        if (email.Length > MaxEmailLength) return $"The email address is longer than {MaxEmailLength} characters.";
        if (!EmailForm().IsMatch(email.Trim())) return "The email address is not of the form name@example.com.";
        return null;
    }

    /// <summary>The problem with a password for a login (any length the service could have accepted).</summary>
    public static string? LoginPasswordProblem(string? password)
    {
        if (string.IsNullOrEmpty(password)) return "The password is missing.";
        if (password.Length > MaxPasswordLength) return $"The password is longer than {MaxPasswordLength} characters.";
        return null;
    }

    /// <summary>The problem with a new account's password.</summary>
    public static string? NewPasswordProblem(string? password)
    {
        if (LoginPasswordProblem(password) is { } problem) return problem;
        if (password!.Length < MinPasswordLength) return $"The password needs at least {MinPasswordLength} characters.";
        return null;
    }

    public static string? UserNameProblem(string? userName)
    {
        if (string.IsNullOrEmpty(userName)) return "The user name is missing.";
        if (userName.Length < MinUserNameLength || userName.Length > MaxUserNameLength)
            return $"The user name needs {MinUserNameLength} to {MaxUserNameLength} characters.";
        if (!UserNameForm().IsMatch(userName))
            return "The user name may hold only letters, digits, '_', '-' and '.', and must start and end with a letter or digit.";
        return null;
    }

    /// <summary>The problem with a device id, or null when it is fine.</summary>
    public static string? DeviceIdProblem(string? deviceId)
    {
        if (string.IsNullOrEmpty(deviceId)) return "The device id is missing.";
        if (deviceId.Length < MinDeviceIdLength || deviceId.Length > MaxDeviceIdLength || !DeviceIdForm().IsMatch(deviceId))
            return $"The device id must be {MinDeviceIdLength} to {MaxDeviceIdLength} letters, digits, '_' or '-'.";
        return null;
    }
}
