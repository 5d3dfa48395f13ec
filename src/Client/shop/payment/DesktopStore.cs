/*
 * Plays the part of a platform store through the listener interface. Initialize builds the product
 * list and then hands over purchases left in the pending file; InitiatePurchase asks or follows
 * the script, and Buy signs a receipt, stores it and delivers it. A purchase leaves the file once
 * the listener answers Complete or calls ConfirmPendingPurchase, or when its signature no longer
 * matches the key. Initialize must come first, and the account id should be set before its
 * callback runs, because pending purchases are matched against it.
 */
using System.Globalization;
using Engine.Promises;
using Engine.Storage;
using Newtonsoft.Json;
using tolvApp.core;

namespace tolvApp.shop.payment;

/// <summary>
/// The store on a desktop: sells the catalogue's consumables at the prices of its table after asking with a
/// dialog of its own, signs each receipt for the game server, and keeps every unconfirmed purchase in a file
/// of the data folder so that the next initialisation hands it over again. It knows the app only while the
/// game server is the built-in or a loopback one and a signing key is set.
/// </summary>
public sealed class DesktopStore : IStorePurchaseService
{
    public const string PendingFileName = "store-pending.json";
    public const string NotRecognised = "the store does not recognise the app";

    /// <summary>
    /// Null when no key was given, an empty one included. Initialize lists no products without a
    /// key, which is why Buy can rely on it being there.
    /// </summary>
    private readonly string? _signingKey;
    private readonly bool _endpointIsLocal;
    private readonly StorePriceTable _prices;
    private readonly string _pendingPath;
    private readonly IStoreConfirmUi _ui;
    private readonly PromiseTimer _timer;
    private readonly Action<Action> _post;
    private readonly Func<DateTime> _now;
    private IStoreListener? _listener;
    /// <summary>
    /// Replaced only inside the delivered success callback, so until that runs each purchase
    /// request is answered with ProductUnavailable.
    /// </summary>
    private List<StoreProduct> _products = [];
    /// <summary>
    /// Written into each purchase and compared again at hand-over, so one account does not receive
    /// another's pending purchases.
    /// </summary>
    private string _accountId = "";
    /// <summary>
    /// True from the moment the question is put until its answer arrives; a second purchase is
    /// turned away meanwhile.
    /// </summary>
    private bool _asking;
    private StoreTransactionFailure _lastFailure = new(null, null);

    public DesktopStore(string? signingKey, bool endpointIsLocal, StorePriceTable prices, string dataDirectory, IStoreConfirmUi ui,
        PromiseTimer? timer = null, Action<Action>? post = null, Func<DateTime>? now = null)
    {
        _signingKey = string.IsNullOrEmpty(signingKey) ? null : signingKey;
        _endpointIsLocal = endpointIsLocal;
        _prices = prices ?? throw new ArgumentNullException(nameof(prices));
        _pendingPath = Path.Combine(dataDirectory ?? throw new ArgumentNullException(nameof(dataDirectory)), PendingFileName);
        _ui = ui ?? throw new ArgumentNullException(nameof(ui));
        _timer = timer ?? App.PromiseTimer;
        _post = post ?? App.InvokeLater;
        _now = now ?? (() => DateTime.UtcNow);
    }

    public DesktopStoreScript Script { get; } = new();
    /// <summary>The store's own question before a purchase.</summary>
    public IStoreConfirmUi ConfirmUi => _ui;

    public IReadOnlyList<StoreProduct> Products => _products;

    public StoreTransactionFailure? LastTransactionFailure => _lastFailure;

    /// <summary>The purchases bought and not yet confirmed, as kept in the data folder.</summary>
    public IReadOnlyList<PendingPurchase> Pending => ReadPending();

    public void SetObfuscatedAccountId(string accountId) => _accountId = accountId ?? "";

