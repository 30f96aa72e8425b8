namespace Tumbleroll;

/// <summary>Operations that only some stores have.</summary>
public interface IStoreExtensions
{
    /// <summary>The Apple stores' restore of earlier purchases, or null on other stores.</summary>
    IAppleStoreExtensions? Apple { get; }
}
