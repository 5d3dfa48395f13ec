/*
 * Checks a composer that fits a target group into part of the screen, a shaker that feeds camera
 * noise, and a death flash that runs an overlay's intensity along a curve. Shot and Runner build
 * the nodes the tests share, and ClientFixture supplies the engine. Time is moved in three ways,
 * so keep to the one a test uses: UpdateCameraState drives one shot directly, _f.Step runs frames,
 * and App.PromiseTimer.Update advances the flash without a frame.
 */
using System.Numerics;
using Client.Tests.TestSupport;
using Engine;
using Engine.Core;
using Engine.Rig;
using tolvApp.battle;
using tolvApp.core;
using Camera = Engine.Rendering.Camera;

namespace Client.Tests.battle;

public sealed class StageCameraTests : IDisposable
{
    private readonly ClientFixture _f = new();

    public void Dispose() => _f.Dispose();

    [Fact]
    public void FramingParamsOfTheLeftHalfPutTheGroupAtAQuarterOfTheWidth()
    {
        // The size is the rect's share of the full one, 640/1280 by 720/720. The offset is the
        // distance between the centres in the same measure, (320 - 640)/1280 = -0.25, so ScreenX
        // becomes 0.5 - 0.25 = 0.25.
        var p = GroupFramingComposer.GetFramingParams(new Rect(0, 0, 640, 720), new Rect(0, 0, 1280, 720));
        Assert.Equal(new Vector2(0.5f, 1), p.size);
        Assert.Equal(new Vector2(-0.25f, 0), p.screenOffset);
        var c = new GroupFramingComposer();
        c.ApplyComposerFraming(GroupFramingComposer.FramingMode.Vertical, p.size, p.screenOffset);
        Assert.Equal((0.25f, 0.5f, 0.5f, 1f), (c.ScreenX, c.ScreenY, c.m_GroupFramingSizeX, c.m_GroupFramingSizeY));
        Assert.Equal(GroupFramingComposer.FramingMode.Vertical, c.m_FramingMode);

        var same = GroupFramingComposer.GetFramingParams(new Rect(10, 20, 300, 200), new Rect(10, 20, 300, 200));
        Assert.Equal(new FramingParams(Vector2.One, Vector2.Zero), same);
        var top = GroupFramingComposer.GetFramingParams(new Rect(0, 360, 1280, 360), new Rect(0, 0, 1280, 720));
        // The rect's centre is at y = 540, a quarter of the height above the middle at 360. The
        // vertical offset is therefore subtracted, 0.5 - 0.25, while the horizontal one is added.
        c.ApplyComposerFraming(GroupFramingComposer.FramingMode.HorizontalAndVertical, top.size, top.screenOffset);
        Assert.Equal(0.25f, c.ScreenY); // screen y runs from the top
    }

    [Fact]
    public void ValidationClampsTheSettings()
    {
        var c = new GroupFramingComposer
        {
            m_GroupFramingSizeX = 0, m_GroupFramingSizeY = -1, m_MinimumDistance = -3, m_MaximumDistance = -5,
            m_MaxDollyIn = -1, m_MaxDollyOut = -2, m_MinimumFOV = 0, m_MaximumFOV = 500, m_MinimumOrthoSize = 0, m_MaximumOrthoSize = -1,
        };
        // A minimum below its floor is raised to it and the maximum ends no lower: distances of -3
        // and -5 both become 0, and ortho sizes of 0 and -1 both become 0.01.
        c.OnValidate();
        Assert.Equal((0.001f, 0.001f, 0f, 0f, 0f, 0f), (c.m_GroupFramingSizeX, c.m_GroupFramingSizeY, c.m_MinimumDistance, c.m_MaximumDistance, c.m_MaxDollyIn, c.m_MaxDollyOut));
        Assert.Equal((1f, 179f, 0.01f, 0.01f), (c.m_MinimumFOV, c.m_MaximumFOV, c.m_MinimumOrthoSize, c.m_MaximumOrthoSize));
        Assert.Equal(3f, new GroupFramingComposer { m_FrameDamping = 3 }.MaxDampTime);
    }

