namespace tolvApp.shop.payment;

/// <summary>What a test wants the desktop store to do differently.</summary>
public sealed class DesktopStoreScript
{
    public enum PurchaseOutcome
    {
        /// <summary>Ask the player with the store's own dialog.</summary>
        Ask,
        /// <summary>Bought without asking.</summary>
        Buy,
        Cancel,
        Fail,
    }

    /// <summary>The next initialisations fail with "purchasing unavailable" this many times.</summary>
    public int FailInitTimes { get; set; }
    /// <summary>Initialisation fails with "the store does not recognise the app".</summary>
    public bool AppNotKnown { get; set; }
    /// <summary>What happens to the next purchases, oldest first; an empty queue asks the player.</summary>
    public Queue<PurchaseOutcome> NextPurchases { get; } = new();
    /// <summary>The next bought product is kept but never handed over in this run, as if the app had been closed at once.</summary>
    public bool LeaveNextPending { get; set; }
    /// <summary>Callbacks arrive this many seconds late (app timer); 0 delivers them on the next frame.</summary>
    public float CallbackDelaySeconds { get; set; }
}
