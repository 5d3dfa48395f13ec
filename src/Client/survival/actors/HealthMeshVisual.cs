/*
 * Listens to a HealthComponent while enabled and swaps one listed object for another, remembering
 * the current one in _shown.
 */
using Engine.Core;

namespace tolvApp.survival.actors;

/// <summary>Shows the first of its objects whose threshold the health fraction has fallen to.</summary>
public sealed class HealthMeshVisual : Component
{
    public sealed class HealthVisualData
    {
        public Node? go;
        public float healthThreshold;
    }

    public HealthComponent? healthComponent;
    /// <summary>
    /// Must be sorted by rising threshold, since the first match wins: with 0.3 and 0.6, health 0.5
    /// picks 0.6 and health 0.2 picks 0.3. Health above the last threshold changes nothing.
    /// </summary>
    public List<HealthVisualData> additionalHealthVisuals = [];

    private Node? _shown;

    protected override void OnEnable()
    {
        if (healthComponent != null) healthComponent.HealthStateChanged += OnHealthStateChanged;
    }

    protected override void OnDisable()
    {
        if (healthComponent != null) healthComponent.HealthStateChanged -= OnHealthStateChanged;
    }

    private void OnHealthStateChanged(float health)
    {
        foreach (var v in additionalHealthVisuals)
        {
            if (v.healthThreshold < health) continue;
            if (v.go == _shown) return;
            _shown?.SetActive(false);
            v.go?.SetActive(true);
            _shown = v.go;
            return;
        }
    }
}
