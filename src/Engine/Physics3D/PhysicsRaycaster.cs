using System.Numerics;
using Engine.Core;
using Engine.Rendering;
using Engine.UI;

namespace Engine.Physics3D;

/// <summary>
/// Lets the event system hit world objects: on a camera's node, it answers the event system's world ray
/// cast with the nearest collider under the pointer on the layers that camera draws (and
/// <see cref="EventMask"/> allows). The UI is hit first; this runs only when no UI element is.
/// </summary>
public sealed class PhysicsRaycaster : Component
{
    private Camera? _camera;
    private EventSystem? _hooked;
    private readonly Func<Vector2, Node?> _cast;

    public PhysicsRaycaster() => _cast = Cast;

    public int EventMask { get; set; } = LayerMask.Everything;
    public float MaxDistance { get; set; } = float.PositiveInfinity;

    public Camera? EventCamera => _camera is { IsAlive: true } ? _camera : _camera = GetComponent<Camera>();

    protected internal override void OnEnable()
    {
        UISystem.Ensure();
        _hooked = EventSystem.Current;
        if (_hooked != null) _hooked.WorldRaycast = _cast;
    }

    protected internal override void OnDisable()
    {
        if (_hooked != null && _hooked.WorldRaycast == _cast) _hooked.WorldRaycast = null;
        _hooked = null;
    }

    /// <summary>The nearest world object under a screen point (window pixels, y up), or null.</summary>
    public Node? Cast(Vector2 screen)
    {
        var cam = EventCamera;
        if (cam == null || !cam.IsActiveAndEnabled || !cam.PixelRect.Contains(screen)) return null;
        var ray = cam.ScreenPointToRay(screen);
        return Runtime.Current.Physics.Raycast(ray, out var hit, MaxDistance, cam.CullingMask & EventMask) ? hit.Node : null;
    }
}
