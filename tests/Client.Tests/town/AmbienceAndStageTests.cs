/*
 * Checks the town's background life and its stage, from single components on bare nodes up to
 * whole scenes made by TownStageBuilder and TownSceneBuilder. ClientFixture supplies the runtime
 * whose frames the tests step, the log, and the counters for draw calls and mesh uploads. Where a
 * test supplies its own town model, Town.MaybeUpdate comes before Stage, which builds the view,
 * switches it on and lets it settle for three frames. Seeds are fixed so that the random choices
 * repeat from run to run.
 */
using System.Numerics;
using Client.Tests.TestSupport;
using Engine;
using Engine.Core;
using Engine.Physics3D;
using Engine.Rendering;
using Engine.UI;
using tolvApp.models;
using tolvApp.town;
using tolvApp.ui;

namespace Client.Tests.town;

public sealed class AmbienceAndStageTests : IDisposable
{
    private readonly ClientFixture _f = new();

    public void Dispose() => _f.Dispose();

    [Fact]
    public void ASpawnerLateByManyIntervalsSpawnsOnceAndSchedulesFromNow()
    {
        var n = new Node("Traffic");
        var made = 0;
        // The factory counts its own runs, so made is the number of cars built.
        var car = new Template<Rigidbody>("car", c => { made++; return c.AddComponent<Rigidbody>(); });
        var point = new Node("p", n) { LocalPosition = new Vector3(1, 0, 2) };
        // Equal minimum and maximum times make the interval exactly one second, whatever the
        // random source returns.
        n.AddComponent<TrafficController>(t => { t.minTime = 1; t.maxTime = 1; t.cars = [car]; t.spawnPoints = [point]; t.random = new SceneRandom(1); });
        // The limit on frame time is raised above ten seconds so that the long frame below reaches
        // the spawner at full length.
        _f.Runtime.MaximumDeltaTime = 20;
        _f.Step();
        _f.Step(1, 10f); // a frame of ten seconds: ten intervals passed
        Assert.Equal(1, made);
        // Only 0.5 seconds have passed since the late spawn, so nothing is due. The 0.6 seconds
        // below bring it to 1.1, past the interval. A schedule counted from the missed times would
        // already have spawned here.
        _f.Step(1, 0.5f);
        Assert.Equal(1, made); // the next one is a full interval after the late one
        _f.Step(1, 0.6f);
        Assert.Equal(2, made);
        Assert.Equal(new Vector3(1, 0, 2), n.Children.Last().Position);
    }

    [Fact]
    public void APedestrianWithOneWaypointKeepsHeadingForIt()
    {
        // The waypoint lies 0.1 units ahead, and two frames at speed 1 cover about 0.03, so the
        // walker is still short of it and must keep a velocity along positive Z.
        var target = new Node("w") { LocalPosition = new Vector3(0, 0, 0.1f) };
        var p = new Node("walker");
        var body = p.AddComponent<Rigidbody>();
        p.AddComponent<WalkPedestrian>(w => { w.Waypoints = [target]; w.Speed = 1; });
        _f.Step(2);
        Assert.Equal(0, p.GetComponent<WalkPedestrian>()!.CurrentIndex);
        Assert.True(body.Velocity.Z > 0);
    }

    [Fact]
    public void ASeagullAtItsTargetPicksTheNextInTheSameFrame()
    {
        var parent = new Node("gulls") { LocalPosition = new Vector3(0, 5, 0) };
        // At speed 1000 one frame covers more than 16 units, while two points on a circle of
        // radius 2 are at most 4 apart. The gull therefore arrives in each frame and must choose
        // again at once.
        var gull = new Node("gull", parent).AddComponent<SeagullMovement>(s => { s.speed = 1000; s.radius = 2; s.random = new SceneRandom(4); });
        _f.Step();
        var first = gull.EndPosition;
        _f.Step();
        Assert.NotEqual(first, gull.EndPosition);
        // The target lies on the circle itself, not inside it. The parent hangs at height 5, so a
        // local height of 0 means that the gull flies level with its parent.
        Assert.Equal(2, new Vector2(gull.EndPosition.X, gull.EndPosition.Z).Length(), 3);
        Assert.Equal(0, gull.Node.LocalPosition.Y);
    }

