/*
 * Pairs each error code with an HTTP status and the JSON body sent along with it. An endpoint
 * calls Result with a code and a report text; Result takes the status from Status and the body
 * from Body. No state is kept.
 */
namespace Tumbleroll.Server;

/// <summary>
/// The service's error codes. Every error answers {"error": {"code", "name", "report"}};
/// clients branch on the code, the report is for people.
/// </summary>
public enum ServiceError
{
    /// <summary>
    /// The number goes out to clients in the body, so a new member needs a number of its own and
    /// the existing ones must stay as they are.
    /// </summary>
    AccountNotFound = 1001,
    InvalidPassword = 1002,
    EmailAlreadyTaken = 1003,
    UserNameTaken = 1004,
    InvalidInput = 1005,
    TooManyRequests = 1006,
    MissingIdentityCredential = 1007,
    NotAuthenticated = 1008,
    NotAllowed = 1009,
    RequestTooLarge = 1010,
    NotFound = 1011,
    ServerError = 1012,
    RefreshTokenRefused = 1013,
    ServiceUnavailable = 1014,
    RequestTimeout = 1015,
    MethodNotAllowed = 1016,
    UnsupportedMediaType = 1017,
    HeadersTooLarge = 1018,
    QuotaExceeded = 1019,
    RunRefused = 1020,
}

public static class ServiceErrors
{
    /// <summary>
    /// Codes without an arm answer 400: InvalidInput, MissingIdentityCredential and RunRefused.
    /// Several codes share a status, such as 1006 and 1019 under 429, so the status alone does not
    /// tell them apart.
    /// </summary>
    public static int Status(ServiceError error) => error switch
    {
        ServiceError.AccountNotFound => StatusCodes.Status404NotFound,
        ServiceError.InvalidPassword => StatusCodes.Status401Unauthorized,
        ServiceError.EmailAlreadyTaken or ServiceError.UserNameTaken => StatusCodes.Status409Conflict,
        ServiceError.TooManyRequests => StatusCodes.Status429TooManyRequests,
        ServiceError.NotAuthenticated => StatusCodes.Status401Unauthorized,
        ServiceError.NotAllowed => StatusCodes.Status403Forbidden,
        ServiceError.RequestTooLarge => StatusCodes.Status413PayloadTooLarge,
        ServiceError.NotFound => StatusCodes.Status404NotFound,
        ServiceError.ServerError => StatusCodes.Status500InternalServerError,
        ServiceError.RefreshTokenRefused => StatusCodes.Status401Unauthorized,
        ServiceError.ServiceUnavailable => StatusCodes.Status503ServiceUnavailable,
        ServiceError.RequestTimeout => StatusCodes.Status408RequestTimeout,
        ServiceError.MethodNotAllowed => StatusCodes.Status405MethodNotAllowed,
        ServiceError.UnsupportedMediaType => StatusCodes.Status415UnsupportedMediaType,
        ServiceError.HeadersTooLarge => StatusCodes.Status431RequestHeaderFieldsTooLarge,
        ServiceError.QuotaExceeded => StatusCodes.Status429TooManyRequests,
        _ => StatusCodes.Status400BadRequest,
    };

    public static IResult Result(ServiceError error, string report) =>
        Results.Json(Body(error, report), statusCode: Status(error));

    /// <summary>
    /// The name is the enum member's own, so renaming a member changes what clients receive:
    /// NotFound goes out with code 1011 and name "NotFound".
    /// </summary>
    public static object Body(ServiceError error, string report) =>
        new { error = new { code = (int)error, name = error.ToString(), report } };
}
