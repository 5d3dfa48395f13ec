/*
 * Waits a random moment of up to 0.1 s, then scales its particles up to full size over the
 * configured seconds, raises IndicatorFinished and destroys its own node.
 */
using System.Collections;
using System.Numerics;
using Engine.Core;
using tolvApp.survival.config;
using tolvApp.survival.run;

namespace tolvApp.survival.map;

/// <summary>The marker that grows where an enemy will appear; when grown it says so and goes.</summary>
public sealed class SpawnIndicator : Component
{
    public Node[] particles = [];

    public event Action? IndicatorFinished;

    public void Show()
    {
        Node.SetActive(true);
        foreach (var p in particles) p.LocalScale = Vector3.Zero;
    }

    protected override void Awake() => StartRoutine(Grow());

    private IEnumerator Grow()
    {
        var wait = SurvivalSession.Current.Random.Range(0f, 0.1f);
        while (wait > 0)
        {
            yield return null;
            wait -= Time.DeltaTime;
        }
        var progress = 0f;
        var seconds = SurvivalBattleController.Con.baseStats.enemySpawnIndicatorSeconds;
        while (progress < 1)
        {
            // Zero or negative seconds finish the growth in one step; with 0.5 s, a frame of 0.1 s
            // adds 0.2.
            progress += seconds > 0 ? Time.DeltaTime / seconds : 1;
            var p = Math.Clamp(progress, 0, 1);
            foreach (var t in particles) t.LocalScale = new Vector3(p);
            yield return null;
        }
        // Subscribers are told before the node is destroyed.
        IndicatorFinished?.Invoke();
        Node.Destroy(Node);
    }
}
