using Engine.Core;
using Engine.Particles;

namespace tolvApp.survival.actors;

/// <summary>The ring shown while charges remain; a burst of particles for each charge lost.</summary>
public sealed class ShieldVisual : Component
{
    public ParticleSystem? hitPs;
    public Node? defaultVisualRoot;

    private int _lastShown;

    public int HitsPlayed { get; private set; }

    public void Refresh(int shieldAmount)
    {
        if (shieldAmount < _lastShown && hitPs != null)
        {
            hitPs.Node.SetActive(true);
            // The run's dice seed it, so a seeded run looks the same twice.
            if (run.SurvivalSession.CurrentOrNull is { } s) hitPs.RandomSeed = s.Random.Range(1, int.MaxValue);
            hitPs.Restart();
            HitsPlayed++;
        }
        _lastShown = shieldAmount;
        defaultVisualRoot?.SetActive(shieldAmount > 0);
    }
}
