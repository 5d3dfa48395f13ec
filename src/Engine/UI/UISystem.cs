/*
 * Keeps the registered canvases and, each frame, gets them laid out, sorted and drawn, and tells
 * which graphic lies under a point. Canvases enter through Register into an unsorted list; Reorder
 * filters and sorts that into the drawing list which layout, drawing and hit testing share. Layout
 * has to run before Draw, because it refreshes that list, while Draw and Raycast read it as they
 * find it. Draw walks the list forwards and Raycast backwards, so the graphic drawn last is hit
 * first.
 */
using System.Numerics;
using Engine.Core;

namespace Engine.UI;

/// <summary>
/// The toolkit's frame work: cross-fades, layout, the canvas pass (rectangles, size-change callbacks, what to
/// draw) and drawing the canvases in order. Added to the runtime with the first canvas, together with the
/// <see cref="EventSystem"/>.
/// </summary>
public sealed class UISystem : IRuntimeSystem
{
    private readonly Runtime _runtime;
    private readonly List<Canvas> _canvases = new();
    /// <summary>
    /// Rebuilt only by Reorder, so a canvas unregistered since then is still in it; Draw and
    /// Raycast therefore check IsActiveAndEnabled themselves.
    /// </summary>
    private readonly List<Canvas> _ordered = new();
    private readonly List<Graphic> _fading = new();
    private bool _orderDirty = true;
    private long _serial;

    private UISystem(Runtime runtime) => _runtime = runtime;

    /// <summary>The system of the current runtime, if one was added.</summary>
    public static UISystem? Current => Runtime.CurrentOrNull?.Defaults.UI;

    /// <summary>The current runtime's system, added (with an event system) when missing.</summary>
    public static UISystem Ensure()
    {
        var cur = Current;
        if (cur != null) return cur;
        var rt = Runtime.Current;
        // The runtime may already hold a system that Defaults.UI does not point to; it is reused
        // instead of adding a second one.
        cur = rt.GetSystem<UISystem>();
        if (cur == null)
        {
            cur = new UISystem(rt);
            if (rt.GetSystem<EventSystem>() == null) rt.AddSystem(new EventSystem());
            rt.AddSystem(cur);
        }
        rt.Defaults.UI = cur;
        return cur;
    }

    /// <summary>Root canvases in drawing order (bottom first).</summary>
    public IReadOnlyList<Canvas> DrawOrder
    {
        get
        {
            if (_orderDirty) Reorder();
            return _ordered;
        }
    }

    internal void Register(Canvas c)
    {
        if (_canvases.Contains(c)) return;
        // A canvas that registers again gets a higher serial, which puts it above others with the
        // same group and sorting order.
        c.EnableSerial = ++_serial;
        _canvases.Add(c);
        _orderDirty = true;
    }

    internal void Unregister(Canvas c)
    {
        if (_canvases.Remove(c)) _orderDirty = true;
    }

    internal void MarkOrderDirty() => _orderDirty = true;

    internal void AddFade(Graphic g) => _fading.Add(g);

    /// <summary>
    /// The first sort key: in Draw, render textures are filled before world and screen canvases are
    /// drawn, and screen canvases end up on top.
    /// </summary>
    private static int Group(Canvas c) => c.EffectiveMode switch
    {
        CanvasRenderMode.RenderTexture => 0,
        CanvasRenderMode.WorldSpace => 1,
        _ => 2,
    };

    private void Reorder()
    {
        _ordered.Clear();
        for (var i = 0; i < _canvases.Count; i++)
            if (_canvases[i].IsAlive && _canvases[i].IsRootCanvas) _ordered.Add(_canvases[i]);
        // Insertion sort: stable and allocation-free; the list is short.
        for (var i = 1; i < _ordered.Count; i++)
        {
            var c = _ordered[i];
            var j = i - 1;
            while (j >= 0 && Compare(_ordered[j], c) > 0) { _ordered[j + 1] = _ordered[j]; j--; }
            _ordered[j + 1] = c;
        }
        _orderDirty = false;
    }

    /// <summary>
    /// Sorts by group, then sorting order, then serial: a screen canvas with order 0 still lies
    /// above a world canvas with order 100, and of two equal ones the later registered is on top.
    /// </summary>
    private static int Compare(Canvas a, Canvas b)
    {
        var g = Group(a).CompareTo(Group(b));
        if (g != 0) return g;
        var s = a.SortingOrder.CompareTo(b.SortingOrder);
        return s != 0 ? s : a.EnableSerial.CompareTo(b.EnableSerial);
    }

    public void Layout()
    {
        // Runs backwards so that removing a finished fade does not make the loop skip another one.
        for (var i = _fading.Count - 1; i >= 0; i--)
            if (!_fading[i].TickFade()) _fading.RemoveAt(i);
        // Hierarchy changes can turn a nested canvas into a root one: order is cheap to refresh.
        Reorder();
        var window = _runtime.Backend.Window;
        for (var i = 0; i < _ordered.Count; i++)
        {
            var c = _ordered[i];
            // An entry can count as a root for sorting and still have a parent canvas; only those
            // without a parent are scaled and given a root rectangle here.
            if (c.ParentCanvas != null) continue;
            var scaler = c.GetComponent<CanvasScaler>();
            if (scaler != null && scaler.IsActiveAndEnabled)
            {
                var size = c.RenderMode == CanvasRenderMode.RenderTexture && c.TargetTexture.IsValid
                    ? new Vector2(c.TargetTexture.Width, c.TargetTexture.Height)
                    : new Vector2(window.Width, window.Height);
                scaler.Apply(c, size.X, size.Y);
            }
            // The root rectangle must be right before layout reads it.
            PrepareRoot(c, window.Width, window.Height);
            if (LayoutRebuilder.ControllerCount != 0) LayoutRebuilder.Rebuild(c.Node);
        }
        // Collecting waits until the whole list is laid out, and size callbacks wait until all of
        // it is collected, so a callback does not run in the middle of either pass.
        for (var i = 0; i < _ordered.Count; i++) _ordered[i].Collect(window);
        LayoutRebuilder.BeginSizeNotifications();
        try
        {
            for (var i = 0; i < _ordered.Count; i++) _ordered[i].RaiseSizeChanges();
        }
        finally { LayoutRebuilder.EndSizeNotifications(); }
    }

