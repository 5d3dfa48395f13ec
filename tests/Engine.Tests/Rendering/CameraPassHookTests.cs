/*
 * Checks what plugs into the camera's rendering: world canvases, full-screen passes added by
 * renderer features, volume settings, camera noise and target groups. The fixture steps frames on
 * headless graphics, which records draw calls in Commands3D and Commands, so the drawing tests
 * compare the order and matrices of commands instead of pixels. Each test gets a fresh fixture,
 * because xUnit creates the class anew for it. The noise and target group checks step no frame and
 * call the components directly.
 */
using System.Numerics;
using Engine.Backends.Headless;
using Engine.Core;
using Engine.Rendering;
using Engine.Rendering.PostProcessing;
using Engine.Rig;
using Engine.UI;

namespace Engine.Tests.Rendering;

public sealed class CameraPassHookTests : IDisposable
{
    private readonly EngineFixture _f = new();

    public void Dispose() => _f.Dispose();

    private HeadlessGraphics G => (HeadlessGraphics)_f.Backend.Graphics;

    /// <summary>
    /// Puts a camera 5 units in front of one unit box at the origin, so a camera pass holds exactly
    /// one mesh command.
    /// </summary>
    private Camera MakeCamera()
    {
        var cam = new Node("cam") { LocalPosition = new Vector3(0, 0, -5) }.AddComponent<Camera>();
        var box = new Node("box");
        box.AddComponent<MeshFilter>().SharedMesh = MeshGenerator.Box(Vector3.One);
        box.AddComponent<MeshRenderer>().SharedMaterial = Material.Create(ShaderKind.Lit, "m");
        return cam;
    }

    [Fact]
    public void AWorldCanvasInTheCameraPassDrawsAfterTheMeshesWithItsNodesMatrixAndNotOverTheScreen()
    {
        MakeCamera();
        var node = new Node("display") { LocalPosition = new Vector3(1, 2, 0), LocalScale = new Vector3(2) };
        var canvas = node.AddComponent<Canvas>();
        canvas.RenderMode = CanvasRenderMode.WorldSpace;
        canvas.DrawInCameraPass = true;
        // At 100 pixels per unit the 200 x 50 canvas measures 2 x 0.5 units, and 4 x 1 once the
        // node's scale of 2 applies.
        canvas.WorldPixelsPerUnit = 100;
        canvas.RectTransform.SizeDelta = new Vector2(200, 50);
        canvas.RectTransform.Pivot = new Vector2(0.5f, 0);
        var img = new Node("panel", node).AddComponent<Image>();
        // Anchors from zero to one with no extra size stretch the panel over the whole canvas.
        img.RectTransform.AnchorMin = Vector2.Zero;
        img.RectTransform.AnchorMax = Vector2.One;
        img.RectTransform.SizeDelta = Vector2.Zero;
        // An unusual colour serves as a tag to find this panel's command among the recorded ones.
        img.Color = new Color(1, 2, 3);
        _f.Step();

        var kinds = G.Commands3D.Select(c => c.Kind).ToList();
        Assert.Equal([Draw3DKind.BeginCamera, Draw3DKind.Mesh, Draw3DKind.BeginWorldCanvas, Draw3DKind.EndWorldCanvas, Draw3DKind.EndCamera], kinds);
        var m = G.Commands3D.First(c => c.Kind == Draw3DKind.BeginWorldCanvas).World;
        // The canvas's bottom-centre (backend pixel x 100, y 50 from the top) is the node; its top-left is 1 unit left and 0.5 up, times the scale.
        Assert.Equal(new Vector3(1, 2, 0), Vector3.Transform(new Vector3(100, 50, 0), m), new ApproxVector());
        // Traced from the node at (1, 2): x is 1 - 1 * 2 = -1 and y is 2 + 0.5 * 2 = 3.
        Assert.Equal(new Vector3(-1, 3, 0), Vector3.Transform(Vector3.Zero, m), new ApproxVector());
        // Exactly one command means the panel is drawn in the camera pass and not a second time
        // over the screen; the raycast at the screen's middle must not hit it either.
        Assert.Single(G.Commands, c => c.Color == new Color(1, 2, 3));
        Assert.Null(UISystem.Current!.Raycast(new Vector2(640, 360)));
    }

    private sealed class CountingPass : AFullScreenPass
    {
        public bool Active;
        public int Setups, Executions;
        public override bool IsActive(Camera camera) => Active;
        public override void Setup(Camera camera, int width, int height) => Setups++;
        public override void Execute(in FullScreenPassContext context) => Executions++;
    }

    /// <summary>
    /// Queues its pass whether or not it is active; IsActive decides if the pass costs anything.
    /// </summary>
    private sealed class Feature(AFullScreenPass pass) : ARendererFeature
    {
        public bool Created;
        public override void Create() => Created = true;
        public override void AddRenderPasses(Camera camera, List<AFullScreenPass> queue) => queue.Add(pass);
    }

