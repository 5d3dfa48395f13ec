using Engine.Rendering;

namespace Bench;

/// <summary>
/// What the main camera draws: the raw references copy only these renderers, so both sides of a comparison draw
/// the same meshes (the engine leaves out what is off its layers or outside its view).
/// </summary>
internal static class CameraCulling
{
    public static Func<ARenderer, bool> MainCameraSees()
    {
        var cam = Camera.Main ?? throw new InvalidOperationException("no main camera");
        var pass = cam.BuildPass();
        var frustum = Frustum.FromMatrix(pass.View * pass.Projection);
        var mask = cam.CullingMask;
        return r => LayerMask.Contains(mask, r.Node.Layer) && frustum.Intersects(r.WorldBounds);
    }
}
