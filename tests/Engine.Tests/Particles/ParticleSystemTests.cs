/*
 * Tests particle emission, motion, playback states and drawing, for scene systems and for the
 * canvas emitter. MakeSystem builds a system that does not start by itself, with fixed defaults
 * that a test can override. Time then moves in two ways: Simulate advances a system directly and
 * leaves it paused, while stepping the fixture advances those that are playing. Expected counts
 * mostly follow from rate times seconds plus bursts, less the particles whose life has ended.
 */
using System.Numerics;
using Engine.Animation;
using Engine.Backends.Headless;
using Engine.Core;
using Engine.Particles;
using Engine.UI;

namespace Engine.Tests.Particles;

public sealed class ParticleSystemTests : IDisposable
{
    private readonly EngineFixture _fx = new(200, 100);

    public void Dispose() => _fx.Dispose();

    private static ParticleSystem MakeSystem(Node? parent = null, Action<ParticleSystem>? configure = null)
    {
        var node = new Node("Effect", parent);
        return node.AddComponent<ParticleSystem>(ps =>
        {
            ps.PlayOnAwake = false;
            // Both ends of the range are equal, so lifetimes do not vary. 100 s outlasts the
            // simulated times, so unless a test sets a shorter life, the live count is the number
            // emitted.
            ps.StartLifetime = new Vector2(100, 100);
            ps.EmissionRate = 10;
            // Runs last, so a test's settings win over the defaults above.
            configure?.Invoke(ps);
        });
    }

    /// <summary>
    /// Copies the positions out, so a result taken earlier stays as it was when the system is
    /// simulated again.
    /// </summary>
    private static Vector3[] Positions(ParticleSystem ps) => ps.Particles.ToArray().Select(p => p.Position).ToArray();

    [Fact]
    public void TheSameSeedGivesTheSameParticlesAndARestartRepeatsThem()
    {
        var a = MakeSystem(configure: ps => { ps.RandomSeed = 7; ps.StartSpeed = new Vector2(1, 9); });
        var b = MakeSystem(configure: ps => { ps.RandomSeed = 7; ps.StartSpeed = new Vector2(1, 9); });
        var c = MakeSystem(configure: ps => { ps.RandomSeed = 8; ps.StartSpeed = new Vector2(1, 9); });
        a.Simulate(1);
        var first = Positions(a);
        b.Simulate(1);
        c.Simulate(1);
        // Simulate restarts by default. The second run of a must therefore begin again from the
        // seed instead of going on with the random sequence.
        a.Simulate(1);
        Assert.Equal(first, Positions(b));
        Assert.Equal(first, Positions(a));
        Assert.NotEqual(first, Positions(c));
    }

    // (rate, bursts as time:count, seconds, expected live particles)
    [Theory]
    [InlineData(10f, "", 1.0f, 10)]
    [InlineData(0f, "0:3,0.5:5", 0.4f, 3)]
    [InlineData(0f, "0:3,0.5:5", 0.6f, 8)]
    [InlineData(0f, "0:3", 2.5f, 3)]            // one cycle of 2 s: the burst fires again at 2 s, the first ones died at 2 s
    public void RateAndBurstsEmitOverTheCycle(float rate, string bursts, float seconds, int expected)
    {
        var ps = MakeSystem(configure: p =>
        {
            p.EmissionRate = rate;
            p.Duration = 2;
            p.StartLifetime = new Vector2(2, 2);
            // Turns "0:3,0.5:5" into 3 particles at 0 s and 5 at 0.5 s, so 0.4 s gives 3 and 0.6 s
            // gives 8. Dropping empty entries lets a case have no bursts.
            foreach (var b in bursts.Split(',', StringSplitOptions.RemoveEmptyEntries))
            {
                var parts = b.Split(':');
                // The invariant culture keeps "0.5" readable where the decimal sign is a comma.
                p.Bursts.Add(new ParticleBurst(float.Parse(parts[0], System.Globalization.CultureInfo.InvariantCulture), int.Parse(parts[1])));
            }
        });
        ps.Simulate(seconds);
        Assert.Equal(expected, ps.ParticleCount);
    }

    [Fact]
    public void GravityPullsParticlesAndTheyDieAtTheEndOfTheirLife()
    {
        var ps = MakeSystem(configure: p =>
        {
            p.EmissionRate = 0;
            p.Bursts.Add(new ParticleBurst(0, 4));
            p.StartSpeed = Vector2.Zero;
            p.Gravity = new Vector3(0, -10, 0);
            p.StartLifetime = new Vector2(1.5f, 1.5f);
        });
        ps.Simulate(1);
        Assert.Equal(4, ps.ParticleCount);
        // 10 * 1² / 2 = 5 units down. The margin of 0.3 leaves room for the error of moving in
        // small steps.
        foreach (var p in ps.Particles) Assert.InRange(p.Position.Y, -5.3f, -4.7f); // about g t² / 2
        // Without a restart the age goes on from 1 s to 1.6 s, past the life of 1.5 s.
        ps.Simulate(0.6f, restart: false);
        Assert.Equal(0, ps.ParticleCount);
    }

