using System.Numerics;
using Engine.Core;
using Engine.UI;
using tolvApp.core;
using tolvApp.ui;

namespace tolvApp.shop.ads;

/// <summary>
/// The bottom banner: placed under the safe area, with a dark strip behind it and the safe-area canvases kept
/// clear of it; reloaded when it becomes visible after an hour, retried with the back-off when it fails.
/// </summary>
public sealed class AdNetworkBannerHelper
{
    public static readonly TimeSpan AdMaxAge = TimeSpan.FromMinutes(59);

    private readonly IBannerView _bannerView;
    private readonly Func<Node?> _parent;
    private readonly Func<DateTime> _serverNow;
    private readonly float _bannerBottomScreenOffset;
    private Canvas? _adBackgroundCanvas;
    private RectTransform? _bannerAdBackgroundImage;
    private bool _isBannerAreaActive;
    private bool _isAdServiceInitialized;
    private DateTime _lastLoadDt = DateTime.MinValue;
    private int _retryCount;
    private DateTime _reloadAt;

    /// <param name="parent">Where the background strip goes (a node that lives for the whole run); a scene root when it gives null.</param>
    public AdNetworkBannerHelper(IAdNetworkService service, string adUnitId, Func<Node?>? parent = null, Func<DateTime>? serverNow = null)
    {
        ArgumentNullException.ThrowIfNull(service);
        AdUnitId = adUnitId;
        _parent = parent ?? (() => App.InstanceOrNull?.Node);
        _serverNow = serverNow ?? (() => App.ServerNow);
        _bannerView = service.CreateBanner(adUnitId);
        _bannerView.Hide();
        _bannerView.Loaded += () => Interlocked.Exchange(ref _retryCount, 0);
        _bannerView.LoadFailed += OnLoadFailed;
        var safe = UiPorts.Current.SafeArea();
        var y = Math.Round((safe.Height - _bannerView.GetHeightInPixels()) / service.ScaleFactor, MidpointRounding.ToEven);
        _bannerView.SetPosition(0, (int)y);
        _bannerBottomScreenOffset = safe.Y;
    }

    public string AdUnitId { get; }
    public bool IsBannerAreaActive => _isBannerAreaActive;
    public int RetryCount => Volatile.Read(ref _retryCount);
    internal Canvas? Background => _adBackgroundCanvas;
    internal RectTransform? BackgroundImage => _bannerAdBackgroundImage;

    /// <summary>The ads service is ready: a banner that should show is loaded and shown now.</summary>
    public void Run()
    {
        _isAdServiceInitialized = true;
        if (!_isBannerAreaActive) return;
        LoadNewBanner();
        _bannerView.Show();
    }

    private void LoadNewBanner()
    {
        if (!_isAdServiceInitialized) return;
        _bannerView.LoadAd();
        _lastLoadDt = _serverNow();
    }

    public void SetBannerActive(bool active)
    {
        if (active == _isBannerAreaActive) return;
        if (_adBackgroundCanvas == null || !_adBackgroundCanvas.IsAlive) CreateBackground();
        _adBackgroundCanvas!.Node.SetActive(active);
        float height = 0, margin = 0;
        if (active)
        {
            if (_serverNow() - _lastLoadDt > AdMaxAge) LoadNewBanner();
            _bannerView.Show();
            height = _bannerView.GetHeightInPixels();
            margin = height + _bannerBottomScreenOffset;
        }
        else
        {
            _bannerView.Hide();
        }
        SafeAreaHandlerCanvas.SetExtraBottomMargin(margin);
        var scale = _bannerAdBackgroundImage!.WorldScale.Y;
        _bannerAdBackgroundImage.OffsetMax = new Vector2(0, height / (scale > 0 ? scale : 1));
        _isBannerAreaActive = active;
    }

    private void CreateBackground()
    {
        var node = new Node("BannerAdBackground", _parent());
        _adBackgroundCanvas = node.AddComponent<Canvas>();
        _adBackgroundCanvas.RenderMode = CanvasRenderMode.ScreenSpaceOverlay;
        _adBackgroundCanvas.OverrideSorting = true;
        _adBackgroundCanvas.SortingOrder = short.MinValue;
        _adBackgroundCanvas.RectTransform.Stretch();
        var image = new Node("BG Image", node).AddComponent<RectTransform>();
        image.AnchorMin = Vector2.Zero;
        image.AnchorMax = new Vector2(1, 0);
        image.Pivot = Vector2.Zero;
        image.AnchoredPosition = Vector2.Zero;
        image.OffsetMin = Vector2.Zero;
        image.OffsetMax = Vector2.Zero;
        image.Node.AddComponent<Image>(i => i.Color = Colors.DarkGrey).RaycastTarget = false;
        _bannerAdBackgroundImage = image;
    }

    // May run on the service's thread: only the counter, the reload time and the tick subscription happen here.
    private void OnLoadFailed(string error)
    {
        Debug.LogWarning("Banner Ad Load failed w/: " + ServerText.ForLog(error ?? ""));
        var retries = Interlocked.Increment(ref _retryCount);
        _reloadAt = _serverNow() + TimeSpan.FromSeconds(AAdNetworkPreloader.GetBackoffSeconds(retries));
        App.Tick += OnRetryTick;
    }

    private void OnRetryTick(DateTime now)
    {
        if (now < _reloadAt) return;
        App.Tick -= OnRetryTick;
        LoadNewBanner();
    }
}
