namespace Tumbleroll;

/// <summary>How the store presents a product in the player's language; the price is already formatted.</summary>
public sealed record ProductMetadata(string localizedTitle, string localizedDescription, string localizedPriceString);