    public void Initialize(IStoreListener listener, IReadOnlyList<StoreCatalogueEntry> catalogue)
    {
        ArgumentNullException.ThrowIfNull(listener);
        ArgumentNullException.ThrowIfNull(catalogue);
        _listener = listener;
        // Each scripted failure is used up by one call: with FailInitTimes at 2, two calls fail
        // and the third goes on to the checks below.
        if (Script.FailInitTimes > 0)
        {
            Script.FailInitTimes--;
            Deliver(() => listener.OnInitializeFailed(StoreInitFailure.PurchasingUnavailable, "the store is not reachable"));
            return;
        }
        // Any one of these conditions refuses the app. The warning is kept for a local endpoint
        // without a key, where the key is what is missing.
        if (Script.AppNotKnown || !_endpointIsLocal || _signingKey == null)
        {
            if (_signingKey == null && _endpointIsLocal) Debug.LogWarning("no store signing key is set: purchases are not possible");
            Deliver(() => listener.OnInitializeFailed(StoreInitFailure.AppNotKnown, NotRecognised));
            return;
        }
        var products = new List<StoreProduct>();
        foreach (var entry in catalogue)
        {
            // Only what is registered for this store is sold here.
            if (!entry.StoreIds.ContainsKey(StorePaymentController.StoreGooglePlay)) continue;
            // A catalogue entry without a row in the price table is left out, as there is no title
            // or price to sell it under.
            if (!_prices.products.TryGetValue(entry.Id, out var price)) continue;
            products.Add(new StoreProduct
            {
                Id = entry.Id,
                Title = price.title,
                LocalizedPrice = price.price,
                LocalizedPriceString = FormatPrice(price.price, _prices.currency),
                IsoCurrencyCode = _prices.currency,
            });
        }
        // The order matters: the listener may read Products as soon as it hears of the success,
        // and it should know the store is ready before old purchases reach it.
        Deliver(() =>
        {
            _products = products;
            listener.OnInitialized(this);
            HandOverPending();
        });
    }

    /// <summary>The price as the store shows it: in the current language's number format, with the currency code.</summary>
    public static string FormatPrice(decimal price, string currency) =>
        price.ToString("N2", CultureInfo.CurrentCulture) + " " + currency;

    /// <summary>
    /// Throws only when Initialize was never called; the other refusals reach the listener as a
    /// failed purchase through Deliver.
    /// </summary>
    public void InitiatePurchase(string productId, string payload)
    {
        var listener = _listener;
        if (listener == null) throw new InvalidOperationException("the store is not initialised");
        var product = _products.FirstOrDefault(p => p.Id == productId);
        if (product == null)
        {
            // The listener expects a product even for an unknown id, so a bare one carries the id
            // back, with null turned into an empty string.
            var unknown = new StoreProduct { Id = productId ?? "" };
            Deliver(() => listener.OnPurchaseFailed(unknown, new PurchaseFailureDescription(unknown.Id, PurchaseFailureReason.ProductUnavailable, "not sold here")));
            return;
        }
        // Checked before the script is read, so a refused request does not use up a scripted
        // outcome.
        if (_asking)
        {
            Deliver(() => listener.OnPurchaseFailed(product, new PurchaseFailureDescription(product.Id, PurchaseFailureReason.ExistingPurchasePending, "a purchase is open")));
            return;
        }
        // One scripted outcome is taken per purchase, in order; an empty queue means the user is
        // asked.
        var outcome = Script.NextPurchases.Count > 0 ? Script.NextPurchases.Dequeue() : DesktopStoreScript.PurchaseOutcome.Ask;
        switch (outcome)
        {
            case DesktopStoreScript.PurchaseOutcome.Buy:
                Buy(product, payload);
                break;
            case DesktopStoreScript.PurchaseOutcome.Cancel:
                Deliver(() => listener.OnPurchaseFailed(product, new PurchaseFailureDescription(product.Id, PurchaseFailureReason.UserCancelled, null)));
                break;
            case DesktopStoreScript.PurchaseOutcome.Fail:
                _lastFailure = new StoreTransactionFailure("DECLINED", "the payment was declined");
                Deliver(() => listener.OnPurchaseFailed(product, new PurchaseFailureDescription(product.Id, PurchaseFailureReason.PaymentDeclined, "the payment was declined")));
                break;
            default:
                // Set before Ask, since an answer given at once would otherwise clear the flag
                // first and leave it set afterwards.
                _asking = true;
                _ui.Ask("Buy " + product.Title + " for " + product.LocalizedPriceString + "?", yes =>
                {
                    _asking = false;
                    if (yes) Buy(product, payload);
                    else Deliver(() => listener.OnPurchaseFailed(product, new PurchaseFailureDescription(product.Id, PurchaseFailureReason.UserCancelled, null)));
                });
                break;
        }
    }

