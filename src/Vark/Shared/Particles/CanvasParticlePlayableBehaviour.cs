using Engine.Animation;
using Engine.Core;
using Engine.Sequencing;

namespace Vark.Shared.Particles;

/// <summary>
/// Keeps a canvas particle component at the clip's time. It plays by itself while time runs forward; a jump,
/// a standstill or a pause restarts its systems at the clip's time.
/// </summary>
public sealed class CanvasParticlePlayableBehaviour : AParticlePlayableBehaviour
{
    private UIParticleEmitter? _canvasParticle;
    private double _lastTime = double.PositiveInfinity;
    private readonly List<UIParticleEmitter> _systems = new();

    public override void ProcessFrame(in FrameData info, object? playerData)
    {
        var cp = playerData switch
        {
            UIParticleEmitter p => p,
            Node n => n.GetComponent<UIParticleEmitter>(),
            _ => null,
        };
        if (cp == null || !cp.IsAlive)
        {
            EngineLog.Error($"canvas particle clip '{info.Clip.DisplayName}': the bound object is missing or is no canvas particle component");
            return;
        }
        var t = info.LocalTime;
        var d = t - _lastTime;
        if (!(d > 0) || cp.IsPaused)
        {
            // Asked again each time (the emitters below may change), into a list of its own.
            var systems = cp.GetParticleSystems(_systems);
            if (cp.IsPaused)
                foreach (var ps in systems) ps.Play();
            foreach (var ps in systems) ps.Simulate((float)t, restart: true);
        }
        _canvasParticle = cp;
        _lastTime = t;
    }

    public override void StopAndClearParticles()
    {
        if (_canvasParticle == null) return;
        foreach (var ps in _canvasParticle.GetParticleSystems())
        {
            ps.Stop();
            ps.Clear();
        }
    }

    public override void PauseAndClearParticles()
    {
        if (_canvasParticle == null) return;
        foreach (var ps in _canvasParticle.GetParticleSystems())
        {
            ps.Pause();
            ps.Clear();
        }
    }

    // The component runs by itself; nothing to hand back.
    public override void KeepPlaying() { }
}
