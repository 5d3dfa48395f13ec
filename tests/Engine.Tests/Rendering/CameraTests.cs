/*
 * Checks how a camera maps between world and screen, what its pass draws, and how cameras, world
 * canvases and world particles share a frame. Each test opens an EngineFixture before it creates
 * nodes, then builds its scene from a camera and, where something must be drawn, cubes. The pure
 * mapping tests call the camera directly, while the drawing tests step the fixture first and read
 * the commands the headless graphics recorded. Expected pixels rest on a 1280 by 720 screen whose
 * Y grows upwards.
 */
using System.Numerics;
using Engine.Backends.Headless;
using Engine.Core;
using Engine.Particles;
using Engine.Rendering;
using Engine.UI;

namespace Engine.Tests.Rendering;

public class CameraTests
{
    /// <summary>
    /// The main camera tag is what lets Camera.Main find this camera among several.
    /// </summary>
    private static Camera MakeCamera(Vector3 position, Quaternion rotation, float fov = 60)
    {
        var n = new Node("Camera") { Tag = Camera.MainCameraTag, LocalPosition = position, LocalRotation = rotation };
        var c = n.AddComponent<Camera>();
        c.FieldOfView = fov;
        return c;
    }

    /// <summary>
    /// The mesh gets the node's name because recorded draw commands are told apart by mesh name.
    /// </summary>
    private static MeshRenderer Cube(string name, Vector3 at, int layer = 0)
    {
        var n = new Node(name) { LocalPosition = at, Layer = layer };
        n.AddComponent<MeshFilter>().SharedMesh = MeshGenerator.Box(Vector3.One, name);
        var r = n.AddComponent<MeshRenderer>();
        r.SharedMaterial = Material.Create(ShaderKind.Lit, name);
        return r;
    }

    [Fact]
    public void WorldToScreenPutsPointsAheadAtTheCentreAndTheCameraRightToTheRight()
    {
        using var f = new EngineFixture();
        var cam = MakeCamera(Vector3.Zero, Quaternion.Identity, 90);
        var ahead = cam.WorldToScreenPoint(new Vector3(0, 0, 10))!.Value;
        // X and Y are the middle of the screen, and Z carries the distance ahead in world units,
        // not a normalized depth.
        Assert.Equal(new Vector3(640, 360, 10), ahead);
        // At 90 degrees the top edge is as far up as the point is ahead.
        var top = cam.WorldToScreenPoint(new Vector3(0, 10, 10))!.Value;
        // Half of 90 degrees has a tangent of 1, so 10 up at 10 ahead lands on the upper edge, 360
        // + 360 = 720.
        Assert.Equal(720, top.Y, 2);
        Assert.True(cam.WorldToScreenPoint(new Vector3(1, 0, 10))!.Value.X > 640);
    }

    [Fact]
    public void ScreenRayGoesBackThroughTheProjectedPointAndBehindIsNull()
    {
        using var f = new EngineFixture();
        var cam = MakeCamera(new Vector3(3, 10, -8), Quaternion.CreateFromAxisAngle(Vector3.UnitX, 0.8f));
        var world = new Vector3(2, 0.5f, 4);
        var s = cam.WorldToScreenPoint(world)!.Value;
        var ray = cam.ScreenPointToRay(new Vector2(s.X, s.Y));
        var toPoint = Vector3.Normalize(world - ray.Origin);
        // Comparing directions rather than points lets the ray start anywhere along the line of
        // sight.
        Assert.True(Vector3.Dot(toPoint, ray.Direction) > 0.99999f);
        // The point is 22 units back along z, and the 0.8 radian pitch leaves it behind the
        // camera, so there is no screen point to give.
        Assert.Null(cam.WorldToScreenPoint(new Vector3(3, 10, -30)));
    }

    [Fact]
    public void ACustomProjectionStaysUntilResetAndTheLensMovesOnlyTheDefault()
    {
        using var f = new EngineFixture();
        var cam = MakeCamera(Vector3.Zero, Quaternion.Identity);
        var custom = Matrix4x4.CreateScale(2) * cam.ProjectionMatrix;
        cam.ProjectionMatrix = custom;
        // Set while the custom matrix is in force: the matrix must not change, but the lens must
        // remember 30 for the reset below.
        cam.FieldOfView = 30;
        Assert.Equal(custom, cam.ProjectionMatrix);
        cam.ResetProjectionMatrix();
        Assert.Equal(Lens.Perspective(30, cam.Aspect, cam.NearClipPlane, cam.FarClipPlane), cam.ProjectionMatrix);
    }

