using Engine.Core;
using tolvApp.models.survival;

namespace tolvApp.survival.actors;

/// <summary>Shield charges: each one eats one whole hit. Empty until a power-up fills it.</summary>
public sealed class Shield : ABattleActorComponent
{
    /// <summary>Builds the visual under the shield's node; set in the template.</summary>
    public Func<Node, ShieldVisual>? shieldVisualTemplate;

    private ShieldVisual? _visual;

    public int Charges { get; private set; }
    public int Max { get; private set; }
    public ShieldVisual? Visual => _visual;

    public event Action<(int charges, int max)>? ShieldChanged;

    public override void DoSetBattleActor(BattleActor actor)
    {
    }

    public override void GlobalTalentVectorChanged(TalentVector vector)
    {
    }

    public void SetShields(int shieldAmount, int shieldMax)
    {
        if (_visual == null && shieldVisualTemplate != null)
        {
            _visual = shieldVisualTemplate(Node);
            _visual.Refresh(Charges);
            ShieldChanged += c => _visual.Refresh(c.charges);
        }
        Charges = shieldAmount;
        Max = shieldMax;
        ShieldChanged?.Invoke((shieldAmount, shieldMax));
    }

    public void ChangeCharges(int change)
    {
        Charges += change;
        ShieldChanged?.Invoke((Charges, Max));
    }
}