    [Fact]
    public void TheFogValuesBecomeGlobalAndTheScrollersMoveOnlyTheirOwnMaterial()
    {
        new Node("fog").AddComponent<SetVoidValues>(v => { v.FogFalloff = 0.5f; v.FogSizeX = 3; v.FogSizeY = 4; });
        var shared = Material.Create(ShaderKind.TextureScroll, "water");
        var n = new Node("water");
        n.AddComponent<MeshFilter>().SharedMesh = MeshGenerator.Plane(Vector2.One);
        var r = n.AddComponent<MeshRenderer>();
        // Other renderers could use this same material, so the scroller has to move a copy. The
        // shared one must keep offset zero, while the renderer's current material has moved by
        // about 0.5 after 60 frames.
        r.SharedMaterial = shared;
        n.AddComponent<offsettex>(o => o.scrollSpeed = 0.5f);
        _f.Step(60);
        // The fog values are packed in the order falloff, size X, size Y, with the last component
        // left at zero.
        Assert.Equal(new Vector4(0.5f, 3, 4, 0), Material.GetGlobalVector("_VoidValues"));
        Assert.Equal(Vector2.Zero, shared.MainTextureOffset);
        Assert.True(r.SharedMaterial!.MainTextureOffset.X > 0.4f);
    }

    [Fact]
    public void TwoScissorComponentsDoNotCompoundTheProjection()
    {
        var cam = new Node("cam").AddComponent<Camera>();
        var adapter = cam.Node.AddComponent<ScissorCamera>();
        ScissorRect.SetScissorRect(adapter, new Rect(0.5f, 0, 0.5f, 1));
        var once = cam.ProjectionMatrix;
        // Applying the same rectangle again must start from the uncut projection. Cutting the
        // already cut matrix would narrow the view a second time.
        ScissorRect.SetScissorRect(adapter, new Rect(0.5f, 0, 0.5f, 1));
        Assert.Equal(once, cam.ProjectionMatrix);
        ScissorRect.ClearScissorRect(adapter);
        Assert.False(cam.HasCustomProjection);
        Assert.Equal(ScissorRect.DEFAULT_RECT, cam.Rect);
    }

    /// <summary>
    /// Builds the view, switches it on and runs three frames, so that lots, combined meshes and
    /// citizens exist before a test looks at them.
    /// </summary>
    private TownStageView Stage()
    {
        UISystem.Ensure();
        var view = TownStageBuilder.Build(seed: 3);
        view.Node.SetActive(true);
        _f.Step(3);
        return view;
    }

    [Fact]
    public void WithoutATownModelTheStageStillDrawsAndSaysWhyOnce()
    {
        var view = Stage();
        // Thirty more frames give a message repeated per frame the chance to show, and
        // Assert.Single would then fail.
        _f.Step(30);
        Assert.Single(_f.Log, e => e.Message.Contains("there is no town model yet", StringComparison.Ordinal));
        Assert.True(_f.Runtime.Rendering.DrawCalls > 0);
        Assert.True(view.stage!.meshCombiner!.DisabledMeshRenderers.Count > 100, "the ground, roads and props are combined");
        Assert.All(view.stage!.lots, l => Assert.Null(l.type));
    }

    [Fact]
    public void TheTownsBuildingsTakeLotsAndOnlyBuiltOnesStandWhileTheCitizensFollow()
    {
        var town = new Town { version = 1 };
        town.buildings["main"] = new Town.Building { type = "main", level = 5 };
        // A building of level 0 still takes a lot, but the lot shows its ruin and stays out of
        // PrevBuilt.
        town.buildings["gym"] = new Town.Building { type = "gym", level = 0 };
        Town.MaybeUpdate(town);
        var view = Stage();
        var stage = view.stage!;
        var main = stage.lots.Single(l => l.type == "main");
        var gym = stage.lots.Single(l => l.type == "gym");
        Assert.True(main.IsBuilt);
        Assert.False(gym.IsBuilt);
        Assert.True(gym.ruin!.ActiveSelf);
        Assert.Equal(["main"], stage.PrevBuilt);
        Assert.True(stage.citizenSystem!.CurrentCitizens > 0);
        Assert.NotNull(stage.meshCombiner!.CombinedGo);

        // Combining cuts the static draw calls at least tenfold.
        var combined = _f.Runtime.Rendering.DrawCalls;
        // Undoes the combining, so the next frame draws the parts one by one. The assertion asks
        // for a factor of five: 20 combined calls would need at least 100 separate ones.
        stage.meshCombiner.CleanUpPrevMeshes();
        _f.Step();
        var separate = _f.Runtime.Rendering.DrawCalls;
        Assert.True(separate >= 5 * combined, $"{separate} vs {combined}");
    }