    public void ConfirmPendingPurchase(StoreProduct product)
    {
        ArgumentNullException.ThrowIfNull(product);
        var pending = ReadPending();
        // Matched by transaction, not by product, so two purchases of the same item are confirmed
        // separately. Confirming twice changes nothing and does not rewrite the file.
        if (pending.RemoveAll(p => p.transactionId == product.TransactionId) > 0) WritePending(pending);
    }

    /// <summary>
    /// Builds three layers of JSON: the purchase data, the signed receipt holding that data as a
    /// string, and the envelope holding the receipt as a string. The signature covers the exact
    /// text of the innermost layer, so that text must be passed on unchanged.
    /// </summary>
    private void Buy(StoreProduct product, string payload)
    {
        var transactionId = Guid.NewGuid().ToString("N");
        var json = JsonConvert.SerializeObject(new PurchaseData
        {
            orderId = transactionId,
            productId = product.Id,
            purchaseTime = _now().ToString("o", CultureInfo.InvariantCulture),
            developerPayload = payload ?? "",
            obfuscatedAccountId = _accountId,
        });
        var inner = JsonConvert.SerializeObject(new GooglePlayReceipt { json = json, signature = StoreReceiptSigner.Sign(_signingKey!, json) });
        var receipt = JsonConvert.SerializeObject(new StorePaymentController.PurchaseReceipt
        {
            Store = StorePaymentController.StoreGooglePlay, TransactionID = transactionId, Payload = inner,
        });
        var pending = ReadPending();
        pending.Add(new PendingPurchase { productId = product.Id, transactionId = transactionId, accountId = _accountId, receipt = receipt });
        // Saved before delivery, so a purchase cut off before its confirmation is found again at
        // the next initialisation.
        WritePending(pending);
        // Leaves the purchase in the file without telling the listener, for one purchase only; a
        // later initialisation hands it over.
        if (Script.LeaveNextPending)
        {
            Script.LeaveNextPending = false;
            return;
        }
        var bought = WithReceipt(product, transactionId, receipt);
        Deliver(() => HandOver(bought));
    }

    private void HandOverPending()
    {
        var pending = ReadPending();
        // A purchase signed with another key (a built-in server of an earlier run) can never be credited.
        if (pending.RemoveAll(p => !SignedWithOurKey(p.receipt)) > 0)
        {
            Debug.LogWarning("unconfirmed store purchases signed with an earlier key were dropped");
            WritePending(pending);
        }
        // Confirming during this loop reads and writes a separate list from the file, so the list
        // being walked does not change.
        foreach (var p in pending)
        {
            // Purchases of another account, or of a product not on sale now, are skipped but stay
            // in the file for a later initialisation.
            if (p.accountId != _accountId) continue;
            var product = _products.FirstOrDefault(s => s.Id == p.productId);
            if (product == null) continue;
            HandOver(WithReceipt(product, p.transactionId, p.receipt));
        }
    }

    private void HandOver(StoreProduct bought)
    {
        // Any answer but Complete keeps the purchase pending until ConfirmPendingPurchase is
        // called.
        if (_listener?.ProcessPurchase(bought) == PurchaseProcessingResult.Complete) ConfirmPendingPurchase(bought);
    }

