/*
 * Pins an arrow to the screen edge in the direction of a world position outside the view. Init
 * hides the node and forgets the earlier state, and Refresh then projects the target and compares
 * it with the viewport rectangle. The node and animator change only when the target crosses the
 * edge, while position and rotation follow on every off-screen call.
 */
using System.Numerics;
using Engine;
using Engine.Core;
using Engine.UI;
using Engine.World2D;

namespace tolvApp.survival.map;

/// <summary>The screen-edge arrow pointing at something off screen; hidden (faded) while it is on screen.</summary>
public sealed class UiIndicator : Component
{
    public static readonly string VisibleParam = "visible";

    public RectTransform? rtx;
    public IndicatorAnimator? animator;
    public RectTransform? rotationContainer;

    private bool _visible;
    private bool _isInitialized;

    public bool IsVisible => _visible;

    public void Init()
    {
        _isInitialized = false;
        Node.SetActive(false);
    }

    public void Refresh(WorldCamera2D gameCamera, Vector3 worldPosition, Rect uiViewportRect)
    {
        var v = gameCamera.WorldToViewportPoint(worldPosition);
        var x = (v.X - uiViewportRect.X) / uiViewportRect.Width - 0.5f;
        var y = (v.Y - uiViewportRect.Y) / uiViewportRect.Height - 0.5f;
        // Stays 1 inside the rectangle and grows outside it: x = 1, y = 0.25 gives c = 2, and
        // dividing by c puts the anchor at (1, 0.625).
        var c = MathF.Max(1, MathF.Max(MathF.Abs(2 * x), MathF.Abs(2 * y)));
        if (!_isInitialized)
        {
            // Set opposite to the real state, so the code below sees a change and sends the
            // animator its first value.
            _visible = c == 1;
            Node.SetActive(c != 1);
            _isInitialized = true;
        }
        if (c != 1)
        {
            if (!_visible)
            {
                _visible = true;
                animator?.SetBool(VisibleParam, true);
                Node.SetActive(true);
            }
            if (rtx != null)
            {
                var a = new Vector2(x / c + 0.5f, y / c + 0.5f);
                rtx.AnchorMin = rtx.AnchorMax = a;
                rtx.AnchoredPosition = Vector2.Zero;
            }
            if (rotationContainer != null)
                rotationContainer.Node.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, MathF.Atan2(y, x));
        }
        else if (_visible)
        {
            _visible = false;
            animator?.SetBool(VisibleParam, false);
        }
    }
}