    /// <summary>
    /// The members stand at x = -1 and 1 with a radius of 0.2, so the group spans -1.2 to 1.2.
    /// Damping of 0 lets a single update reach the final framing, which tests rely on when they
    /// read State after one call.
    /// </summary>
    private (VirtualCamera Shot, GroupFramingComposer Composer, CameraTargetGroup Group) Shot(GroupFramingComposer.AdjustmentMode mode, Vector3 camAt)
    {
        var group = new Node("group").AddComponent<CameraTargetGroup>();
        group.AddMember(new Node("a") { LocalPosition = new Vector3(-1, 0, 0) }, 1, 0.2f);
        group.AddMember(new Node("b") { LocalPosition = new Vector3(1, 0, 0) }, 1, 0.2f);
        var shot = new Node("shot") { LocalPosition = camAt }.AddComponent<VirtualCamera>();
        var composer = new GroupFramingComposer { m_AdjustmentMode = mode, Damping = 0 };
        shot.Aim = composer;
        shot.LookAt = group.Node;
        shot.Lens = LensSettings.Default with { FieldOfView = 40, Aspect = 16f / 9f };
        return (shot, composer, group);
    }

    [Fact]
    public void ZoomOnlyChangesTheLensAndDollyOnlyTheDistance()
    {
        var (zoom, zc, _) = Shot(GroupFramingComposer.AdjustmentMode.ZoomOnly, new Vector3(0, 0, -10));
        zoom.UpdateCameraState(Vector3.UnitY, 0.1f);
        Assert.Equal(Vector3.Zero, zoom.State.PositionCorrection);
        Assert.NotEqual(40, zoom.State.Lens.FieldOfView);
        // The 2.4 wide group fills 0.8 of the width at a distance of 10.
        var width = 2 * 10 * MathF.Tan(zoom.State.Lens.FieldOfView * MathF.PI / 360) * (16f / 9f);
        // FieldOfView * PI / 360 is half the angle in radians. At the starting 40 degrees the view
        // is about 12.9 wide and the group fills only 0.19 of it, so the lens must narrow to about
        // 10 degrees to reach 0.8.
        Assert.InRange(2.4f / width, 0.7f, 0.9f);
        Assert.True(Vector3.Dot(Rotations.Forward(zoom.State.FinalOrientation), Vector3.UnitZ) > 0.999f, "the shot does not look at the group");
        Assert.Equal(zc.PrevFOV, zoom.State.Lens.FieldOfView);

        var (dolly, _, _) = Shot(GroupFramingComposer.AdjustmentMode.DollyOnly, new Vector3(0, 0, -10));
        dolly.UpdateCameraState(Vector3.UnitY, 0.1f);
        Assert.Equal(40, dolly.State.Lens.FieldOfView);
        Assert.True(dolly.State.PositionCorrection.Z > 1, "the camera did not move in");
        Assert.Equal(0, dolly.State.PositionCorrection.X, 3);
    }

    [Fact]
    public void AGroupCloserThanATenThousandthLeavesTheStateUntouched()
    {
        var (shot, composer, group) = Shot(GroupFramingComposer.AdjustmentMode.DollyThenZoom, Vector3.Zero);
        group.Clear();
        // The member lies 0.00005 from a camera at the origin, half the limit in the test's name.
        // Shot's own two members are cleared so that this one alone sets the group's centre.
        group.AddMember(new Node("here") { LocalPosition = new Vector3(0.00005f, 0, 0) }, 1, 0.2f);
        shot.UpdateCameraState(Vector3.UnitY, 0.1f);
        Assert.Equal(Vector3.Zero, shot.State.PositionCorrection);
        Assert.Equal(40, shot.State.Lens.FieldOfView);
        Assert.False(shot.State.HasLookAt);
        Assert.Equal(0, composer.PrevFOV);
    }

