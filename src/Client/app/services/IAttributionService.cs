namespace tolvApp.app.services;

/// <summary>The app-events and install-attribution platform.</summary>
public interface IAttributionService
{
    /// <summary>Starts the initialisation; <paramref name="onInitComplete"/> is called when it ends, successful or not.</summary>
    void Init(Action onInitComplete);
    bool IsInitialized { get; }
    void ActivateApp();
    void SetAdvertiserTrackingEnabled(bool enabled);
    void LogPurchase(float amount, string currency, IReadOnlyDictionary<string, object> parameters);
}