    [Fact]
    public void ThePassDrawsOnlyRenderersOnTheMaskAndInView()
    {
        using var f = new EngineFixture();
        LayerMask.Define(8, "hidden");
        var cam = MakeCamera(new Vector3(0, 0, -10), Quaternion.Identity);
        Cube("ahead", Vector3.Zero);
        Cube("behind", new Vector3(0, 0, -20));
        Cube("far left", new Vector3(-200, 0, 0));
        Cube("hidden", new Vector3(1, 0, 0), layer: 8);
        // Clears just the one layer's bit, so the cubes on layer 0 stay visible.
        cam.CullingMask &= ~LayerMask.GetMask("hidden");
        f.Step();
        var drawn = f.Backend.Graphics.Commands3D.Where(c => c.Kind == Draw3DKind.Mesh).Select(c => c.Mesh!.Name).ToList();
        Assert.Equal(["ahead"], drawn);
        // Behind, far left and hidden make three: a renderer refused by the mask counts as culled,
        // just like one out of view.
        Assert.Equal(3, f.Runtime.Rendering.Culled);
        Assert.Equal(1, f.Runtime.Rendering.DrawCalls);
    }

    [Fact]
    public void MasksOfUnknownNamesAddNothing()
    {
        using var f = new EngineFixture();
        LayerMask.Define(9, "ignoreDuringVisit");
        // Names without a layer add no bits, so the result is bit 9 alone, 512.
        Assert.Equal(1 << 9, LayerMask.GetMask("ignoreDuringVisit", "no such layer", ""));
        Assert.Equal(0, LayerMask.GetMask("no such layer"));
        Assert.Equal(-1, LayerMask.NameToLayer("no such layer"));
        // A name already held by layer 9 cannot be given to layer 10 as well.
        Assert.Throws<InvalidOperationException>(() => LayerMask.Define(10, "ignoreDuringVisit"));
    }

    [Fact]
    public void CamerasDrawInDepthOrderIntoTheirViewportsBeforeTheCanvases()
    {
        using var f = new EngineFixture();
        var a = MakeCamera(Vector3.Zero, Quaternion.Identity);
        a.Depth = 5;
        // This camera keeps its default depth and has no tag, so it draws before the one at depth
        // 5 and is not the main camera.
        var b = new Node("Overlay").AddComponent<Camera>();
        b.Rect = new Rect(0.5f, 0, 0.5f, 1);
        f.Step();
        var passes = f.Backend.Graphics.Commands3D.Where(c => c.Kind == Draw3DKind.BeginCamera).Select(c => c.Pass.Viewport).ToList();
        // Viewports are in pixels: half of 1280 gives x 640 and width 640. The lower depth comes
        // first although that camera was created second.
        Assert.Equal([new Rect(640, 0, 640, 720), new Rect(0, 0, 1280, 720)], passes);
        Assert.Same(a, Camera.Main); // the tagged one
    }

    [Fact]
    public void AWorldCanvasFollowsItsCameraAndHidesBehindIt()
    {
        using var f = new EngineFixture();
        var cam = MakeCamera(Vector3.Zero, Quaternion.Identity, 90);
        var n = new Node("Label") { LocalPosition = new Vector3(0, 0, 5) };
        var canvas = n.AddComponent<Canvas>();
        canvas.RenderMode = CanvasRenderMode.WorldSpace;
        canvas.RectTransform.SizeDelta = new Vector2(100, 40);
        f.Step();
        // The node projects to (640, 360), and half of the 100 by 40 size is taken off: 640 - 50
        // and 360 - 20.
        Assert.Equal(new Vector2(590, 340), canvas.RectTransform.WorldRect.Min);
        // Half a turn about Y puts the label behind the camera, where projecting it gives null.
        cam.Node.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.PI);
        f.Step();
        Assert.Null(canvas.ProjectWorld(n.Position));
    }

    [Fact]
    public void WorldParticlesDrawAsQuadsInTheCameraPass()
    {
        using var f = new EngineFixture();
        MakeCamera(new Vector3(0, 0, -10), Quaternion.Identity);
        var n = new Node("Sparks");
        var ps = n.AddComponent<ParticleSystem>(p => { p.EmissionRate = 300; p.StartSpeed = Vector2.Zero; });
        var r = n.AddComponent<ParticleSystemRenderer>();
        r.InWorld = true;
        f.Step(3);
        var quads = Assert.Single(f.Backend.Graphics.Commands3D, c => c.Kind == Draw3DKind.Billboards);
        Assert.True(ps.ParticleCount > 0);
        // All particles go out in a single billboard command whose count must match the living
        // ones.
        Assert.Equal(ps.ParticleCount, quads.Count);
        // With InWorld set, none of them may also turn up as rectangles among the 2D commands.
        Assert.DoesNotContain(f.Backend.Graphics.Commands, c => c.Kind == DrawKind.FillRect);
    }
}
