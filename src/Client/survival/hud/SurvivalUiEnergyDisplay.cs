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
        // A run's texts are made afresh: the display may have been built before the texts arrived.
        _shownLevel = -1;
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

    // Every pickup changes the energy: the texts of the hundred whole percents and of the level reached are made
    // once, so collecting allocates nothing.
    private readonly string?[] _percents = new string?[101];
    private CultureInfo? _percentCulture;
    private int _shownLevel = -1;
    private string _levelText = "";

    private void Show(int level, float progress)
    {
        if (energyProgress != null) energyProgress.SetValueWithoutNotify(progress);
        if (energyProgressValue != null) energyProgressValue.Text = PercentText(progress);
        if (energyLevel == null) return;
        if (level != _shownLevel)
        {
            _shownLevel = level;
            _levelText = SurvivalText.Get("survival.battle.energylevel", "level", level.ToString("N0", CultureInfo.CurrentCulture));
        }
        energyLevel.Text = _levelText;
    }

    private string PercentText(float progress)
    {
        var culture = CultureInfo.CurrentCulture;
        if (!ReferenceEquals(culture, _percentCulture))
        {
            Array.Clear(_percents);
            _percentCulture = culture;
        }
        // Progress holds whole percents: k / 100 is the very value the text is made from.
        var k = (int)MathF.Round(progress * 100);
        if (k is < 0 or > 100 || k / 100f != progress) return progress.ToString("P0", culture);
        return _percents[k] ??= progress.ToString("P0", culture);
    }
}