    [Fact]
    public void SimulateLeavesItPausedPlayRunsItOnFramesAndStopOrClearEmptyIt()
    {
        var ps = MakeSystem();
        ps.Simulate(0.5f);
        Assert.True(ps.IsPaused);
        _fx.Step(3, 0.1f);
        // Three frames have passed, but a paused system does not move on.
        Assert.Equal(0.5, ps.TotalTime, 4);
        ps.Play();
        _fx.Step(3, 0.1f);
        Assert.True(ps.IsPlaying);
        // Play goes on from the paused time: 0.5 + 3 * 0.1 = 0.8 s, which at 10 a second makes 8
        // particles.
        Assert.Equal(0.8, ps.TotalTime, 4);
        Assert.Equal(8, ps.ParticleCount);
        ps.Clear();
        Assert.Equal(0, ps.ParticleCount);
        // Clearing removes the particles but not the emission, so the system keeps playing.
        Assert.True(ps.IsPlaying);
        _fx.Step(1, 0.2f);
        ps.Stop(behavior: ParticleStopBehavior.StopEmittingAndClear);
        Assert.True(ps.IsStopped);
        Assert.Equal(0, ps.ParticleCount);
    }

    [Fact]
    public void StopThenClearLeavesItStoppedAndRestartPlaysFromTheStart()
    {
        var ps = MakeSystem();
        ps.Simulate(0.5f);
        ps.Play();
        ps.Stop();
        Assert.True(ps.IsPlaying); // live particles play out
        ps.Clear();
        // Emission had already ended, so once the live particles are gone nothing is left to play
        // and the system counts as stopped.
        Assert.True(ps.IsStopped);
        // Moves the time on while stopped, so the zero after Restart is a real reset.
        ps.Simulate(0.3f, restart: false);
        ps.Restart();
        Assert.True(ps.IsPlaying);
        Assert.Equal(0, ps.ParticleCount);
        Assert.Equal(0, ps.TotalTime);
    }

    [Fact]
    public void ANonLoopingSystemStopsEmittingAfterItsDuration()
    {
        // The last particles are emitted by 1 s and die by 1.5 s, so none are left at 3 s.
        var ps = MakeSystem(configure: p => { p.Looping = false; p.Duration = 1; p.StartLifetime = new Vector2(0.5f, 0.5f); });
        ps.Simulate(3);
        Assert.False(ps.IsEmitting);
        Assert.Equal(0, ps.ParticleCount);
        // The time stays at the duration instead of wrapping to 0 or running on to 3.
        Assert.Equal(1f, ps.Time);
    }

    [Theory]
    [InlineData(true, 5)]
    [InlineData(false, 0)]
    public void ChildrenFollowOnlyWhenAsked(bool withChildren, int childParticles)
    {
        var parent = MakeSystem();
        var child = MakeSystem(parent.Node);
        parent.Simulate(0.5f, withChildren);
        // Half a second at 10 a second gives 5; the child has the same settings, so it matches
        // when it is included and stays empty when it is not.
        Assert.Equal(5, parent.ParticleCount);
        Assert.Equal(childParticles, child.ParticleCount);
    }

    [Fact]
    public void TheRendererDrawsProjectedParticlesWithItsOwnValuesOverTheSharedMaterial()
    {
        var g = _fx.Backend.Graphics;
        var shared = new Material(g.CreateShader(null, "x"));
        shared.SetFloat("_Power", 1);
        // One particle without speed stays at the node's position, so the place where it is drawn
        // can be worked out exactly.
        var ps = MakeSystem(configure: p => { p.EmissionRate = 0; p.Bursts.Add(new ParticleBurst(0, 1)); p.StartSpeed = Vector2.Zero; p.StartSize = new Vector2(4, 4); });
        ps.Node.LocalPosition = new Vector3(1, 2, 3);
        var renderer = ps.Node.AddComponent<ParticleSystemRenderer>(r =>
        {
            r.SharedMaterial = shared;
            // Stands in for a camera: the node at (1, 2, 3) lands on screen at (10, 20).
            r.WorldToScreen = w => new Vector3(w.X * 10, w.Y * 10, 0);
        });
        var block = new MaterialPropertyBlock();
        block.SetFloat("_Power", 3);
        renderer.SetPropertyBlock(block);
        ps.Simulate(0.1f);
        // Simulate left the system paused, but the frame still draws its particle.
        _fx.Step();
        // Screen (10, 20) with y up is (10, 80) on a 100-high target; a 4-unit square around it.
        Assert.Contains(g.Commands, d => d.Kind == DrawKind.FillRect && d.Rect == new Rect(8, 78, 4, 4));
        // The block's 3 reaches the shader while the material keeps its 1: the override is applied
        // for drawing and not written into the shared material.
        Assert.Equal(3f, g.ShaderValues[shared.Shader.Id + ":_Power"]);
        Assert.Equal(1f, shared.GetFloat("_Power"));
    }

    [Fact]
    public void TheCanvasEmitterSimulatesFromItsSeedAndStandsStillWhilePaused()
    {
        var canvas = new Node("Canvas").AddComponent<Canvas>();
        var node = new Node("Emitter", canvas.Node);
        node.AddComponent<RectTransform>();
        var emitter = node.AddComponent<UIParticleEmitter>(e => { e.Seed(3); e.RatePerSecond = 10; e.LifeRange = new Vector2(5, 5); });
        emitter.Simulate(1);
        var count = emitter.ParticleCount;
        // One second at 10 a second; the range allows the tenth particle to fall just past the end
        // through rounding.
        Assert.InRange(count, 9, 10);
        emitter.Pause();
        _fx.Step(5, 0.1f);
        Assert.Equal(count, emitter.ParticleCount);
        emitter.Play();
        _fx.Step(5, 0.1f);
        // Five frames of 0.1 s add 5 particles, or 4 with rounding, and none die because they live
        // 5 s.
        Assert.InRange(emitter.ParticleCount, count + 4, count + 5);
        emitter.Simulate(1);
        // Simulate starts over from the seed, so the count is the same as after the first run and
        // not added to the later ones.
        Assert.Equal(count, emitter.ParticleCount);
    }
}
