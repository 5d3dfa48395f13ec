using Engine;
using Engine.Core;
using Engine.Rendering;

namespace tolvApp.ui;

/// <summary>The rendering camera on this node as the camera a scissor rectangle or the safe area limits.</summary>
public sealed class ScissorCamera : Component, IScissorCamera
{
    private Camera? _camera;

    private Camera Cam => _camera is { IsAlive: true } c ? c : _camera = GetComponent<Camera>() ?? throw new InvalidOperationException("ScissorCamera needs a Camera on " + Node.Path);

    public System.Numerics.Matrix4x4 projectionMatrix
    {
        get => Cam.ProjectionMatrix;
        set => Cam.ProjectionMatrix = value;
    }

    public Rect rect
    {
        get => Cam.Rect;
        set => Cam.Rect = value;
    }

    public void ResetProjectionMatrix() => Cam.ResetProjectionMatrix();
}
