/*
 * Keeps an on-screen indicator for each source that announces itself while this controller is
 * subscribed. Init subscribes to the current run's source events and Cleanup unsubscribes; in
 * between, an enabled source gets a widget built from its own template and a disabled one has it
 * destroyed. LateUpdate then hands every widget its source's position and the indicator area as
 * screen fractions.
 */
using Engine;
using Engine.Core;
using Engine.UI;
using Engine.World2D;
using tolvApp.survival.map;

namespace tolvApp.survival.display;

/// <summary>One edge-of-screen indicator per enabled source, placed through the run camera inside the indicator area.</summary>
public sealed class SurvivalUiIndicatorController : Component
{
    public WorldCamera2D? gameCamera;
    public RectTransform? indicatorContainer;
    public RectTransform? fullscreenContainer;

    /// <summary>
    /// Keys compare by reference, so two sources never share an entry.
    /// </summary>
    private readonly Dictionary<UiIndicatorSource, UiIndicator> _indicatorSource2Indicator = new(ReferenceEqualityComparer.Instance);
    private Rect _indicatorViewPortRect = new(0, 0, 1, 1);
    private bool _rectKnown;
    private IndicatorSources? _sources;

    public Rect IndicatorViewportRect => _indicatorViewPortRect;
    public int Count => _indicatorSource2Indicator.Count;
    public bool TryGetIndicator(UiIndicatorSource source, out UiIndicator indicator) => _indicatorSource2Indicator.TryGetValue(source, out indicator!);

    public void Init()
    {
        Node.SetActive(true);
        // The instance is kept so that Cleanup unsubscribes from the same object, even if another
        // run is current by then. Sources enabled before this point are not replayed.
        _sources = UiIndicatorSource.Sources;
        _sources.IndicatorSourceEnabled += OnSourceEnabled;
        _sources.IndicatorSourceDisabled += OnSourceDisabled;
    }

    public void Cleanup()
    {
        if (_sources == null) return;
        _sources.IndicatorSourceEnabled -= OnSourceEnabled;
        _sources.IndicatorSourceDisabled -= OnSourceDisabled;
        _sources = null;
    }

    /// <summary>The indicator area as fractions of the full screen, from the two containers' world corners.</summary>
    public static Rect ViewportRect(Rect indicatorWorld, Rect fullscreenWorld)
    {
        var w = fullscreenWorld.Width;
        var h = fullscreenWorld.Height;
        if (w <= 0 || h <= 0) return new Rect(0, 0, 1, 1);
        // With a full screen 200 wide at X 0 and an area 160 wide at X 20, the result has X 0.1
        // and width 0.8.
        return new Rect((indicatorWorld.X - fullscreenWorld.X) / w, (indicatorWorld.Y - fullscreenWorld.Y) / h, indicatorWorld.Width / w, indicatorWorld.Height / h);
    }

    private void OnSourceEnabled(UiIndicatorSource source)
    {
        if (indicatorContainer == null || source.indicatorTemplate == null) return;
        // Checked before the template runs, so a duplicate leaves no stray widget behind.
        if (_indicatorSource2Indicator.ContainsKey(source))
            throw new InvalidOperationException("indicator source enabled twice: " + source.Node.Path);
        var indicator = source.indicatorTemplate(indicatorContainer.Node);
        indicator.Init();
        _indicatorSource2Indicator.Add(source, indicator);
    }

    private void OnSourceDisabled(UiIndicatorSource source)
    {
        // A source skipped at enabling, for want of a container or template, has no entry here.
        if (!_indicatorSource2Indicator.Remove(source, out var indicator)) return;
        indicator.Node.SetActive(false);
        Node.Destroy(indicator.Node);
    }

    protected override void LateUpdate()
    {
        if (!_rectKnown && indicatorContainer != null && fullscreenContainer != null)
        {
            _indicatorViewPortRect = ViewportRect(indicatorContainer.WorldRect, fullscreenContainer.WorldRect);
            _rectKnown = _indicatorViewPortRect.Width > 0;
        }
        if (gameCamera == null) return;
        // Refresh must not enable another source: adding to the dictionary during this loop makes
        // the enumeration throw.
        foreach (var (source, indicator) in _indicatorSource2Indicator)
            if (source.IsAlive) indicator.Refresh(gameCamera, source.Node.Position, _indicatorViewPortRect);
    }
}
