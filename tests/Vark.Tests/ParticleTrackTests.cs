/*
 * Checks how sequence clips drive a particle system or a canvas emitter. The constructor makes a
 * director in manual mode, so sequence time moves only when a test sets Time or calls Tick. A test
 * then adds a track, binds a target, creates a clip and calls Play, which already evaluates the
 * first frame. The two targets follow different rules: a particle system is held paused and moved
 * by the sequence, while a canvas emitter plays by itself and is simulated only on the first
 * frame, after a jump or when found paused.
 */
using System.Numerics;
using Engine.Animation;
using Engine.Core;
using Engine.Particles;
using Engine.Sequencing;
using Engine.UI;
using Vark.Shared.Particles;

namespace Vark.Tests;

public sealed class ParticleTrackTests : IDisposable
{
    private readonly VarkKit _kit = new();
    private readonly SequenceAsset _sequence = new();
    private readonly PlayableDirector _director;

    public ParticleTrackTests()
    {
        _director = new Node("Director").AddComponent<PlayableDirector>(d =>
        {
            d.Sequence = _sequence;
            d.UpdateMode = DirectorUpdateMode.Manual;
        });
    }

    public void Dispose() => _kit.Dispose();

    /// <summary>
    /// PlayOnAwake is off so that only the sequence or a test moves the system. A lifetime of 100
    /// seconds outlasts the simulated times here, so a count that drops to zero means the particles
    /// were cleared and did not expire.
    /// </summary>
    private ParticleSystem MakeSystem(float duration = 10) =>
        new Node("Effect").AddComponent<ParticleSystem>(ps =>
        {
            ps.PlayOnAwake = false;
            ps.Duration = duration;
            ps.EmissionRate = 50;
            ps.StartLifetime = new Vector2(100, 100);
        });

    /// <summary>
    /// The binding is an untyped object so that tests can pass null or a node of the wrong kind.
    /// The length is assigned after CreateClip and so replaces the one the clip was created with.
    /// </summary>
    private (TimelineClip Clip, ParticleSystemPlayableAsset Asset) SystemTrack(object? binding, bool keepPlaying = false, double clipLength = 1)
    {
        var track = _sequence.AddTrack<ParticleSystemTrackAsset>("fx");
        _director.SetGenericBinding(track, binding);
        var asset = new ParticleSystemPlayableAsset { keepPlaying = keepPlaying };
        var clip = track.CreateClip(asset);
        clip.Duration = clipLength;
        return (clip, asset);
    }

    // Each step: "play t" (start playing at t), "tick dt" (a frame of dt), "scrub t" (jump there, then a frame).
    // Between steps the system is pushed 1 s on by someone else, so a forward step shows up as that second
    // plus the step, and a restart as exactly the clip time.
    public static TheoryData<string[], double[]> TimeMappings => new()
    {
        { ["play 0.3", "tick 0.05", "scrub 0.1"], [0.3, 1.35, 0.1] },
        { ["play 0", "tick 0.2", "tick 0.2", "scrub 0.8", "tick 0.1"], [0, 1.2, 2.4, 3.8, 4.9] }, // a scrub forward steps on
        { ["play 0.5", "scrub 0.5"], [0.5, 0.5] },               // standing still restarts too
        { ["play 0.9", "tick 0.2"], [0.9, 0.1] },                 // loop wrap: back at 0.1, restarted
    };

    /// <summary>
    /// In the second case the system goes from 0 to 1 by the push, to 1.2 by the tick, then through
    /// 2.2, 2.4 and 3.4; the scrub from 0.4 to 0.8 adds 0.4 and gives 3.8. In the first case the
    /// scrub back to 0.1 restarts, so the pushed seconds are gone.
    /// </summary>
    [Theory]
    [MemberData(nameof(TimeMappings))]
    public void TheSystemFollowsTheSequenceTimeForwardBackAndAcrossALoop(string[] steps, double[] expected)
    {
        var ps = MakeSystem(duration: 1);
        SystemTrack(ps);
        // A one-second looping sequence makes the tick from 0.9 by 0.2 wrap round to 0.1.
        _sequence.Duration = 1;
        _director.WrapMode = DirectorWrapMode.Loop;
        for (var i = 0; i < steps.Length; i++)
        {
            var parts = steps[i].Split(' ');
            // The steps use a decimal point, which a culture with a decimal comma would misread.
            var value = double.Parse(parts[1], System.Globalization.CultureInfo.InvariantCulture);
            switch (parts[0])
            {
                case "play":
                    _director.Time = value;
                    _director.Play();
                    break;
                case "tick":
                    _director.Tick(value);
                    break;
                default:
                    _director.Time = value;
                    // Setting Time alone evaluates nothing; a tick of zero applies the new time
                    // without adding to it.
                    _director.Tick(0);
                    break;
            }
            Assert.Equal(expected[i], ps.TotalTime, 4);
            Assert.True(ps.IsPaused, "between frames only the sequence moves the system");
            // This is the outside push of one second. Without it, continuing and restarting at the
            // clip time would give the same total.
            ps.Simulate(1, restart: false);
        }
    }

