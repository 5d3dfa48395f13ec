using System.Numerics;
using Engine;
using Engine.Core;

namespace tolvApp.ui;

/// <summary>
/// Limits the main camera to the screen strip beside a panel (to its right with the vertical split, else
/// above it), so the scene is drawn into the strip without being squeezed.
/// </summary>
public sealed class ScissorRect : Component
{
    public static readonly Rect DEFAULT_RECT = new(0, 0, 1, 1);

    /// <summary>The size of the panel's rectangle (set by the builder).</summary>
    public Vector2 referenceSize;
    public bool useVSplitInsteadOfHSplit;
    /// <summary>The size of the canvas above it (set by the builder).</summary>
    public Vector2 canvasSize;
    /// <summary>The camera to limit (set by the builder).</summary>
    public IScissorCamera? mainCamera;

    private Rect _scissorRect = DEFAULT_RECT;

    public Rect Scissor => _scissorRect;

    protected override void Awake()
    {
        if (useVSplitInsteadOfHSplit)
        {
            var a = canvasSize.X != 0 ? (canvasSize.X - referenceSize.X) / canvasSize.X : 0f;
            _scissorRect = new Rect(1 - a, 0, a, 1);
        }
        else
        {
            var a = canvasSize.Y != 0 ? (canvasSize.Y - referenceSize.Y) / canvasSize.Y : 0f;
            _scissorRect = new Rect(0, 1 - a, 1, a);
        }
    }

    protected override void OnEnable()
    {
        if (mainCamera != null) SetScissorRect(mainCamera, _scissorRect);
    }

    protected override void OnDisable()
    {
        if (mainCamera != null) ClearScissorRect(mainCamera);
    }

    /// <summary>Draws the camera's view into <paramref name="r"/> (clipped to the screen), always from the camera's default projection.</summary>
    public static void SetScissorRect(IScissorCamera cam, Rect r)
    {
        float x = r.X, y = r.Y, width = r.Width, height = r.Height;
        if (x < 0)
        {
            width += x;
            x = 0;
        }
        if (y < 0)
        {
            height += y;
            y = 0;
        }
        width = MathF.Min(width, 1 - x);
        height = MathF.Min(height, 1 - y);

        var m2 = Matrix4x4.CreateScale(1 / width, 1 / height, 1) * Matrix4x4.CreateTranslation(1 / width - 1, 1 / height - 1, 0);
        var m3 = Matrix4x4.CreateTranslation(-2 * x / width, -2 * y / height, 0);
        // From the full view's default projection each time: two components (or two calls) must not compound.
        cam.rect = DEFAULT_RECT;
        cam.ResetProjectionMatrix();
        cam.projectionMatrix = cam.projectionMatrix * m2 * m3;
        cam.rect = new Rect(x, y, width, height);
    }

    public static void ClearScissorRect(IScissorCamera cam)
    {
        cam.ResetProjectionMatrix();
        cam.rect = DEFAULT_RECT;
    }
}