    [Fact]
    public void TheGroupIsPlacedAtTheComposersScreenPoint()
    {
        var (shot, composer, _) = Shot(GroupFramingComposer.AdjustmentMode.ZoomOnly, new Vector3(0, 0, -10));
        composer.ApplyComposerFraming(GroupFramingComposer.FramingMode.HorizontalAndVertical, new Vector2(0.5f, 1), new Vector2(-0.25f, 0));
        var camNode = new Node("render") { Tag = Camera.MainCameraTag };
        // The brain on the main camera's node has to pick the shot and pass its state to this
        // Camera before WorldToScreenPoint can tell where the group landed, hence the frames
        // stepped below.
        var cam = camNode.AddComponent<Camera>();
        var brain = camNode.AddComponent<CameraBrain>();
        _f.Step(3);
        var s = cam.WorldToScreenPoint(Vector3.Zero)!.Value;
        Assert.InRange(s.X / 1280f, 0.24f, 0.26f);
        Assert.InRange(s.Y / 720f, 0.49f, 0.51f);
        Assert.NotNull(brain.ActiveVirtualCamera);
    }

    [Fact]
    public void OverlappingShakesAddUpUntilTheShortOneEnds()
    {
        var shaker = new Node("shaker").AddComponent<CameraShaker>();
        var noise = new PerlinCameraNoise();
        shaker.targets.Add(noise);
        var d = shaker.defaultCurve;
        // The arguments are amplitude and length in seconds; a shake adds its amplitude times the
        // curve at age over length. The two ages are 0.15 and 0.05 at the first check, then 0.30
        // and 0.20, where the first is past its 0.25 and drops out.
        shaker.Shake(0.14f, 0.25f);
        _f.Step(1, 0.1f);
        shaker.Shake(0.8f, 0.4f);
        _f.Step(1, 0.05f);
        // 0.15 s into the shot, 0.05 s into the death.
        Assert.Equal(d.Evaluate(0.15f / 0.25f) * 0.14f + d.Evaluate(0.05f / 0.4f) * 0.8f, noise.AmplitudeGain, 3);
        _f.Step(1, 0.15f);
        Assert.Equal(1, shaker.ActiveShakes);
        _f.Step(1, 0.1f);
        Assert.Equal(d.Evaluate(0.3f / 0.4f) * 0.8f, noise.AmplitudeGain, 3);
        _f.Step(5, 0.1f);
        Assert.Equal(0, noise.AmplitudeGain);
        Assert.Equal(0, shaker.ActiveShakes);
    }

    [Fact]
    public void AShakerGoingInactiveStillsTheCameras()
    {
        var shaker = new Node("shaker").AddComponent<CameraShaker>();
        var noise = new PerlinCameraNoise();
        shaker.targets.Add(noise);
        shaker.Shake(1, 5);
        _f.Step(2);
        Assert.True(noise.AmplitudeGain > 0);
        // The 5 second shake is still running and no step follows, so the gain of 0 below can come
        // only from the deactivation, and at once.
        shaker.Node.SetActive(false);
        Assert.Equal(0, noise.AmplitudeGain);
        Assert.Equal(0, shaker.ActiveShakes);
    }

    [Fact]
    public void TheFadeCurveStartsAt16PeaksJustUnder2AndEndsAt117()
    {
        var c = DeathOverlayRunner.fadeOutCurve;
        Assert.Equal(1.6f, c.Evaluate(0), 4);
        Assert.Equal(0, c.Evaluate(1.17f));
        Assert.Equal(0, c.Evaluate(3));
        var (peakAt, peak) = Enumerable.Range(0, 1171).Select(i => (T: i / 1000f, V: c.Evaluate(i / 1000f))).MaxBy(x => x.V);
        Assert.InRange(peak, 1.95f, 2f);
        Assert.InRange(peakAt, 0.1f, 0.14f);
        Assert.All(Enumerable.Range(0, 118), i => Assert.InRange(c.Evaluate(i / 100f), 0, 2));
    }