    /// <summary>
    /// The clip lasts one second inside a three-second sequence, so ticking from 0.5 to 1.5 leaves
    /// the clip while the director is still running. Stop is checked separately: it must not clear
    /// an effect that was left playing, and it turns a paused one into a stopped one.
    /// </summary>
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void AtTheClipsEndParticlesAreClearedOrPlayOn(bool keepPlaying)
    {
        var ps = MakeSystem(duration: 1);
        SystemTrack(ps, keepPlaying);
        _sequence.Duration = 3;
        _director.Time = 0.5;
        _director.Play();
        Assert.True(ps.ParticleCount > 0);
        _director.Tick(1);
        Assert.Equal(keepPlaying, ps.IsPlaying);
        Assert.Equal(!keepPlaying, ps.IsPaused);
        Assert.Equal(keepPlaying, ps.ParticleCount > 0);
        _director.Stop();
        Assert.Equal(keepPlaying, ps.IsPlaying);
        Assert.Equal(!keepPlaying, ps.IsStopped);
        Assert.Equal(keepPlaying, ps.ParticleCount > 0);
    }

    [Fact]
    public void ClipsTakeTheBoundSystemsDurationOrTheDefaultWhenUnbound()
    {
        // A clip keeps its authored length; its asset takes the effect's when the director gathers the tracks.
        var (boundClip, bound) = SystemTrack(MakeSystem(duration: 2.5f));
        var (_, unbound) = SystemTrack(null);
        var canvasTrack = _sequence.AddTrack<CanvasParticleTrackAsset>("ui");
        var emitter = MakeEmitter();
        // The canvas track is bound to the parent node, whose own emitter lasts 1 second; the
        // child's 4 seconds are expected, so the duration search includes descendants.
        new Node("Child", emitter.Node).AddComponent<RectTransform>().Node.AddComponent<UIParticleEmitter>(e => e.Duration = 4);
        _director.SetGenericBinding(canvasTrack, emitter.Node);
        var canvasAsset = new CanvasParticlePlayableAsset();
        canvasTrack.CreateClip(canvasAsset);
        // Bindings have to be in place before this call, since the assets receive their durations
        // here.
        _director.Evaluate();
        Assert.Equal(2.5, bound.Duration, 5);
        Assert.Equal(PlayableAsset.DefaultDuration, unbound.Duration);
        Assert.Equal(4, canvasAsset.Duration, 5);
        // A clip made after that starts with the length the track found.
        Assert.Equal(2.5, boundClip.Track.CreateClip(new ParticleSystemPlayableAsset()).Duration, 5);
    }

    [Fact]
    public void AClipOfAnotherKindOnAParticleTrackIsAnAuthoringError()
    {
        var track = _sequence.AddTrack<ParticleSystemTrackAsset>("fx");
        // The track checks the asset's type when the clip is created, and null is refused in the
        // same way.
        Assert.Throws<InvalidOperationException>(() => track.CreateClip(new CanvasParticlePlayableAsset()));
        Assert.Throws<InvalidOperationException>(() => track.CreateClip(null));
    }

