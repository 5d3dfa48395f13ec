/*
 * Runs the level-up choice from the player's energy events through to the applied upgrade.
 * OnEnergyChanged works out how many levels were gained and Show pauses the run, draws offers with
 * GenerateOptions and fills the option slots. Save records and applies the marked offer, then
 * shows the next pending level or closes and resumes the run. A reroll replaces the offers only
 * after its purchase calls back. The counts of choices made feed back into later draws, and Init
 * must run first, because it supplies the providers, the seeded random and the energy
 * subscription.
 */
using System.Globalization;
using Engine.Core;
using Engine.UI;
using tolvApp.audio;
using tolvApp.core;
using tolvApp.core.actions;
using tolvApp.models;
using tolvApp.models.types.Survival;
using tolvApp.survival.actors;
using tolvApp.survival.config;
using tolvApp.survival.events;
using tolvApp.survival.run;
using tolvApp.ui;

namespace tolvApp.survival.display;

/// <summary>
/// The level-up screen: pauses the run, offers upgrades drawn by weight from the player's and its faction's
/// trees, applies the one saved, and sells a new set of offers through the server. It counts what was offered
/// and chosen for the end-of-run record.
/// </summary>
public sealed class SurvivalUiChoiceController : Component, IChoicer
{
    public Node content = null!;
    public Button? saveButton;
    public Button? rerollButton;
    public Label? rerollCostText;
    public Label? coinsText;
    public SurvivalUiChoiceOption[] options = [];
    public BattleActorDefCollection? actorDefCollection;

    private BattleActor? _player;
    private EnergyComponent? _energy;
    private BattleActor[] _choiceProviders = [];
    private SurvivalUiChoiceOption? _selectedChoice;
    /// <summary>
    /// The level at the last energy event; the next event is measured against it.
    /// </summary>
    private int _lastLevel;
    /// <summary>
    /// Levels gained but not yet shown. Show takes one off for the screen it opens.
    /// </summary>
    private int _levelUps;
    /// <summary>
    /// Saved choices so far, which GenerateOptions uses as the index into the playerLevels table.
    /// </summary>
    private int _totalChoicesMade;
    private int _numRerolls;
    private SurvivalRandom _rnd = new(0);
    /// <summary>
    /// How often each choice was saved. Collect looks entries up with newly built UpgradeChoice
    /// objects, so limits and counts depend on equal choices comparing as equal keys.
    /// </summary>
    private readonly Dictionary<UpgradeChoice, int> _previousChoices = [];
    /// <summary>
    /// How often each choice was put in a slot, rerolled sets included, in the order of first
    /// offering.
    /// </summary>
    private readonly OrderedDictionary<UpgradeChoice, int> _possibleChoices = [];
    private readonly HashSet<ActorType> _unbuildableAbilities = [];
    private bool _watchingUser;

    public bool IsShown => content != null && content.ActiveSelf;
    public int NumRerolls => _numRerolls;
    public int LevelUpsPending => _levelUps;
    public SurvivalUiChoiceOption? Selected => _selectedChoice;
    /// <summary>
    /// Evaluated anew on each enumeration, so a held reference shows the slots as they are then,
    /// not as they were.
    /// </summary>
    public IEnumerable<UpgradeChoice> Offered => options.Where(o => o.Node.ActiveSelf && o.Option != null).Select(o => o.Option!);

    public void Init(BattleActor player, BattleActor[] choiceProviders)
    {
        // A null provider list becomes empty, which yields no offers, so levels then pass without
        // a screen.
        _choiceProviders = choiceProviders ?? [];
        _rnd = new SurvivalRandom(SurvivalSession.Current.NextOfferSeed());
        if (saveButton != null)
        {
            // Clearing first keeps a repeated Init from saving twice on one click; it also removes
            // listeners that others added to the button.
            saveButton.OnClick.RemoveAllListeners();
            saveButton.OnClick.AddListener(Save);
        }
        if (rerollButton != null)
        {
            rerollButton.OnClick.RemoveAllListeners();
            rerollButton.OnClick.AddListener(ReRoll);
        }
        SetPlayer(player);
    }

