using System.Globalization;
using Engine.Promises;
using tolvApp.core;

namespace tolvApp.app.services;

/// <summary>The app-events and install-attribution wrapper: start, an activation on every resume, confirmed purchases.</summary>
public static class AttributionHelper
{
    private static readonly CultureInfo PurchaseCulture = CultureInfo.GetCultureInfo("en-US");
    private sealed class RunState { public readonly Promise Initialized = new(); public bool Started; }
    private static RunState S => RunStates.Of<RunState>();

    public static IPromise InitializedPromise => S.Initialized;

    public static void Init(bool isTrackingEnabled)
    {
        if (S.Started)
        {
            Debug.LogWarning("attribution is initialised once per run");
            return;
        }
        S.Started = true;
        try { PlatformServices.Attribution.Init(() => ServiceSteps.RunOnMainThread(() => OnInitComplete(isTrackingEnabled))); }
        catch (Exception e) { Fail(e); }
    }

    /// <summary>Reports an app activation once the service is ready.</summary>
    public static void OnResume() => ServiceSteps.Attach(S.Initialized, () => PlatformServices.Attribution.ActivateApp());

    /// <summary>Reports a confirmed store purchase once the service is ready; the amount is formatted in "en-US".</summary>
    public static void FirePurchase(float price, string currency, string iapPackageName)
    {
        currency ??= "";
        var parameters = new Dictionary<string, object> { ["packagename"] = iapPackageName ?? "" };
        ServiceSteps.Attach(S.Initialized, () =>
        {
            ServicePorts.Current.SetCulture(PurchaseCulture);
            try { PlatformServices.Attribution.LogPurchase(price, currency, parameters); }
            finally { ServicePorts.Current.ResetCulture(); }
        });
    }

    private static void OnInitComplete(bool isTrackingEnabled)
    {
        // Only the first completion counts, and only while nothing else settled the promise.
        if (S.Initialized.CurState != PromiseState.Pending) return;
        var service = PlatformServices.Attribution;
        // The switch goes first, so that no report (the activation, or steps queued behind the promise)
        // leaves before a refused consent is in force.
        try { service.SetAdvertiserTrackingEnabled(isTrackingEnabled); }
        catch (Exception e) { Debug.LogException(e); }
        try
        {
            if (service.IsInitialized)
            {
                service.ActivateApp();
                S.Initialized.Resolve();
            }
            else
            {
                Fail(new Exception("the attribution service failed to initialise"));
            }
        }
        catch (Exception e) { Fail(e); }
    }

    private static void Fail(Exception error)
    {
        if (S.Initialized.TryReject(error)) Debug.LogWarning("attribution unavailable for this run: " + error.Message);
    }
}
