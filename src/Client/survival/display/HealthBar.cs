using System.Numerics;
using Engine;
using Engine.Core;
using tolvApp.survival.actors;
using tolvApp.survival.events;

namespace tolvApp.survival.display;

/// <summary>
/// An actor's health bar, drawn in the world over it with the others in one pass: the fill's width is the health
/// fraction and its colour the gradient's at that fraction. Hidden while the upgrade choice is open.
/// </summary>
public sealed class HealthBar : Component
{
    public static readonly int HitParam = ActorAnimator.StringToHash("hit");

    public ActorAnimator? animator;
    public HealthComponent? healthComponent;
    public BarGradient gradient = BarGradient.SharedHealth;
    /// <summary>Bar size in world units and where it sits over the actor.</summary>
    public Vector2 size = new(0.8f, 0.09f);
    public Vector2 offset = new(0, 0.55f);

    private Listener? _onChoiceTriggered;
    private Listener<UpgradeChoice>? _onChoiceSelected;

    /// <summary>The fill's horizontal scale (the scaled rectangle).</summary>
    public float Fill { get; private set; } = 1;
    /// <summary>The fill's colour (the coloured image).</summary>
    public Color FillColor { get; private set; }
    public int HitTriggers { get; private set; }

    protected override void Awake()
    {
        FillColor = gradient.Evaluate(1);
        _onChoiceTriggered = () => Node.SetActive(false);
        _onChoiceSelected = _ => Node.SetActive(true);
        EventRegistry.RegisterListener(SurvivalEvents.ChoiceTriggered, _onChoiceTriggered);
        EventRegistry.RegisterListener(SurvivalEvents.ChoiceSelected, _onChoiceSelected);
    }

    protected override void OnDestroy()
    {
        if (run.SurvivalSession.CurrentOrNull is not { IsDisposed: false }) return;
        EventRegistry.UnregisterListener(SurvivalEvents.ChoiceTriggered, _onChoiceTriggered!);
        EventRegistry.UnregisterListener(SurvivalEvents.ChoiceSelected, _onChoiceSelected!);
    }

    protected override void OnEnable()
    {
        SurvivalWorldOverlay.Current?.Add(this);
        if (healthComponent == null) return;
        healthComponent.HealthStateChanged += Apply;
        Apply(healthComponent.HealthState);
    }

    protected override void OnDisable()
    {
        SurvivalWorldOverlay.Current?.Remove(this);
        if (healthComponent != null) healthComponent.HealthStateChanged -= Apply;
    }

    private void Apply(float h)
    {
        FillColor = gradient.Evaluate(h);
        Fill = h;
        if (animator == null) return;
        HitTriggers++;
        animator.SetTrigger(HitParam);
    }
}
