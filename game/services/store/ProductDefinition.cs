namespace Tumbleroll;

/// <summary>What the game calls a product and what the store calls it.</summary>
public sealed record ProductDefinition(string id, string storeSpecificId, ProductType type);
