/*
 * Drives a bound particle system by the clip's clock: ProcessFrame turns the time since the
 * previous frame into a simulation step and remembers the system, which the stop, pause and resume
 * methods then act on.
 */
using Engine.Core;
using Engine.Particles;
using Engine.Sequencing;

namespace Vark.Shared.Particles;

/// <summary>Keeps a scene particle system at the clip's time: forward steps simulate on, any other step restarts it at the time.</summary>
public sealed class ParticleSystemPlayableBehaviour : AParticlePlayableBehaviour
{
    private ParticleSystem? _particleSystem;
    /// <summary>
    /// Infinity makes the first difference negative, so the first frame takes the restart branch.
    /// </summary>
    private double _lastTime = double.PositiveInfinity;

    public override void ProcessFrame(in FrameData info, object? playerData)
    {
        var ps = playerData switch
        {
            ParticleSystem p => p,
            Node n => n.GetComponent<ParticleSystem>(),
            _ => null,
        };
        if (ps == null || !ps.IsAlive)
        {
            EngineLog.Error($"particle clip '{info.Clip.DisplayName}': the bound object is missing or is no particle system");
            return;
        }
        var t = info.LocalTime;
        var d = t - _lastTime;
        // From 1.0 to 1.25 simulates 0.25 further; from 1.0 back to 0.5, or staying at 1.0,
        // restarts and simulates from zero up to the clip time.
        if (d > 0) ps.Simulate((float)d, withChildren: true, restart: false);
        else ps.Simulate((float)t, withChildren: true, restart: true);
        _particleSystem = ps;
        _lastTime = t;
    }

    public override void StopAndClearParticles()
    {
        if (_particleSystem == null) return;
        _particleSystem.Stop();
        _particleSystem.Clear();
    }

    public override void PauseAndClearParticles()
    {
        if (_particleSystem == null) return;
        _particleSystem.Pause();
        _particleSystem.Clear();
    }

    public override void KeepPlaying() => _particleSystem?.Play();
}
