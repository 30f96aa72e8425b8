namespace Tumbleroll;

/// <summary>
/// A failure the sandbox store is told to report, to see the failure paths: every
/// initialization fails with an initialization reason, or every purchase with a purchase reason.
/// </summary>
public sealed record StoreFailure(InitializationFailureReason? AtInitialization, PurchaseFailureReason? AtPurchase)
{
    /// <summary>"fail-init:REASON" or "fail-purchase:REASON", the reason spelt as the store names it.</summary>
    public static StoreFailure? Parse(string text, out string? error)
    {
        error = null;
        int colon = text.IndexOf(':');
        string what = colon < 0 ? text : text[..colon], reason = colon < 0 ? "" : text[(colon + 1)..];
        switch (what)
        {
            case "fail-init" when Named<InitializationFailureReason>(reason) is { } r:
                return new StoreFailure(r, null);
            case "fail-init":
                error = $"--store fail-init takes a reason: {string.Join(", ", Enum.GetNames<InitializationFailureReason>())}";
                return null;
            case "fail-purchase" when Named<PurchaseFailureReason>(reason) is { } r:
                return new StoreFailure(null, r);
            case "fail-purchase":
                error = $"--store fail-purchase takes a reason: {string.Join(", ", Enum.GetNames<PurchaseFailureReason>())}";
                return null;
            default:
                error = "--store takes fail-init:REASON or fail-purchase:REASON";
                return null;
        }
    }

    // Only a name exactly as written; numbers are not reasons.
    private static T? Named<T>(string name) where T : struct, Enum =>
        Enum.GetNames<T>().Contains(name, StringComparer.Ordinal) ? Enum.Parse<T>(name) : null;
}