    /// <summary>
    /// Install returns a runner that already has a volume and a profile. The component is taken
    /// from that profile, so tests read the intensity the runner writes.
    /// </summary>
    private (DeathOverlayRunner Runner, DeathOverlayComponent Component) Runner()
    {
        var cam = new Node("cam") { Tag = Camera.MainCameraTag };
        cam.AddComponent<Camera>();
        var runner = DeathOverlaySetup.Install(cam);
        runner.volume!.Profile!.TryGet<DeathOverlayComponent>(out var component);
        return (runner, component);
    }

    [Fact]
    public void ASecondDeathRestartsTheFlashSoItNeverFallsBackInBetween()
    {
        var (runner, comp) = Runner();
        runner.Run();
        Assert.Equal(1.6f, comp.intensity.Value, 4);
        // Thirty ticks make 0.5 s of a 1.17 s flash. If the first run stayed alive beside the
        // second, it would write its closing 0 about 0.67 s into it, within the 60 ticks watched
        // below.
        for (var i = 0; i < 30; i++) App.PromiseTimer.Update(1 / 60f);
        Assert.True(comp.intensity.Value > 0.5f);
        runner.Run();
        Assert.Equal(1.6f, comp.intensity.Value, 4);
        var lowest = 2f;
        for (var i = 0; i < 60; i++) { App.PromiseTimer.Update(1 / 60f); lowest = MathF.Min(lowest, comp.intensity.Value); }
        Assert.True(lowest > 0, "the flash fell to 0 before its time");
        for (var i = 0; i < 30; i++) App.PromiseTimer.Update(1 / 60f);
        Assert.Equal(0, comp.intensity.Value);
        Assert.False(runner.IsRunning);
    }

    [Fact]
    public void DeactivatingTheRunnerMidFlashZeroesTheIntensity()
    {
        var (runner, comp) = Runner();
        runner.Run();
        // At 0.1 s the flash is near its peak, so the 0 read below is a cut and not a curve that
        // ran out.
        App.PromiseTimer.Update(0.1f);
        runner.Node.SetActive(false);
        Assert.Equal(0, comp.intensity.Value);
        Assert.False(runner.IsRunning);
    }

    [Fact]
    public void ARunnerWithoutTheComponentLogsAndDoesNothing()
    {
        var runner = new Node("cam").AddComponent<DeathOverlayRunner>();
        runner.Run();
        Assert.True(_f.Logged("[DeathOverlayRunner] requires a Volume with the DeathOverlayComponent attached."));
        Assert.False(runner.IsRunning);
        runner.volume = new Node("v").AddComponent<Engine.Rendering.PostProcessing.Volume>();
        runner.Run();
        Assert.False(runner.IsRunning);
    }

    [Fact]
    public void ThePassDrawsOnlyWhileTheStackHoldsAnIntensityAndWarnsOnceWithoutMaterial()
    {
        var (runner, _) = Runner();
        var g = (Engine.Backends.Headless.HeadlessGraphics)_f.Backend.Graphics;
        _f.Step();
        Assert.Equal(0, g.LiveRenderTextures);
        // Run writes the curve's first value of 1.6 at once, so the next frame already finds an
        // intensity and the pass takes its two render textures.
        runner.Run();
        _f.Step();
        Assert.Equal(2, g.LiveRenderTextures);
        Assert.Contains(g.Commands, c => c.Kind == Engine.Backends.Headless.DrawKind.BeginShader);
        var pass = _f.Runtime.Rendering.Features.Features.OfType<DeathOverlayRenderer>().Single().Pass!;
        Assert.Equal((true, true), g.TextureSampling[pass.CopiedColor.Texture.Id]);

        var bare = new DeathOverlayRenderer();
        _f.Runtime.Rendering.Features.Add(bare);
        _f.Step(3);
        Assert.Single(_f.Log, e => e.Message.StartsWith("Missing Post Processing effect Material. DeathOverlayRenderer", StringComparison.Ordinal));
    }
}
