using System.Globalization;
using Engine.Core;
using Engine.UI;
using tolvApp.survival.actors;

namespace tolvApp.survival.hud;

/// <summary>The player's energy towards the next level, in whole percent, and the level reached.</summary>
public sealed class SurvivalUiEnergyDisplay : Component
{
    public Slider? energyProgress;
    public Label? energyProgressValue;
    public Label? energyLevel;

    private EnergyComponent? _energyComponent;

    protected override void Awake() => Show(0, 0);

    public void Init(BattleActor player)
    {
        ArgumentNullException.ThrowIfNull(player);
        Node.SetActive(true);
        Unsubscribe();
        if (!player.TryGetActorComponent<EnergyComponent>(out var energy) || energy == null)
            throw new InvalidOperationException("Player has no EnergyComponent");
        _energyComponent = energy;
        energy.EnergyChanged += OnEnergyChanged;
    }

    public void Cleanup()
    {
        Node.SetActive(false);
        Unsubscribe();
    }

    private void Unsubscribe()
    {
        if (_energyComponent != null) _energyComponent.EnergyChanged -= OnEnergyChanged;
        _energyComponent = null;
    }

    /// <summary>Whole percent with the fraction dropped, so a bar just short of full never reads 100.</summary>
    public static float Progress(float energy, int nextLevelEnergy) =>
        nextLevelEnergy <= 0 ? 0 : MathF.Floor(energy / nextLevelEnergy * 100) / 100;

    private void OnEnergyChanged(int level, float energy, int nextLevelEnergy) => Show(level, Progress(energy, nextLevelEnergy));

    private void Show(int level, float progress)
    {
        if (energyProgress != null) energyProgress.SetValueWithoutNotify(progress);
        if (energyProgressValue != null) energyProgressValue.Text = progress.ToString("P0", CultureInfo.CurrentCulture);
        if (energyLevel != null) energyLevel.Text = SurvivalText.Get("survival.battle.energylevel", "level", level.ToString("N0", CultureInfo.CurrentCulture));
    }
}
