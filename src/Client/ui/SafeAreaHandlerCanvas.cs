using System.Numerics;
using Engine;
using Engine.Core;
using Engine.UI;
using tolvApp.core;

namespace tolvApp.ui;

/// <summary>
/// Fits panels of a screen canvas into the safe area: each panel keeps the canvas's layout size in the tighter
/// direction and is shrunk uniformly to fit. Canvases that respect it also leave the shared extra bottom margin
/// free (a banner ad, the intro's guide panel).
/// </summary>
public sealed class SafeAreaHandlerCanvas : Component
{
    private sealed class RunState
    {
        public float ExtraBottomMargin;
        public readonly List<SafeAreaHandlerCanvas> ActiveCanvases = new();
    }

    private static RunState S => RunStates.Of<RunState>();

    public List<RectTransform> panelsToFix = new();
    public bool respectExtraBottomMargin;

    private float _extraBottomMargin;
    private Rect _lastSafeArea;
    private Canvas? _canvas;
    private bool _placementChanged = true;

    /// <summary>The active canvases that respect the margin, in activation order.</summary>
    public static IReadOnlyList<SafeAreaHandlerCanvas> ActiveExtraBottomMarginCanvases => S.ActiveCanvases;

    public static float StaticExtraBottomMargin => S.ExtraBottomMargin;

    public float ExtraBottomMargin => _extraBottomMargin;

    /// <summary>How often the panels were fitted; for diagnostics.</summary>
    public int FitCount { get; private set; }

    protected override void Awake() => _canvas = GetComponent<Canvas>();

    protected override void OnEnable()
    {
        if (respectExtraBottomMargin)
        {
            var state = S;
            state.ActiveCanvases.Add(this);
            _extraBottomMargin = state.ExtraBottomMargin;
        }
        // A canvas activated again may have been moved or resized meanwhile.
        _placementChanged = true;
        Check();
    }

    protected override void OnDisable()
    {
        if (respectExtraBottomMargin) S.ActiveCanvases.Remove(this);
    }

    protected override void LateUpdate() => Check();

    /// <summary>Marks the placement as changed, so the next check fits the panels again.</summary>
    public void MarkPlacementChanged() => _placementChanged = true;

    private void Check()
    {
        var safe = UiPorts.Current.SafeArea();
        if (safe == _lastSafeArea && !_placementChanged) return;
        _lastSafeArea = safe;
        FitAll(safe);
        _placementChanged = false;
    }

    public static void SetExtraBottomMargin(float pixels)
    {
        var state = S;
        if (pixels == state.ExtraBottomMargin) return;
        state.ExtraBottomMargin = pixels;
        foreach (var canvas in state.ActiveCanvases.ToArray())
        {
            if (canvas._extraBottomMargin == pixels) continue;
            canvas._extraBottomMargin = pixels;
            canvas.FitAll(UiPorts.Current.SafeArea());
        }
    }

    private void FitAll(Rect safe)
    {
        _canvas ??= GetComponent<Canvas>();
        if (_canvas == null)
        {
            tolvApp.core.Debug.LogError("SafeAreaHandlerCanvas without a canvas at " + tolvApp.core.Extensions.GetPath(this));
            return;
        }
        var (pixelSize, canvasScale) = CanvasPixels(_canvas);
        FitCount++;
        foreach (var panel in panelsToFix)
            if (panel != null && panel.IsAlive) Fit(panel, safe, _extraBottomMargin, pixelSize, canvasScale);
    }

    /// <summary>
    /// Fits one panel: anchors and pivot at the bottom-left, uniform scale so its layout size fits the space from
    /// the margin up to the safe area's top, placed at the screen point (safe x, margin).
    /// </summary>
    public static void Fit(RectTransform panel, Rect safe, float bottomMargin, Vector2 canvasPixelSize, float canvasScale)
    {
        panel.AnchorMin = Vector2.Zero;
        panel.AnchorMax = Vector2.Zero;
        panel.Pivot = Vector2.Zero;
        var available = safe.Height + safe.Y - bottomMargin;
        if (canvasPixelSize.X <= 0 || canvasPixelSize.Y <= 0 || canvasScale <= 0) return;
        var s = MathF.Min(available / canvasPixelSize.Y, safe.Width / canvasPixelSize.X);
        if (s <= 0) return;
        panel.Node.LocalScale = new Vector3(s, s, 1);
        // The panel's parent is the canvas (or a full-size child of it): its bottom-left is the screen's.
        panel.AnchoredPosition = new Vector2(safe.X, bottomMargin) / canvasScale;
        panel.SizeDelta = new Vector2(safe.Width / canvasScale / s, available / canvasScale / s);
    }

    /// <summary>The canvas's pixel size and scale: a screen canvas covers the window at its scaler's factor.</summary>
    private static (Vector2 size, float scale) CanvasPixels(Canvas canvas)
    {
        var root = canvas.RootCanvas;
        var window = SafeAreaHandlerCamera.ScreenSize();
        var size = root.RenderMode == CanvasRenderMode.ScreenSpaceOverlay ? window : root.PixelRect.Size;
        var scaler = root.GetComponent<CanvasScaler>();
        var scale = scaler != null ? scaler.ComputeScale(size.X, size.Y) : root.ScaleFactor;
        return (size, scale);
    }
}
