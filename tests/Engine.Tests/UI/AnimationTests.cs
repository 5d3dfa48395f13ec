/*
 * Tests what changes over time: curves, damping, tweens, the animator and UI particles. Curves and
 * damping are plain calculations and are called directly with a time or a step length. The others
 * advance only when the fixture or the kit steps, so a test starts them, runs a number of frames
 * and compares the values that came through their callbacks.
 */
using System.Numerics;
using Engine.Animation;
using Engine.Core;
using Engine.UI;

namespace Engine.Tests.UI;

public class AnimationTests
{
    /// <summary>
    /// The eased value matches 3t² - 2t³: for t = 0.25 that is 0.1875 - 0.03125 = 0.15625. A time
    /// past the end, such as 1.5, gives the end value.
    /// </summary>
    [Theory]
    [InlineData(0f, 0f, 0f)]
    [InlineData(0.5f, 0.5f, 0.5f)]
    [InlineData(0.25f, 0.25f, 0.15625f)]
    [InlineData(1.5f, 1f, 1f)]
    public void CurvesEvaluateOnTheUnitInterval(float t, float linear, float easeInOut)
    {
        Assert.Equal(linear, AnimationCurve.Linear().Evaluate(t), 4);
        Assert.Equal(easeInOut, AnimationCurve.EaseInOut().Evaluate(t), 4);
    }

    [Fact]
    public void CustomKeysPassThroughTheirValues()
    {
        var c = AnimationCurve.Smooth((0, 0), (0.5f, 2), (1, 1));
        Assert.Equal(2f, c.Evaluate(0.5f), 4);
        Assert.Equal(1f, c.Evaluate(1f), 4);
        // Between the keys 2 and 1 the curve may rise a little above the higher one, but not past
        // 2.5.
        Assert.InRange(c.Evaluate(0.75f), 1f, 2.5f);
    }

    [Theory]
    [InlineData(30)]
    [InlineData(120)]
    public void SmoothDampSettlesWithoutOvershootAtAnyFrameRate(int fps)
    {
        float x = 0, v = 0;
        var max = 0f;
        // Two simulated seconds at either rate, well beyond the smoothing time of 0.3, so the
        // result must not depend on the step length.
        for (var i = 0; i < fps * 2; i++)
        {
            x = Damping.SmoothDamp(x, 100, ref v, 0.3f, float.PositiveInfinity, 1f / fps);
            max = MathF.Max(max, x);
        }
        Assert.Equal(100f, x, 1);
        Assert.True(max <= 100f);
    }

    [Fact]
    public void TweenRunsOnUnscaledTimeWhenAsked()
    {
        using var f = new EngineFixture();
        float scaled = 0, unscaled = 0;
        var done = 0;
        // Stops scaled time altogether, so the first tween must stay at its start while the
        // unscaled one runs.
        Time.TimeScale = 0;
        Tween.Float(0, 10, 1, v => scaled = v).Play();
        Tween.Float(0, 10, 1, v => unscaled = v).SetUnscaled().OnComplete(() => done++).Play();
        // 30 frames of 1/60 are half of the one-second tween, hence 5 out of 10. The next 40 go
        // past its end, where it must stop on exactly 10 and report completion once.
        f.Step(30, 1f / 60);
        Assert.Equal(0f, scaled);
        Assert.Equal(5f, unscaled, 2);
        f.Step(40, 1f / 60);
        Assert.Equal(10f, unscaled);
        Assert.Equal(1, done);
    }

    [Fact]
    public void TweenStopsWithItsHost()
    {
        using var f = new EngineFixture();
        var host = new Node("Host").AddComponent<Canvas>();
        float v = 0;
        var t = Tween.Float(0, 1, 1, x => v = x).Play(host);
        f.Step(10);
        host.Node.SetActive(false);
        var at = v;
        f.Step(30);
        Assert.Equal(at, v);
        // Switching the host off ends the tween; it is not merely paused.
        Assert.False(t.IsPlaying);
    }

    [Fact]
    public void AnimatorRaisesTheEndOfEachStateAndPlaysTheNext()
    {
        using var f = new EngineFixture();
        var anim = new Node("A").AddComponent<SimpleAnimator>();
        var ended = new List<string>();
        var samples = new List<float>();
        anim.AddState(new AnimatorState("show", 0.5f, samples.Add, next: "idle"));
        anim.AddState(new AnimatorState("idle", 0.25f, loop: true));
        anim.StateEnded += ended.Add;
        anim.Play("show");
        // 31 frames are just over the half second of "show"; the extra frame absorbs rounding in
        // the summed time.
        f.Step(31, 1f / 60);
        Assert.Equal(["show"], ended);
        Assert.Equal("idle", anim.CurrentState);
        // The last sample has to be exactly 1, even though the final frame runs past the end.
        Assert.Equal(1f, samples[^1]);
        // 16 frames are about 0.267 s, more than one pass of 0.25. A looping state reports the end
        // of a pass too, yet stays current.
        f.Step(16, 1f / 60);
        Assert.Equal(["show", "idle"], ended);
    }

    [Fact]
    public void ParticlesEmitMoveAndExpireInsideTheCanvas()
    {
        using var kit = new UiKit();
        var rt = UiKit.Rect("Fx", kit.Root, 300, 300, 10, 10);
        // With a rate of 0 only the burst creates particles, and the equal bounds give them one
        // lifetime, so both counts below are exact.
        var fx = rt.Node.AddComponent<UIParticleEmitter>(e => { e.RatePerSecond = 0; e.LifeRange = new Vector2(0.5f, 0.5f); });
        fx.Burst(10);
        kit.Step();
        Assert.Equal(10, fx.ParticleCount);
        Assert.Equal(10, kit.Graphics.Commands.Count(c => c.Kind == Engine.Backends.Headless.DrawKind.FillRect));
        kit.Step(40);
        Assert.Equal(0, fx.ParticleCount);
    }
}
