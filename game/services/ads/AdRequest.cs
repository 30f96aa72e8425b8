namespace Tumbleroll;

/// <summary>What an ad is asked for with: no targeting, no extras.</summary>
public sealed class AdRequest
{
    public static AdRequest Empty() => new();
}