    public void SetPlayer(BattleActor actor)
    {
        // The old actor is released before the new one is checked. If the new one has no
        // EnergyComponent, the call throws and no energy events are followed any more.
        if (_energy != null) _energy.EnergyChanged -= OnEnergyChanged;
        _energy = null;
        if (!actor.TryGetActorComponent<EnergyComponent>(out var energy)) throw new InvalidOperationException("EnergyComponent not found!");
        _player = actor;
        _energy = energy;
        energy.EnergyChanged += OnEnergyChanged;
    }

    public void Cleanup()
    {
        if (_energy != null) _energy.EnergyChanged -= OnEnergyChanged;
        _energy = null;
        WatchUser(false);
    }

    /// <summary>
    /// This is the live dictionary behind a read-only type, so later saves show up in it.
    /// </summary>
    public IReadOnlyDictionary<UpgradeChoice, int> GetChoices() => _previousChoices;

    public Dictionary<string, List<int>> GetChoiceStats()
    {
        var map = new Dictionary<string, List<int>>(StringComparer.Ordinal);
        // Each value is the pair offered, chosen: a choice shown four times and saved once gives
        // [4, 1], and one never saved ends in 0.
        foreach (var (choice, offered) in _possibleChoices)
            map[choice.ToKey()] = [offered, _previousChoices.GetValueOrDefault(choice)];
        return map;
    }

    private void OnEnergyChanged(int level, float energy, int threshold)
    {
        // Going from level 2 to level 4 gives 2, so two screens follow one another. An event
        // without a level gain gives 0 and opens nothing.
        _levelUps = level - _lastLevel;
        _lastLevel = level;
        if (_levelUps > 0) Show();
    }

    private void Show()
    {
        EventRegistry.Raise(SurvivalEvents.ChoiceTriggered);
        EventRegistry.Raise(SurvivalEvents.BattlePaused, true);
        // The reroll price depends on this count, so each screen starts again at the first price.
        _numRerolls = 0;
        content.SetActive(true);
        WatchUser(true);
        var generated = GenerateOptions();
        _levelUps -= 1;
        // Nothing left to offer: the level passes without a screen.
        if (generated.Count == 0)
        {
            Close();
            return;
        }
        SetChoiceOptions(generated);
        RefreshRerollContent();
        Mark(options[0]);
    }

    private void Close()
    {
        _selectedChoice = null;
        WatchUser(false);
        content.SetActive(false);
        EventRegistry.Raise(SurvivalEvents.BattlePaused, false);
    }

    private void Mark(SurvivalUiChoiceOption option)
    {
        foreach (var o in options)
            if (!ReferenceEquals(o, option)) o.Unmark();
        option.Preselect();
        _selectedChoice = option;
    }

    public void Select(SurvivalUiChoiceOption option)
    {
        // An empty slot cannot be selected, so Save does not find a marked slot without a choice.
        if (ReferenceEquals(option, _selectedChoice) || option.Option == null) return;
        Mark(option);
    }

    public List<UpgradeChoice> GenerateOptions()
    {
        var con = SurvivalBattleController.Con;
        var levels = con.playerLevels ?? [];
        // Once more choices are made than the table has rows, the last row keeps applying.
        var k = Math.Min(_totalChoicesMade, Math.Max(0, levels.Length - 1));
        var due = 0;
        // Counts the abilities granted up to and including row k. With grants in rows 0 and 3 and
        // three choices made, two are due; if only one was taken, abilities are offered. One
        // passed over stays due at later levels.
        for (var i = 0; i <= k && i < levels.Length; i++)
            if (levels[i].grantsAbility) due++;
        // Counts distinct abilities, not how often each was saved.
        var taken = _previousChoices.Keys.Count(c => c.IsAbility);
        var abilities = new List<UpgradeChoice>();
        var talents = new List<UpgradeChoice>();
        foreach (var provider in _choiceProviders)
        {
            if (provider == null || !provider.IsAlive)
            {
                Debug.LogWarning("Target is null - this should NEVER happen, skipping...");
                continue;
            }
            Collect(provider, abilities, talents);
        }
        var result = new List<UpgradeChoice>();
        var abilitySlots = 0;
        if (taken < due && levels.Length > 0)
        {
            abilitySlots = levels[k].maxAbilityChoices;
            for (var i = 0; i < abilitySlots; i++)
                if (SelectRandom(abilities, result) is { } a) result.Add(a);
                else break;
        }
        // Talents get only the slots not set aside for abilities, even if those stayed empty: with
        // three slots, two set aside and one ability available, the set holds at most one ability
        // and one talent.
        for (var i = 0; i < options.Length - abilitySlots; i++)
            if (SelectRandom(talents, result) is { } t) result.Add(t);
            else break;
        return result;
    }

