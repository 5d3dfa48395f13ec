using tolvApp.models;
using tolvApp.ui;

namespace tolvApp.shop.ads;

/// <summary>Shows the banner on the view states the constants list, unless the first-run intro forbids it.</summary>
public sealed class BannerAdController : IDisposable
{
    private readonly AdService _ads;
    private string[]? _currentViewItemNames;
    private bool _isIntroReady;
    private bool _isSubscribedToViewChanges;
    private bool _disposed;

    public BannerAdController(AdService ads, IShopHost host)
    {
        _ads = ads ?? throw new ArgumentNullException(nameof(ads));
        ArgumentNullException.ThrowIfNull(host);
        Constants.Changed += OnConstantsChanged;
        host.ListenIntroReady(OnIntroReady);
    }

    public IReadOnlyList<string>? CurrentViewItemNames => _currentViewItemNames;

    private void OnConstantsChanged()
    {
        if (_disposed) return;
        var any = Models.con?.bannerAdViewStates is { Length: > 0 };
        if (any && !_isSubscribedToViewChanges)
        {
            ViewUtility.StateChanged += OnViewStateChanged;
            _isSubscribedToViewChanges = true;
            // Ads start after the game scene showed its first view: that view counts as seen.
            if (_currentViewItemNames == null && ViewUtility.CurrentState is { Items.Count: > 0 } current) _currentViewItemNames = NamesOf(current);
        }
        else if (!any && _isSubscribedToViewChanges)
        {
            ViewUtility.StateChanged -= OnViewStateChanged;
            _isSubscribedToViewChanges = false;
        }
        Evaluate();
    }

    private void OnViewStateChanged(ViewUtilityState state)
    {
        if (_disposed) return;
        _currentViewItemNames = NamesOf(state);
        Evaluate();
    }

    private static string[] NamesOf(ViewUtilityState state) => state.Items.Select(i => i.ToString() ?? "").ToArray();

    private void OnIntroReady(bool ready)
    {
        if (_disposed) return;
        _isIntroReady = ready;
        Evaluate();
    }

    private void Evaluate()
    {
        if (_currentViewItemNames is not { } names) return;
        if (Matches(Models.con?.bannerAdViewStates ?? [], names) && _isIntroReady) _ads.ShowBannerAd();
        else _ads.HideBannerAd();
    }

    /// <summary>
    /// Whether an entry lists this view state: as many names as the state has items, and every item's name
    /// among them (order and repetitions ignored). The first such entry decides.
    /// </summary>
    public static bool Matches(IEnumerable<Constants.BannerAdViewState> entries, IReadOnlyCollection<string> names)
    {
        foreach (var entry in entries)
        {
            var listed = entry?.viewStateNames ?? [];
            if (listed.Length == names.Count && names.All(n => listed.Contains(n, StringComparer.Ordinal))) return true;
        }
        return false;
    }

    public void Dispose()
    {
        _disposed = true;
        Constants.Changed -= OnConstantsChanged;
        if (_isSubscribedToViewChanges) ViewUtility.StateChanged -= OnViewStateChanged;
    }
}
