/*
 * Set through AddProduct and kept in ProductDefinition; SandboxStore never branches on it.
 */
namespace Tumbleroll;

public enum ProductType { Consumable, NonConsumable, Subscription }