    private void Collect(BattleActor actor, List<UpgradeChoice> abilities, List<UpgradeChoice> talents)
    {
        var kind = actor.BattleActorDef?.actorType;
        if (kind != null && SurvivalBattleController.Con.actors.TryGetValue(kind.Value.ToString(), out var entry) && entry?.possibleChoices is { } list)
        {
            foreach (var c in list)
            {
                var choice = new UpgradeChoice(actor, c);
                // A limit of 0 or less means no cap; with a limit of 3, the choice drops out after
                // its third save.
                if (c.limit > 0 && _previousChoices.GetValueOrDefault(choice) >= c.limit) continue;
                if (choice.IsAbility && !CanBuild(c.actorType)) continue;
                (choice.IsAbility ? abilities : talents).Add(choice);
            }
        }
        // Walks down the talent tree, so actors below a provider contribute the choices configured
        // for their own type.
        foreach (var child in actor.TalentChildren) Collect(child, abilities, talents);
    }

    // An ability the configuration offers but this client has no template for would be taken and do nothing.
    private bool CanBuild(ActorType ability)
    {
        // Without a collection nothing can be checked, so the ability is offered; Apply then
        // raises its talent but adds no actor.
        if (actorDefCollection == null || actorDefCollection.Find(ability) != null) return true;
        // Add returns true only the first time, so each missing ability is logged once, not at
        // every draw.
        if (_unbuildableAbilities.Add(ability))
            Debug.LogWarning("Survival choice: ability " + ability + " has no template, so it is not offered");
        return false;
    }

    // Stops instead of failing when no weighted candidate is left, so the screen never stalls.
    private UpgradeChoice? SelectRandom(List<UpgradeChoice> choices, List<UpgradeChoice> excluded)
    {
        // Both loops must skip the same choices and floor weights at 0 alike, or the draw would
        // not match the total. With weights 5, 3 and 2 and a draw of 6, the first leaves 1, which
        // is below 3, so the second is picked.
        var total = 0;
        foreach (var c in choices)
            if (!excluded.Contains(c)) total += Math.Max(0, c.Con.weight);
        if (total <= 0) return null;
        var a = _rnd.Range(0, total);
        foreach (var c in choices)
        {
            if (excluded.Contains(c)) continue;
            var w = Math.Max(0, c.Con.weight);
            if (a < w) return c;
            a -= w;
        }
        return null;
    }

    private void SetChoiceOptions(List<UpgradeChoice> list)
    {
        for (var i = 0; i < options.Length; i++)
        {
            var shown = i < list.Count;
            options[i].Node.SetActive(shown);
            if (!shown)
            {
                options[i].Clear();
                continue;
            }
            var choice = list[i];
            options[i].SetOption(choice, _previousChoices.GetValueOrDefault(choice), Select);
            _possibleChoices[choice] = _possibleChoices.GetValueOrDefault(choice) + 1;
        }
    }

    public void Save()
    {
        if (_selectedChoice?.Option is not { } choice) return;
        // Counting and applying come before the next Show, because its draw reads these counts and
        // walks the actors under the providers.
        _totalChoicesMade++;
        _previousChoices[choice] = _previousChoices.GetValueOrDefault(choice) + 1;
        Apply(choice, actorDefCollection);
        EventRegistry.Raise(SurvivalEvents.ChoiceSelected, choice);
        _selectedChoice = null;
        if (_levelUps > 0) Show();
        else Close();
    }