    [Fact]
    public void ABindingOfTheWrongKindLogsOnEveryFrameAndTouchesNothing()
    {
        var ps = MakeSystem();
        // The track is bound to a node without a particle system, while ps exists unbound to show
        // that the track does not pick up some other system.
        SystemTrack(new Node("Plain"));
        _director.Play();
        _director.Tick(0.1);
        _director.Tick(0.1);
        // Play evaluates one frame and the two ticks add one each, which makes three errors.
        Assert.Equal(3, _kit.Errors.Count(e => e.Message.Contains("missing or is no particle system")));
        Assert.Equal(0, ps.ParticleCount);
        _director.Stop(); // nothing remembered: the end-of-clip rule has nothing to do
        Assert.True(ps.IsStopped);
    }

    /// <summary>
    /// Mirrors MakeSystem: particles are emitted at 50 a second and live for 100, so they do not
    /// die of age during a test.
    /// </summary>
    private UIParticleEmitter MakeEmitter(float duration = 1)
    {
        var rt = _kit.Rect("Emitter", 0, 0, 10, 10);
        return rt.Node.AddComponent<UIParticleEmitter>(e =>
        {
            e.Duration = duration;
            e.RatePerSecond = 50;
            e.LifeRange = new Vector2(100, 100);
        });
    }

    [Fact]
    public void ACanvasComponentIsSimulatedOnTheFirstFrameAndOnJumpsOnly()
    {
        var emitter = MakeEmitter();
        var track = _sequence.AddTrack<CanvasParticleTrackAsset>("ui");
        _director.SetGenericBinding(track, emitter);
        track.CreateClip(new CanvasParticlePlayableAsset());
        _sequence.Duration = 5;
        _director.Time = 0.2;
        _director.Play();
        Assert.True(emitter.ParticleCount > 0);
        // Clearing between steps makes simulation visible: a count above zero afterwards means the
        // sequence has simulated the emitter again.
        emitter.Clear();
        _director.Tick(0.1);
        Assert.Equal(0, emitter.ParticleCount); // it plays by itself: the sequence leaves it alone
        // A paused emitter no longer keeps up by itself, so the next frame has to resume it and
        // bring it to the clip time.
        emitter.Pause();
        _director.Tick(0.1);
        Assert.False(emitter.IsPaused);
        Assert.True(emitter.ParticleCount > 0);
        emitter.Clear();
        // Two ticks of 0.1 have taken the sequence from 0.2 to 0.4, so 0.1 is a jump back.
        _director.Time = 0.1;
        _director.Tick(0);
        Assert.True(emitter.ParticleCount > 0);
    }

    [Fact]
    public void ACanvasClipEndingWithPlayOnLeavesTheComponentAlone()
    {
        var emitter = MakeEmitter();
        var track = _sequence.AddTrack<CanvasParticleTrackAsset>("ui");
        _director.SetGenericBinding(track, emitter);
        track.CreateClip(new CanvasParticlePlayableAsset { keepPlaying = true });
        _sequence.Duration = 3;
        _director.Time = 0.5;
        _director.Play();
        var count = emitter.ParticleCount;
        _director.Tick(1);
        _director.Stop();
        Assert.False(emitter.IsPaused);
        // Neither passing the end nor stopping may add or clear particles, so the count taken
        // after the first frame must still hold.
        Assert.Equal(count, emitter.ParticleCount);
    }

    [Fact]
    public void TheMaterialSetterGivesTheRendererItsOwnValues()
    {
        var shared = new Material(default, "shared");
        shared.SetFloat("_Emissive_Power", 9);
        var renderer = MakeSystem().Node.AddComponent<ParticleSystemRenderer>(r => r.SharedMaterial = shared);
        renderer.Node.AddComponent<CanvasParticleMaterialSetter>(s =>
        {
            s.psRenderer = renderer;
            s.dissolveSharpness = 0.25f;
            s.color = new Engine.Color(1, 2, 3, 4);
        });
        var block = new MaterialPropertyBlock();
        renderer.GetPropertyBlock(block);
        Assert.Equal(0.25f, block.GetFloat("_Dissolve_Sharpness"));
        // The test leaves this property of the setter alone, so 1 comes from the component. It
        // overrides the shared material's 9 for this renderer only; the last assertion shows that
        // the material, which other renderers may use, keeps its value.
        Assert.Equal(1f, block.GetFloat("_Emissive_Power"));
        Assert.Equal(new Engine.Color(1, 2, 3, 4), block.GetColor("_Color1"));
        Assert.Equal(9f, shared.GetFloat("_Emissive_Power"));
    }
}
