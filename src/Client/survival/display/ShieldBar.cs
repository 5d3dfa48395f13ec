/*
 * Turns a shield's charge count into a row of pip colours and fires the hit animation when charges
 * drop. While enabled it is listed in the world overlay and follows ShieldChanged; each change
 * rebuilds the row in Apply.
 */
using System.Numerics;
using Engine;
using Engine.Core;
using tolvApp.survival.actors;

namespace tolvApp.survival.display;

/// <summary>An actor's shield charges as small pips over it, active ones bright; drawn with the world's bars.</summary>
public sealed class ShieldBar : Component
{
    public static readonly int HitParam = ActorAnimator.StringToHash("hit");

    public ActorAnimator? animator;
    public Shield? shieldComponent;
    public Color shieldActiveColor = new(90, 200, 255);
    public Color shieldInactiveColor = new(60, 70, 90, 160);
    public float pipSize = 0.2f;
    public Vector2 offset = new(0, 0.82f);

    // The charge images, reused from pass to pass.
    private readonly List<Color> _chargesPool = new(8);
    /// <summary>
    /// Count of valid entries at the front of the pool; Pips is cut to it, so leftovers from a
    /// larger maximum stay hidden.
    /// </summary>
    private int _used;
    private int _shield;

    public bool BackgroundShown { get; private set; }
    public int Shown => _shield;
    public int HitTriggers { get; private set; }
    /// <summary>The pips of the last pass, in order.</summary>
    public ReadOnlySpan<Color> Pips => System.Runtime.InteropServices.CollectionsMarshal.AsSpan(_chargesPool)[.._used];

    protected override void OnEnable()
    {
        SurvivalWorldOverlay.Current?.Add(this);
        if (shieldComponent == null) return;
        shieldComponent.ShieldChanged += Apply;
        // Catches up with the present charges, since changes made while disabled raised no call
        // here.
        Apply((shieldComponent.Charges, shieldComponent.Max));
    }

    protected override void OnDisable()
    {
        SurvivalWorldOverlay.Current?.Remove(this);
        if (shieldComponent != null) shieldComponent.ShieldChanged -= Apply;
    }

    private void Apply((int charges, int max) s)
    {
        var (amount, max) = s;
        // Must run before _shield is overwritten, as it compares old with new. Gaining charges
        // triggers nothing.
        if (amount < _shield && animator != null)
        {
            HitTriggers++;
            animator.SetTrigger(HitParam);
        }
        _shield = amount;
        _used = 0;
        for (var i = 0; i < max; i++)
        {
            // With 2 charges of 3, the pips are active, active, inactive.
            var c = i < amount ? shieldActiveColor : shieldInactiveColor;
            if (_used < _chargesPool.Count) _chargesPool[_used] = c;
            else _chargesPool.Add(c);
            _used++;
        }
        BackgroundShown = amount > 0;
    }
}
