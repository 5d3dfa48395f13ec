/*
 * Writes attribution calls to a log and finishes Init synchronously, so the caller's completion
 * callback has run by the time Init returns.
 */
namespace tolvApp.app.services.desktop;

/// <summary>Initialises at once and records activations, the tracking switch and purchases.</summary>
public sealed class DesktopAttributionService : IAttributionService
{
    private readonly ServiceLog _log = new("attribution");

    public bool IsInitialized { get; private set; }

    public void Init(Action onInitComplete)
    {
        // Set before the callback is invoked, so code inside onInitComplete that checks
        // IsInitialized already sees true.
        IsInitialized = true;
        _log.Write("init");
        onInitComplete();
    }

    public void ActivateApp() => _log.Write("activateApp");

    public void SetAdvertiserTrackingEnabled(bool enabled) => _log.Write("setAdvertiserTrackingEnabled", ("enabled", enabled));

    public void LogPurchase(float amount, string currency, IReadOnlyDictionary<string, object> parameters) =>
        _log.Write("logPurchase", ("amount", amount), ("currency", currency), ("parameters", parameters));
}
