/*
 * Member names are the exact, case-sensitive spellings StoreFailure.Parse accepts after
 * "fail-init:".
 */
namespace Tumbleroll;

public enum InitializationFailureReason { PurchasingUnavailable, NoProductsAvailable, AppNotKnown }