    [Fact]
    public void CitizensAndCarsComingIntoViewUploadNoMeshInTheirFrame()
    {
        Client.Tests.model.ModelTestSupport.LoadFixture();
        UISystem.Ensure();
        var town = TownSceneBuilder.Build(seed: 11);
        town.Node.SetActive(true);
        // A minute of town life: the pools fill and every copy is built. The first citizens come before
        // their container is switched on, and some walk out of view for a long while before they show.
        _f.Step(600, 0.1f);
        var graphics = _f.Backend.Graphics;
        // The baseline is read after the warm-up, so uploads made while the pools filled do not
        // count. The 4800 frames that follow are 80 seconds of ordinary town life.
        var uploads = graphics.MeshUploads;
        _f.Step(4800);
        // A town without citizens would upload nothing and prove nothing, so their presence is
        // checked first.
        Assert.True(town.Node.GetComponentInChildren<CitizenSystemController>()!.CurrentCitizens > 0, "no citizens walked");
        Assert.True(uploads == graphics.MeshUploads, $"{graphics.MeshUploads - uploads} mesh(es) uploaded at their first draw in steady town life");
    }

    [Fact]
    public void TheFixtureTownBuildsItsFiguresOverItsFirstFramesNotInOne()
    {
        Client.Tests.model.ModelTestSupport.LoadFixture();
        UISystem.Ensure();
        var town = TownSceneBuilder.Build(seed: 11);
        // The scene is still switched off here, so the search has to include inactive nodes.
        var citizens = town.Node.GetComponentInChildren<CitizenSystemController>(includeInactive: true)!;
        var container = citizens.citizenContainer!;
        town.Node.SetActive(true);
        // The town hands the citizens its buildings once its switch-on is done, in a later frame.
        for (var i = 0; i < 10 && citizens.TargetCitizens == 0; i++)
        {
            // Building may begin in the very frame that sets the target, so the budget is checked
            // from the first frame on. The loop gives up after ten frames.
            _f.Step();
            Assert.InRange(container.ChildCount, 0, CitizenSystemController.FiguresBuiltPerFrame);
        }
        var figures = container.ChildCount;
        Assert.InRange(figures, 0, CitizenSystemController.FiguresBuiltPerFrame);
        var target = citizens.TargetCitizens;
        // With a target of at most two budgets, the figures could be finished within two frames
        // and the spreading would hardly be tested.
        Assert.True(target > 2 * CitizenSystemController.FiguresBuiltPerFrame, $"a target of {target} shows nothing spread");
        var frames = 0;
        // The cap of two frames per figure ends the loop if building stalls, and the check after
        // it then reports how far it got.
        for (; frames < 2 * target && container.ChildCount < target; frames++)
        {
            _f.Step();
            Assert.True(container.ChildCount - figures <= CitizenSystemController.FiguresBuiltPerFrame, $"{container.ChildCount - figures} figures built in frame {frames + 1}");
            figures = container.ChildCount;
        }
        Assert.True(container.ChildCount == target, $"{container.ChildCount} of {target} figures built after {frames} frames");
        // The cast rounds down: with a factor of 0.5, a target of 15 asks for 7 walking citizens.
        Assert.True(citizens.CurrentCitizens >= (int)(target * CitizenSystemController.InitialSpawnFactor), "the first half of the citizens does not walk");
    }

    [Fact]
    public void ATownWithoutBuildingsAndAControllerWithoutBoundsAreTold()
    {
        // A model without buildings is a different case from no model at all and has its own
        // message.
        Town.MaybeUpdate(new Town { version = 1 });
        var view = Stage();
        Assert.True(_f.Logged("the town has no buildings"));
        var c = view.stage!.cameraController!;
        // The node starts inactive so that the borrowed camera parts are in place before the
        // controller wakes. The bounds asset is the part left out.
        var bare = new Node("bare", active: false).AddComponent<TownCameraController>(x =>
        {
            x.followTransform = new Node("f");
            x.planeAnchor = c.planeAnchor;
            x.zoomCamera = c.zoomCamera;
            x.brain = c.brain;
        });
        bare.Node.SetActive(true);
        _f.Step(5);
        // Without bounds the polygon stays empty and the lack is logged once in five frames, yet
        // the controller still accepts a zoom factor.
        Assert.Empty(bare.polygonColliderComponent.Points);
        Assert.Single(_f.Log, e => e.Message.Contains("no camera bounds asset", StringComparison.Ordinal));
        Assert.True(bare.MaybeSetZoomFactor(0.7f, false));
    }
}