    [Fact]
    public void AnIdlePassCostsNoTargetAndAnActiveOneGetsTheCamerasImageBeforeTheScreen()
    {
        MakeCamera();
        var pass = new CountingPass();
        var feature = new Feature(pass);
        // Adding the feature calls Create at once, before any frame runs.
        _f.Runtime.Rendering.Features.Add(feature);
        Assert.True(feature.Created);
        _f.Step();
        Assert.Equal(0, G.LiveRenderTextures);
        Assert.Equal(0, pass.Executions + pass.Setups);
        Assert.DoesNotContain(G.Commands, c => c.Kind == DrawKind.BeginTarget);

        pass.Active = true;
        _f.Step(2);
        // Two frames execute the pass twice but leave one live render texture, so the target is
        // reused and not created per frame.
        Assert.Equal(2, pass.Executions);
        Assert.Equal(1, G.LiveRenderTextures);
        var order = G.Commands.Select(c => c.Kind).Where(k => k is DrawKind.BeginTarget or DrawKind.EndTarget or DrawKind.Texture).ToList();
        // The camera's image goes into a target, the target is closed, and only then is a texture
        // drawn. The single set after two steps shows that the list holds just the last frame.
        Assert.Equal([DrawKind.BeginTarget, DrawKind.EndTarget, DrawKind.Texture], order);
        var pixels = G.Commands3D.First(c => c.Kind == Draw3DKind.BeginCamera).Pass.Viewport;
        Assert.Equal(new Rect(0, 0, 1280, 720), pixels);
    }

    [Fact]
    public void TheVolumeStackTakesOverriddenSettingsOfActiveVolumesInPriorityOrder()
    {
        var low = new Node("low").AddComponent<Volume>();
        low.Profile = new VolumeProfile();
        low.Profile.Add<Strength>().amount.Value = 0.3f;
        var high = new Node("high").AddComponent<Volume>();
        high.Priority = 5;
        high.Profile = new VolumeProfile();
        var h = high.Profile.Add<Strength>();
        h.amount.Value = 1.5f;
        var stack = VolumeManager.Current!.Stack;
        // Fetched once and read again after every step: each frame writes the blended values into
        // this same component.
        var s = stack.GetComponent<Strength>();
        _f.Step();
        Assert.Equal(1.5f, s.amount.Value);
        // Without its override the higher priority volume no longer counts, so the 0.3 of the
        // lower one shows through. Once that node is inactive too, the default of 0 returns.
        h.amount.OverrideState = false;
        _f.Step();
        Assert.Equal(0.3f, s.amount.Value);
        low.Node.SetActive(false);
        _f.Step();
        Assert.Equal(0f, s.amount.Value);
        // 9 lies outside the range of 0 to 2 and reads back as 2 without a frame in between.
        h.amount.Value = 9;
        Assert.Equal(2f, h.amount.Value);
    }

    public sealed class Strength : VolumeComponent
    {
        public readonly ClampedFloatParameter amount;
        /// <summary>
        /// Starts at 0, limited to 0 to 2, with the override already on, so the tests need only set
        /// a value for it to count.
        /// </summary>
        public Strength() => amount = Parameter(new ClampedFloatParameter(0, 0, 2, overrideState: true));
    }

    [Fact]
    public void NoiseMovesTheCameraOnlyWithGainAndTheTargetGroupFramesItsWeightedMembers()
    {
        var vc = new Node("vc").AddComponent<VirtualCamera>();
        var noise = new PerlinCameraNoise { Profile = NoiseSettings.Handheld, AmplitudeGain = 0 };
        vc.Noise = noise;
        // With zero gain the correction has to be exactly zero, not merely small; only the later
        // update with a gain of 1 may move the camera.
        vc.UpdateCameraState(Vector3.UnitY, 0.1f);
        Assert.Equal(Vector3.Zero, vc.State.PositionCorrection);
        noise.AmplitudeGain = 1;
        vc.UpdateCameraState(Vector3.UnitY, 0.37f);
        Assert.NotEqual(Vector3.Zero, vc.State.PositionCorrection);

        var group = new Node("group").AddComponent<CameraTargetGroup>();
        group.AddMember(new Node("a") { LocalPosition = new Vector3(-1, 0, 0) }, 1, 0.5f);
        group.AddMember(new Node("b") { LocalPosition = new Vector3(1, 0, 0) }, 1, 0.5f);
        // A weight of 0 must keep this member out; at x = 50 it would otherwise shift the sphere
        // and the box far off.
        group.AddMember(new Node("ignored") { LocalPosition = new Vector3(50, 0, 0) }, 0, 1);
        // Members at -1 and 1 with radius 0.5 reach from -1.5 to 1.5, hence a centre at zero and a
        // radius of 1.5.
        Assert.Equal(new BoundingSphere(Vector3.Zero, 1.5f), group.Sphere);
        var observer = Matrix4x4.CreateTranslation(0, 0, -10);
        var box = group.GetViewSpaceBoundingBox(observer);
        Assert.Equal(new Vector3(3, 1, 1), box.Size, new ApproxVector());
        group.GetViewSpaceAngularBounds(observer, out var min, out var max, out var z);
        Assert.Equal(-max.Y, min.Y, 3);
        // From 10 units away the members' radius of 0.5 gives depths of 9.5 to 10.5. The group is
        // centred in the view, so the angles above mirror each other.
        Assert.Equal(new Vector2(9.5f, 10.5f), z);
    }

    /// <summary>
    /// Matrix products round, so vectors closer than 0.0001 count as equal. The constant hash keeps
    /// the comparer's contract: vectors that compare equal must not have different hashes.
    /// </summary>
    private sealed class ApproxVector : IEqualityComparer<Vector3>
    {
        public bool Equals(Vector3 a, Vector3 b) => Vector3.Distance(a, b) < 1e-4f;
        public int GetHashCode(Vector3 v) => 0;
    }
}
