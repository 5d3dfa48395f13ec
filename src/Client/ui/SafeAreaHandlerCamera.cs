using Engine;
using Engine.Core;

namespace tolvApp.ui;

/// <summary>Keeps the camera on its object inside the safe area's top and sides; the bottom stays full.</summary>
public sealed class SafeAreaHandlerCamera : Component
{
    private IScissorCamera? _camToFix;
    private Rect _lastSafeArea;

    protected override void Awake() => _camToFix = GetComponent<IScissorCamera>();

    protected override void OnEnable() => Check();

    protected override void Update() => Check();

    private void Check()
    {
        var safe = UiPorts.Current.SafeArea();
        if (safe == _lastSafeArea) return;
        _lastSafeArea = safe;
        if (_camToFix == null) return;
        _camToFix.rect = Viewport(safe, ScreenSize());
    }

    /// <summary>The normalised viewport for a safe area: from the screen's bottom to the safe area's top and sides.</summary>
    public static Rect Viewport(Rect safe, System.Numerics.Vector2 screen)
    {
        if (screen.X <= 0 || screen.Y <= 0) return ScissorRect.DEFAULT_RECT;
        return new Rect(safe.X / screen.X, 0, safe.Width / screen.X, (safe.Height + safe.Y) / screen.Y);
    }

    internal static System.Numerics.Vector2 ScreenSize()
    {
        var w = Runtime.CurrentOrNull?.Backend.Window;
        return w == null ? default : new System.Numerics.Vector2(w.Width, w.Height);
    }
}
