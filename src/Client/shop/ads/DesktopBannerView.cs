/*
 * Paints a banner strip that is visible only while it is both wanted and loaded. Show, Hide and a
 * finished load each change one flag and call Refresh, so they may come in any order. Load results
 * travel through the network's Deliver, while the canvas is touched only by Show, Hide and posted
 * actions.
 */
using System.Numerics;
using Engine;
using Engine.Core;
using Engine.UI;
using tolvApp.ui;

namespace tolvApp.shop.ads;

/// <summary>The desktop ad network's banner: a strip painted at the bottom of the window, in pixels.</summary>
public sealed class DesktopBannerView : IBannerView
{
    public const int SortingOrder = 1050;
    public const float HeightDp = 56;

    private readonly DesktopAdNetwork _network;
    private Canvas? _canvas;
    private RectTransform? _strip;
    /// <summary>
    /// Remembers the wish to show, so a banner asked for before its load has finished appears when
    /// the load succeeds.
    /// </summary>
    private bool _shown;
    private bool _loaded;
    /// <summary>
    /// Kept for Y only; Build anchors the strip to the bottom edge.
    /// </summary>
    private int _y;

    internal DesktopBannerView(DesktopAdNetwork network) => _network = network;

    public event Action? Loaded;
    public event Action<string>? LoadFailed;

    event Action IBannerView.Loaded { add => Loaded += value; remove => Loaded -= value; }
    event Action<string> IBannerView.LoadFailed { add => LoadFailed += value; remove => LoadFailed -= value; }

    public bool IsVisible => _canvas != null && _canvas.IsAlive && _canvas.Node.ActiveSelf;
    public int LoadRequests { get; private set; }
    public int Y => _y;

    public void Show()
    {
        _shown = true;
        Refresh();
    }

    public void Hide()
    {
        _shown = false;
        Refresh();
    }

    public void LoadAd()
    {
        LoadRequests++;
        // The outcome is fixed at the request, so a script changed before the delivery doesn't
        // alter it.
        var fail = _network.Script.BannerLoadFailureTimes > 0;
        if (fail) _network.Script.BannerLoadFailureTimes--;
        _network.Deliver(() =>
        {
            if (fail)
            {
                LoadFailed?.Invoke("no banner to show");
                return;
            }
            // Deliver may run this on a worker thread, so flag and nodes are changed in a posted
            // action. Listeners of Loaded are called on the delivering thread and can't rely on
            // the strip being visible yet.
            _network.Post(() =>
            {
                // Stays true from then on: a later failed load leaves the present strip in place.
                _loaded = true;
                Refresh();
            });
            Loaded?.Invoke();
        });
    }

    public void SetPosition(int x, int y) => _y = y;

    public float GetHeightInPixels() => HeightDp * _network.ScaleFactor;

    private void Refresh()
    {
        if (!_shown || !_loaded)
        {
            _canvas?.Node.SetActive(false);
            return;
        }
        // Built on the first need, and again when the canvas is no longer alive.
        if (_canvas == null || !_canvas.IsAlive) Build();
        _canvas!.Node.SetActive(true);
    }

    private void Build()
    {
        var node = new Node("DesktopBanner", _network.Parent());
        _canvas = node.AddComponent<Canvas>();
        _canvas.OverrideSorting = true;
        _canvas.SortingOrder = SortingOrder;
        _canvas.RectTransform.Stretch();
        _strip = new Node("Strip", node).AddComponent<RectTransform>();
        // The anchors span the parent's width at its lower edge, so the offsets give only the
        // height: 56 times a scale of 1 makes 56 pixels.
        _strip.AnchorMin = Vector2.Zero;
        _strip.AnchorMax = new Vector2(1, 0);
        _strip.Pivot = Vector2.Zero;
        _strip.OffsetMin = new Vector2(0, 0);
        _strip.OffsetMax = new Vector2(0, GetHeightInPixels());
        PageKit.Fill(_strip, new Color(250, 250, 250));
        var inner = PageKit.Stretched(_strip.Node, "Inner", 4);
        PageKit.Fill(inner, new Color(66, 133, 200));
        PageKit.Text(PageKit.Stretched(inner.Node, "Caption"), "<b>Ad</b>  A placeholder banner of the desktop build", 22, Color.White);
    }
}