    /// <summary>Raises the target's talent and, for an ability, adds the ability's actor under it.</summary>
    public static void Apply(UpgradeChoice choice, BattleActorDefCollection? defs)
    {
        // Works only on its arguments and records nothing; the counting is done in Save.
        // Multiplier and base are separate, so one choice can raise both, and a zero is skipped.
        var v = choice.Con.talentValues ?? new Constants.Survival.TalentValues();
        if (v.multiplierValue != 0) choice.Target.AddLocalTalentMultiplier(new models.survival.TalentVector(choice.Con.talentType, v.multiplierValue), true);
        if (v.baseValue != 0) choice.Target.AddLocalBaseTalent(new models.survival.TalentVector(choice.Con.talentType, v.baseValue), true);
        if (choice.IsAbility && defs?.Find(choice.Con.actorType) is { } def)
            def.InstantiateTemplateWithDefaultTalentChildren(choice.Target, choice.Target.Node, false);
    }

    public void ReRoll()
    {
        if (!IsShown) return;
        Sound.BUTTON.Play();
        var button = rerollButton != null ? new ActionButton(rerollButton) : new ActionButton();
        // The count and the price are those before this purchase; _numRerolls rises only in the
        // callback.
        new BuySurvivalChoiceReRoll(button, _numRerolls, Constants.GetSurvivalRerollCost(_numRerolls)).Run(_ => OnReRolled());
    }

    private void OnReRolled()
    {
        // The screen may have closed while the purchase was under way.
        if (!IsShown) return;
        _numRerolls++;
        var current = options.Where(o => o.Option != null).Select(o => o.Option!).ToList();
        var slot = Array.IndexOf(options, _selectedChoice);
        List<UpgradeChoice> set = [];
        // Draws up to five times for a set that lacks at least one current offer. Order does not
        // count: A, B, C against C, A, B is drawn again, while A, B, D is accepted. After the
        // fifth try the last set stands.
        for (var i = 0; i < 5; i++)
        {
            set = GenerateOptions();
            if (current.Any(c => !set.Contains(c))) break;
        }
        // Keeps the current offers when nothing can be drawn, and keeps the Clamp below from
        // getting an upper bound of -1.
        if (set.Count == 0) return;
        SetChoiceOptions(set);
        RefreshRerollContent();
        // Keeps the marked position where possible: slot 2 becomes 1 in a set of two, and no
        // selection (-1) becomes 0.
        Mark(options[Math.Clamp(slot, 0, set.Count - 1)]);
    }

    public void RefreshRerollContent()
    {
        var cost = Constants.GetSurvivalRerollCost(_numRerolls);
        // Without a user model the balance counts as 0; a balance equal to the price is enough.
        var coins = Models.user?.coin ?? 0;
        var affordable = coins >= cost;
        if (rerollButton != null) rerollButton.Interactable = affordable;
        if (rerollCostText != null)
        {
            rerollCostText.Text = cost.ToString("N0", CultureInfo.CurrentCulture) + " " + Localization.Text("coins");
            rerollCostText.Color = affordable ? Colors.Yellow : Colors.Grey01;
        }
        if (coinsText != null) coinsText.Text = coins.ToString("N0", CultureInfo.CurrentCulture);
    }

    // The balance shown follows the user model while a screen is up.
    private void WatchUser(bool on)
    {
        // Consecutive level-ups call Show again without a Close between them, so this check
        // prevents a second subscription.
        if (on == _watchingUser) return;
        _watchingUser = on;
        if (on) User.Changed += OnUserChanged;
        else User.Changed -= OnUserChanged;
    }

    private void OnUserChanged()
    {
        if (IsShown) RefreshRerollContent();
    }

    /// <summary>
    /// Drops the energy and user subscriptions, so neither event calls into a destroyed component.
    /// </summary>
    protected override void OnDestroy() => Cleanup();
}
