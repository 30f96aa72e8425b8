/*
 * Any answer but Complete makes SandboxStore keep the product for redelivery.
 */
namespace Tumbleroll;

public enum PurchaseProcessingResult { Complete, Pending }
