namespace tolvApp.shop.payment;

/// <summary>Why the store could not be initialised.</summary>
public enum StoreInitFailure
{
    PurchasingUnavailable,
    NoProductsAvailable,
    /// <summary>The store does not recognise the app; trying again will not help.</summary>
    AppNotKnown,
}

/// <summary>Why a purchase failed.</summary>
public enum PurchaseFailureReason
{
    PurchasingUnavailable,
    ExistingPurchasePending,
    ProductUnavailable,
    SignatureInvalid,
    UserCancelled,
    PaymentDeclined,
    DuplicateTransaction,
    Unknown,
}

/// <summary>The listener's answer to a bought product handed over for processing.</summary>
public enum PurchaseProcessingResult
{
    Complete,
    Pending,
}

/// <summary>One consumable of the catalogue: its catalogue id and its id in each store that sells it.</summary>
public sealed record StoreCatalogueEntry(string Id, IReadOnlyDictionary<string, string> StoreIds);

/// <summary>A store's product as the initialised service knows it.</summary>
public sealed class StoreProduct
{
    public required string Id { get; init; }
    public string? Receipt { get; init; }
    public bool HasReceipt => !string.IsNullOrEmpty(Receipt);
    public string? TransactionId { get; init; }
    public decimal LocalizedPrice { get; init; }
    public string LocalizedPriceString { get; init; } = "";
    public string IsoCurrencyCode { get; init; } = "";
    public string Title { get; init; } = "";
}

/// <summary>A failed purchase as the store describes it.</summary>
public sealed record PurchaseFailureDescription(string ProductId, PurchaseFailureReason Reason, string? Message);

/// <summary>The store-specific error of the last failed purchase.</summary>
public sealed record StoreTransactionFailure(string? ErrorCode, string? Message);

/// <summary>What the store calls back, on the main thread.</summary>
public interface IStoreListener
{
    void OnInitialized(IStorePurchaseService store);
    /// <summary>A null message is a failure the store gave no message for.</summary>
    void OnInitializeFailed(StoreInitFailure reason, string? message);
    void OnPurchaseFailed(StoreProduct product, PurchaseFailureDescription description);
    void OnPurchaseFailed(StoreProduct product, PurchaseFailureReason reason);
    /// <summary>A bought product, also one left open by an earlier run.</summary>
    PurchaseProcessingResult ProcessPurchase(StoreProduct product);
}

/// <summary>The platform's in-app purchase service.</summary>
public interface IStorePurchaseService
{
    /// <summary>Sets the account id that the Google Play store keeps with each purchase.</summary>
    void SetObfuscatedAccountId(string accountId);
    void Initialize(IStoreListener listener, IReadOnlyList<StoreCatalogueEntry> catalogue);
    /// <summary>The initialised service's products; empty before.</summary>
    IReadOnlyList<StoreProduct> Products { get; }
    void InitiatePurchase(string productId, string payload);
    void ConfirmPendingPurchase(StoreProduct product);
    /// <summary>The last failed purchase from the transaction history; null when the store keeps none.</summary>
    StoreTransactionFailure? LastTransactionFailure { get; }
}