    /// <summary>
    /// Signs the stored text again and compares the result with the stored signature. A receipt
    /// that is not valid JSON, or has an empty payload, counts as not ours.
    /// </summary>
    private bool SignedWithOurKey(string receipt)
    {
        try
        {
            var envelope = JsonConvert.DeserializeObject<StorePaymentController.PurchaseReceipt>(receipt);
            var inner = JsonConvert.DeserializeObject<GooglePlayReceipt>(envelope?.Payload ?? "");
            return inner != null && StoreReceiptSigner.Sign(_signingKey!, inner.json) == inner.signature;
        }
        catch (JsonException)
        {
            return false;
        }
    }

    /// <summary>
    /// Makes a copy so that the entry in Products stays free of any one purchase's transaction and
    /// receipt.
    /// </summary>
    private static StoreProduct WithReceipt(StoreProduct p, string transactionId, string receipt) => new()
    {
        Id = p.Id, Title = p.Title, LocalizedPrice = p.LocalizedPrice, LocalizedPriceString = p.LocalizedPriceString,
        IsoCurrencyCode = p.IsoCurrencyCode, TransactionId = transactionId, Receipt = receipt,
    };

    /// <summary>
    /// Carries the listener callbacks for initialisation and purchases: a positive scripted delay
    /// goes through the timer, zero or less through the post function.
    /// </summary>
    private void Deliver(Action callback)
    {
        if (Script.CallbackDelaySeconds > 0) _timer.WaitFor(Script.CallbackDelaySeconds).Then(callback).Done();
        else _post(callback);
    }

    /// <summary>
    /// Reads the file anew on each call, so callers may change the list they get. A missing file
    /// means no purchases; a read or parse error is logged and also gives an empty list.
    /// </summary>
    private List<PendingPurchase> ReadPending()
    {
        try
        {
            if (!File.Exists(_pendingPath)) return [];
            return JsonConvert.DeserializeObject<List<PendingPurchase>>(File.ReadAllText(_pendingPath))?.Where(p => p != null).ToList() ?? [];
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or JsonException)
        {
            Debug.LogError("unconfirmed store purchases could not be read from " + _pendingPath + ": " + ServerText.ForLog(e.Message));
            return [];
        }
    }

    /// <summary>
    /// Replaces the whole file with the given list. A failed write is logged rather than thrown, so
    /// the purchase under way still reaches the listener.
    /// </summary>
    private void WritePending(List<PendingPurchase> pending)
    {
        try
        {
            Directory.CreateDirectory(Path.GetDirectoryName(_pendingPath)!);
            // Outside Windows the file is readable and writable by its owner only, as it holds
            // receipts and account ids.
            AtomicFile.WriteAllBytes(_pendingPath, System.Text.Encoding.UTF8.GetBytes(JsonConvert.SerializeObject(pending)),
                OperatingSystem.IsWindows() ? null : UnixFileMode.UserRead | UnixFileMode.UserWrite);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Debug.LogError("unconfirmed store purchases could not be written to " + _pendingPath + ": " + e.Message);
        }
    }

    /// <summary>
    /// The field names are the keys in the pending file; after a rename, purchases already saved
    /// would load with that field empty.
    /// </summary>
    public sealed class PendingPurchase
    {
        public string productId = "";
        public string transactionId = "";
        public string accountId = "";
        public string receipt = "";
    }

    /// <summary>
    /// The innermost layer, whose serialised text is what gets signed; its field names become the
    /// JSON keys of the purchase data.
    /// </summary>
    private sealed class PurchaseData
    {
        public string orderId = "";
        public string productId = "";
        public string purchaseTime = "";
        public string developerPayload = "";
        public string obfuscatedAccountId = "";
    }
}

/// <summary>The store's own question before a purchase.</summary>
public interface IStoreConfirmUi
{
    /// <summary>Asks; the answer runs once, true for buy.</summary>
    void Ask(string question, Action<bool> answer);
}
