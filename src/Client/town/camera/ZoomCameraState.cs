using System.Numerics;

namespace tolvApp.town;

/// <summary>A saved town view: the plane position the camera heads for and the zoom factor (0 far, 1 close).</summary>
public readonly record struct ZoomCameraState(Vector2 position, float zoomFactor);