    /// <summary>
    /// Driven size times scale gives the pixel size back: a 1920 x 1080 window at scale factor 2
    /// yields a 960 x 540 rectangle. World-space canvases, and render-texture canvases without a
    /// valid target, are left as they are.
    /// </summary>
    private static void PrepareRoot(Canvas c, int width, int height)
    {
        var rt = c.RectTransform;
        switch (c.RenderMode)
        {
            case CanvasRenderMode.ScreenSpaceOverlay:
                rt.IsCanvasRoot = true;
                rt.DrivenOrigin = Vector2.Zero;
                rt.DrivenScale = new Vector2(c.ScaleFactor);
                rt.DrivenSize = new Vector2(width, height) / c.ScaleFactor;
                break;
            case CanvasRenderMode.RenderTexture when c.TargetTexture.IsValid:
                rt.IsCanvasRoot = true;
                rt.DrivenOrigin = Vector2.Zero;
                rt.DrivenScale = new Vector2(c.ScaleFactor);
                rt.DrivenSize = new Vector2(c.TargetTexture.Width, c.TargetTexture.Height) / c.ScaleFactor;
                break;
        }
    }

    public void Draw()
    {
        var g = _runtime.Backend.Graphics;
        CanvasUpdateRegistry.GraphicsDepth++;
        try
        {
            // Which render targets draw this frame: every frame, or once after a request.
            for (var i = 0; i < _ordered.Count; i++)
            {
                var c = _ordered[i];
                if (c.ParentCanvas != null || c.RenderMode != CanvasRenderMode.RenderTexture) continue;
                c.RenderingThisFrame = c.TargetTexture.IsValid && (c.RenderEveryFrame || c.RenderRequested);
                c.ClearedThisFrame = false;
                // A request is used up only when the canvas really renders, so one made while the
                // target is not valid stays pending.
                if (c.RenderingThisFrame) c.RenderRequested = false;
            }
            for (var i = 0; i < _ordered.Count; i++)
            {
                var c = _ordered[i];
                if (!c.IsActiveAndEnabled || c.DrawsInCameraPass) continue;
                // A set bit hides the layer here: for layer 5 the mask is tested against 1 << 5 =
                // 32. Canvases drawn into a texture are exempt.
                if (c.EffectiveMode != CanvasRenderMode.RenderTexture && (Layers.ScreenCullingMask & (1 << c.Node.Layer)) != 0) continue;
                if (c.EffectiveMode == CanvasRenderMode.RenderTexture)
                {
                    // A nested canvas draws into the target of its outermost ancestor, and only if
                    // that one renders this frame.
                    var top = TopCanvas(c);
                    if (!top.RenderingThisFrame) continue;
                    // The first canvas into a target clears it; nested ones draw over.
                    g.BeginRenderTexture(top.TargetTexture, top.ClearedThisFrame ? null : top.TargetClearColor);
                    top.ClearedThisFrame = true;
                    try { c.Draw(g); }
                    finally { g.EndRenderTexture(); }
                }
                else c.Draw(g);
            }
        }
        finally { CanvasUpdateRegistry.GraphicsDepth--; }
    }

    private static Canvas TopCanvas(Canvas c)
    {
        var top = c;
        for (var p = c.ParentCanvas; p != null; p = p.ParentCanvas) top = p;
        return top;
    }

    // ---- hit testing ----------------------------------------------------------------------------------

    /// <summary>The top-most raycast target under a screen point (y up), or null.</summary>
    public Graphic? Raycast(Vector2 screenPoint)
    {
        for (var i = _ordered.Count - 1; i >= 0; i--)
        {
            var c = _ordered[i];
            if (!c.IsActiveAndEnabled || !c.Visible || c.DrawsInCameraPass) continue;
            var p = screenPoint;
            if (c.EffectiveMode == CanvasRenderMode.RenderTexture)
            {
                // Without a map from screen to texture, or when the map returns null for this
                // point, the canvas cannot be hit.
                var map = TopCanvas(c).ScreenToTarget;
                if (map == null) continue;
                var m = map(screenPoint);
                if (m == null) continue;
                p = m.Value;
            }
            var items = c.Items;
            for (var k = items.Count - 1; k >= 0; k--)
            {
                var item = items[k];
                if (item.Kind != CanvasItemKind.Graphic || !item.Raycastable) continue;
                var gr = item.Graphic!;
                // The item list is read as it stands, so its graphic may have been destroyed or
                // disabled in the meantime.
                if (!gr.IsAlive || !gr.IsActiveAndEnabled) continue;
                if (item.HasClip && !item.Clip.Contains(p)) continue;
                if (!gr.HitRect().Contains(p)) continue;
                if (!gr.IsRaycastLocationValid(p)) continue;
                return gr;
            }
        }
        return null;
    }
}
